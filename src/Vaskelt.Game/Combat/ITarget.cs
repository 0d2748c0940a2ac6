using Vaskelt.Engine.Scenes;

/// <summary>Anything that weapons, bombs and towers can damage.</summary>
public interface ITarget
{
    void TargetTakeDamage(float value);
    Transform GetTargetTransform();
    bool IsTargetAlive();

    /// <summary>An invulnerable target is never fired at.</summary>
    bool IsTargetInvulnerable();
}

/// <summary>The kind of target a running challenge wants shot first.</summary>
public enum PriorityTargets
{
    Vehicle = 0,
    Zombie = 1,
    Tower = 2,
}
