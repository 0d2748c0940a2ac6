using System.Numerics;

/// <summary>The kind of a weapon's hit or explosion effect.</summary>
public enum WeaponEffects
{
    None = 0,
    Bullet = 1,
    Laser = 2,
    MineExplosion = 3,
    RocketExplosion = 4,
    CatapultShellExplosion = 5,
    LightningBlast = 6,
}

/// <summary>What an effect needs when it is taken from its pool.</summary>
public readonly record struct EffectData(Vector3 SpawnPosition, float DespawnTime, bool PlayOnSpawn);
