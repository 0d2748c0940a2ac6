using System.Numerics;
using Sources.Game;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Scenes;

namespace Sources.Utils;

/// <summary>A follow camera: trails a randomly chosen vehicle of the current location, and picks another when it dies.</summary>
public sealed class ActiveCamera : Component
{
    public Transform _movingTransform = null!;
    public float _smoothTime = 0.3f;

    private LocationsManager _locations = null!;
    private BaseVehicle? _activeVehicle;
    private Vector3 _velocity;

    public void Construct(LocationsManager locations) => _locations = locations;

    public BaseVehicle? FollowedVehicle => _activeVehicle;

    public void SelectRandomCar()
    {
        var vehicles = _locations?.CurrentLocation?.ActiveVehicles;
        _activeVehicle = vehicles is { Count: > 0 } ? vehicles.GetRandomElement() : null;
    }

    protected override void OnLateFrame()
    {
        // A vehicle hidden with its location is not on screen any more either.
        if (_activeVehicle == null || !_activeVehicle.IsAlive || _activeVehicle.IsSuspended) SelectRandomCar();
        if (_activeVehicle == null) return;
        var rig = _movingTransform ?? Transform;
        rig.Position = MathUtil.SmoothDamp(Transform.Position, _activeVehicle.Transform.Position, ref _velocity, _smoothTime,
            World.Time.DeltaTime);
    }
}
