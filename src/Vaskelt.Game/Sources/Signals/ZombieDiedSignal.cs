namespace Sources.Signals;

/// <summary>A zombie died; fired just before the <see cref="ITargetDiedSignal"/> for the same zombie.</summary>
public sealed class ZombieDiedSignal
{
    public Zombie Zombie;

    public ZombieDiedSignal(Zombie zombie) => Zombie = zombie;
}
