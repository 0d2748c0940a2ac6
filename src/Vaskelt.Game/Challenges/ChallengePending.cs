// Placeholders for the challenge kinds, which later work builds: only the members the weapons read.

/// <summary>A challenge kind: what the weapons shoot first while it runs.</summary>
public abstract class AChallenge
{
    public PriorityTargets priorityTarget;

    /// <summary>Weapons that find no priority target leave the ordinary vehicles alone.</summary>
    public bool ignoreVehiclesDuringChallenge;

    public virtual PriorityTargets GetCurrentPriorityTarget() => priorityTarget;
}

/// <summary>The zombie challenge: its zombies on the track.</summary>
public sealed class ZombieChallenge : AChallenge
{
    public List<Zombie> activeZombies = [];
}

/// <summary>The tower challenge: the location's hostile towers.</summary>
public sealed class HardTargetChallenge : AChallenge
{
    public List<ITarget> towersList = [];
}
