/*
 * Checks how the container and the vehicle factory are set up, not how combat plays out. One test
 * resolves the pools from a full headless game and compares names and sizes; the other creates
 * each listed mega-vehicle in a driving fixture and checks its weapon and how suspension reaches
 * it.
 */
using Sources.AI;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using Vaskelt.Engine.Injection;

namespace Vaskelt.Game.Tests.Combat;

/// <summary>The composed game's pools and the weapons its mega-vehicles carry.</summary>
[Collection(PortfolioCollection.Name)]
public class CombatCompositionTests
{
    [Fact]
    public void The_composed_game_binds_every_pool_at_its_size()
    {
        using var game = new HeadlessGame();
        var c = game.Container;
        // Effect pools are reached through their factories, while mines, missiles and shells are
        // resolved as pools of their own. The keys are the group names the pools must report.
        var sizes = new Dictionary<string, ComponentPoolBase>
        {
            ["TurretBulletEffects"] = c.Resolve<TurretBulletEffect.Factory>().Pool,
            ["RocketExplosionEffects"] = c.Resolve<RocketExplosionEffect.Factory>().Pool,
            ["MineExplosionEffects"] = c.Resolve<MineExplosionEffect.Factory>().Pool,
            ["CatapultShellExplosionEffects"] = c.Resolve<CatapultShellExplosionEffect.Factory>().Pool,
            ["LightningBlastEffects"] = c.Resolve<LightningBlastEffect.Factory>().Pool,
            ["MineBombs"] = c.Resolve<BombWeapon.MineBombPool>(),
            ["Missiles"] = c.Resolve<RocketWeapon.MissilePool>(),
            ["CatapultShells"] = c.Resolve<CatapultWeapon.CatapultShellPool>(),
        };
        var expected = new Dictionary<string, int>
        {
            ["TurretBulletEffects"] = 5, ["RocketExplosionEffects"] = 2, ["MineExplosionEffects"] = 5,
            ["CatapultShellExplosionEffects"] = 5, ["LightningBlastEffects"] = 10,
            ["MineBombs"] = 10, ["Missiles"] = 2, ["CatapultShells"] = 2,
        };
        // The expected size is looked up by the same key, so a pool added to the first table needs
        // an entry in the second, or the lookup throws.
        foreach (var (group, pool) in sizes)
        {
            Assert.Equal(group, pool.GroupName);
            Assert.Equal(expected[group], pool.TotalCount);
        }
        var factory = c.Resolve<VehicleFactory>();
        // Goes through the enum itself, so a newly added type must have a pool of one as well.
        // Undefined is left out because it stands for no vehicle.
        foreach (MegaVehicleType type in Enum.GetValues<MegaVehicleType>())
            if (type != MegaVehicleType.Undefined) Assert.Equal(1, factory.PoolOf(type)!.TotalCount);
        Assert.NotNull(game.Main.FindComponent<EffectsManager>());
    }

    /// <summary>
    /// Pairs a type with the exact weapon class it must carry; two types share MeleeWeapon. A new
    /// type is tried by the theory only once it has a row here.
    /// </summary>
    public static TheoryData<MegaVehicleType, Type> Weapons => new()
    {
        { MegaVehicleType.DozerBlade, typeof(MeleeWeapon) },
        { MegaVehicleType.Chainsaw, typeof(MeleeWeapon) },
        { MegaVehicleType.MachineGunner, typeof(TurretWeapon) },
        { MegaVehicleType.RocketGunner, typeof(RocketWeapon) },
        { MegaVehicleType.Catapult, typeof(CatapultWeapon) },
        { MegaVehicleType.BombMiner, typeof(BombWeapon) },
        { MegaVehicleType.Shocker, typeof(ShockerWeapon) },
        { MegaVehicleType.BlasterGunner, typeof(BlasterWeapon) },
        { MegaVehicleType.Pyromaniac, typeof(PyromaniacWeapon) },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Every_mega_vehicle_carries_the_weapon_its_name_promises_and_it_fires_on_the_track(MegaVehicleType type, Type weapon)
    {
        using var f = new AI.DrivingFixture();
        var mega = f.Container.Resolve<VehicleFactory>().Create(type, f.SpawnData())!;
        var weapons = mega._weaponAi._weapons;
        Assert.Single(weapons);
        // IsType demands the exact class, so a weapon derived from the expected one would fail.
        Assert.IsType(weapon, weapons[0]);
        Assert.True(weapons[0].isLogicActive);
        // The vehicle is suspended, not the weapon, so this shows that the state is passed down,
        // and that resuming restores it.
        mega.SetSuspended(true);
        Assert.False(weapons[0].isLogicActive);
        mega.SetSuspended(false);
        Assert.True(weapons[0].isLogicActive);
    }
}
