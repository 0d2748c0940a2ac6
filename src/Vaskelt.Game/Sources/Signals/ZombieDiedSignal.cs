namespace Sources.Signals;

/// <summary>A zombie died (shot, blown up, run over or killed when its challenge ended).</summary>
public sealed class ZombieDiedSignal
{
    public Zombie Zombie;

    public ZombieDiedSignal(Zombie zombie) => Zombie = zombie;
}
