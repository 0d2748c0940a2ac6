namespace Sources.Signals;

/// <summary>A zombie of the zombie challenge died.</summary>
public sealed class ZombieDiedSignal
{
    public Zombie Zombie;

    public ZombieDiedSignal(Zombie zombie) => Zombie = zombie;
}
