namespace Content.Weapons;

/// <summary>Which weapon component a mega-vehicle model carries.</summary>
public enum MegaWeaponKind
{
    Melee,
    Turret,
    Blaster,
    Pyromaniac,
    Shocker,
    Rocket,
    Catapult,
    Bomb,
}

/// <summary>
/// The editor values of a mega-vehicle's weapon: one row of the model table's weapon column. Only the values
/// of the row's kind are read. Times are seconds of game time, distances metres, damage hit points.
/// </summary>
public sealed record MegaWeaponSettings
{
    public required MegaWeaponKind Kind { get; init; }

    /// <summary>Damage per shot, per projectile's blast, or per contact hit of a blade.</summary>
    public float Damage { get; init; }

    /// <summary>Detection distance of the aiming and projectile weapons.</summary>
    public float Range { get; init; } = 20f;

    /// <summary>Seconds between shots or launches (between mines for the mine layer).</summary>
    public float FireRate { get; init; } = 1f;

    /// <summary>Barrel turn rate, radians per second.</summary>
    public float AimSpeed { get; init; } = 3f;

    /// <summary>Radius of the forward search of the projectile weapons.</summary>
    public float DetectionRadius { get; init; } = 2.5f;

    public float BlastRadius { get; init; } = 4.5f;
    public float BlastForce { get; init; } = 8f;
    public float ProjectileSpeed { get; init; } = 22f;

    /// <summary>Mines on the track at once, and the time before a laid mine is armed.</summary>
    public int BombsLimit { get; init; } = 3;
    public float ActivationTime { get; init; } = 1f;

    /// <summary>A blade's push on contact, and its smaller damage and push while a vehicle stays against it.</summary>
    public float CollisionForce { get; init; }
    public float StayDamage { get; init; }
    public float StayForce { get; init; }
    public float StayDelay { get; init; } = 0.5f;

    /// <summary>Loudness of the weapon's sound, 0 to 1.</summary>
    public float Volume { get; init; } = 0.3f;
}
