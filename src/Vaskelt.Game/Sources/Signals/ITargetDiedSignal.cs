namespace Sources.Signals;

/// <summary>A target was destroyed: whoever aims at it lets it go.</summary>
public sealed class ITargetDiedSignal
{
    public ITarget Target;

    public ITargetDiedSignal(ITarget target) => Target = target;
}
