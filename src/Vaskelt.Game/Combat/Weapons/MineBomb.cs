using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

/// <summary>A mine on the track: once armed, the first vehicle or zombie on it sets it off.</summary>
public sealed class MineBomb : BaseBomb
{
    public bool _isActivated;
    private float _armIn = -1f;

    /// <summary>The armed light.</summary>
    public SceneObject? _armedLight;

    public bool IsActivated => _isActivated;

    public void SetBombActive()
    {
        _targetsLayerMask = Layers.GetMask("Vehicles", "Zombie");
        _isActivated = true;
        _armIn = -1f;
        _armedLight?.SetActive(true);
    }

    /// <summary>Arms the mine after <paramref name="seconds"/> of game time.</summary>
    public void ArmAfter(float seconds)
    {
        if (seconds <= 0f) SetBombActive();
        else _armIn = seconds;
    }

    public override void OnDespawned()
    {
        _isActivated = false;
        _armIn = -1f;
        _armedLight?.SetActive(false);
        base.OnDespawned();
    }

    protected override void OnFrame()
    {
        if (_armIn < 0f) return;
        _armIn -= World.Time.DeltaTime;
        if (_armIn <= 0f) SetBombActive();
    }

    protected override void OnTriggerEnter(Collider other) => OnTouch(other);
    protected override void OnTriggerStay(Collider other) => OnTouch(other);

    private void OnTouch(Collider other)
    {
        if (!_isActivated || !IsSpawned) return;
        if (IsVehicleOrZombie(other)) Detonate();
    }
}
