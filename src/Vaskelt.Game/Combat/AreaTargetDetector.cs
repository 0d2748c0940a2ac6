using Sources.Signals;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>
/// Lists the targets inside a trigger volume, each once however many of its colliders are inside; a target
/// leaves when one of its colliders leaves, or when it dies.
/// </summary>
public sealed class AreaTargetDetector : Component
{
    public Rigidbody? _rigidbody;
    private readonly List<ITarget> _actualAreaTargets = [];
    private SignalBus? _signalBus;
    private readonly Action<ITargetDiedSignal> _onTargetDied;

    public AreaTargetDetector() => _onTargetDied = OnTargetDied;

    public void Construct(SignalBus signalBus)
    {
        _signalBus = signalBus;
        signalBus.Subscribe(_onTargetDied);
    }

    /// <summary>The targets inside, live: read it, do not keep it.</summary>
    public IReadOnlyList<ITarget> ActualAreaTargets => _actualAreaTargets;

    /// <summary>A copy of the targets inside; the caller may change it.</summary>
    public List<ITarget> GetActualAreaTargets() => [.. _actualAreaTargets];

    /// <summary>Copies the targets inside into <paramref name="into"/> (cleared first).</summary>
    public void GetActualAreaTargets(List<ITarget> into)
    {
        into.Clear();
        into.AddRange(_actualAreaTargets);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.GetComponentInParent<ITarget>();
        if (target != null && !_actualAreaTargets.Contains(target)) _actualAreaTargets.Add(target);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var target = other.GetComponentInParent<ITarget>();
        if (target != null) _actualAreaTargets.Remove(target);
    }

    private void OnTargetDied(ITargetDiedSignal signal) => _actualAreaTargets.Remove(signal.Target);

    protected override void OnDisabled() => _actualAreaTargets.Clear();

    protected override void OnDestroyed() => _signalBus?.TryUnsubscribe(_onTargetDied);
}
