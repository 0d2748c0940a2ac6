/*
 * Checks the income numbers that ActualGameState derives from the balance tables, the save records
 * and the running boosters. IncomeFixture builds fixed tables and three locations, fills in their
 * save records, then starts the services in order and loads one location, so the state has
 * computed its values before a test reads them. The tests then apply boosters, advance time or
 * call SetState, and compare the reactive values and the per-location methods with numbers worked
 * out by hand. Rewards are whole numbers cut down at each step, so the order of the factors
 * matters.
 */
using System.Numerics;
using R3;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Signals;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Boosters;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Formulas;

/// <summary>
/// Three locations: Desert (R 2.5, durability 80 %, level 3, 4 cars), City (R 5, durability 20 %, level 2,
/// 3 cars, two mega-vehicles of 1.25 and 3), Moon (R 100, never opened); kill factors 0.5 and 1; star
/// bonuses 10 % and 20 %; the booster tables of <see cref="BoostersFixture"/>. Desert is loaded.
/// </summary>
internal sealed class IncomeFixture : IDisposable
{
    /// <summary>
    /// Owns the container that State is resolved from, so disposing it is all the clean-up the
    /// fixture does.
    /// </summary>
    public readonly BoostersFixture Boosters;
    public readonly ActualGameState State;
    public readonly Location Desert, City, Moon;

    /// <summary>
    /// RewardModificator is the R of the reward formulas, and Durability is a percentage. The row
    /// names must match the template names passed to the constructor.
    /// </summary>
    private static readonly LocationBalance[] Rows =
    [
        new() { LocationName = "Desert", Modificator = 1, RewardModificator = 2.5f, OpeningLevel = 1, Durability = 80, LocationPrice = "0" },
        new() { LocationName = "City", Modificator = 2, RewardModificator = 5f, OpeningLevel = 3, Durability = 20, LocationPrice = "100" },
        new() { LocationName = "Moon", Modificator = 3, RewardModificator = 100f, OpeningLevel = 5, Durability = 100, LocationPrice = "1000" },
    ];

    /// <summary>
    /// CardSpeedBonus is in percent: both stars together give 10 + 20 = 30, which the state reports
    /// as 0.3.
    /// </summary>
    private static readonly LocationProgressBalance[] Stars =
    [
        new() { Star = 1, LocationLevel = 10, CardSpeedBonus = 10 },
        new() { Star = 2, LocationLevel = 20, CardSpeedBonus = 20 },
    ];

    /// <param name="configure">Runs on the save records before the services start and Desert (or <paramref name="current"/>) loads.</param>
    public IncomeFixture(Action<IncomeFixture>? configure = null, string current = "Desert")
    {
        // With 2.5 × 3 = 7.5 for Desert, these factors separate the two kill rewards: 7.5 × 0.5 =
        // 3.75 for a tap kill and 7.5 × 1 for a plain kill.
        var game = new GameBalance { KillMoneyMod = 0.5f, CarDestroyRewardMod = 1f };
        var balance = LocationBalanceSource.Fixed(game, Rows, Stars, []);
        // Initialization is held back because the save records below have to be in place before
        // any service computes from them.
        Boosters = new BoostersFixture(initialize: false, locations: (
            [Template("Desert", []), Template("City", [("city_mega_1", 1.25), ("city_mega_2", 3.0)]), Template("Moon", [])],
            balance));
        // The indices follow the order of the templates passed above.
        Desert = Boosters.Locations.Locations[0];
        City = Boosters.Locations.Locations[1];
        Moon = Boosters.Locations.Locations[2];
        (Desert.MapData.LocationLevel, Desert.MapData.CarsLevel) = (3, 4);
        (City.MapData.LocationLevel, City.MapData.CarsLevel, City.MapData.IsEverOpenedByPlayer) = (2, 3, true);
        (Moon.MapData.LocationLevel, Moon.MapData.CarsLevel) = (50, 10);
        // Runs after the default levels, so a test can override them, and before start-up, so the
        // first computation already sees the change. State is still null here; a callback can use
        // only Boosters and the locations.
        configure?.Invoke(this);

        Boosters.Container.BindSingle<ActualGameState>();
        State = Boosters.Container.Resolve<ActualGameState>();
        // Start-up order: upgrades, this state, then the boosters; the game controller then loads a location.
        Boosters.Upgrades.Initialize();
        State.Initialize();
        Boosters.Manager.Initialize();
        // Comes last because the current-location values are defined only once a location is
        // loaded.
        Boosters.Locations.LoadLocation(current);
    }

    private static Template Template(string name, (string Id, double Coefficient)[] megas) => new(name, root =>
    {
        var location = root.AddComponent<Location>();
        location.LocationName = name;
        location.CarSpawnPoint = root.CreateChild("Spawn").Transform;
        location._finishLine = root.CreateChild("FinishLine");
        // The position in the array becomes the vehicle's Order, so the first entry gets enum
        // value 0.
        for (int i = 0; i < megas.Length; i++)
            location.MegaVehicles.Add(new MegaVehicleLocationInfo
            {
                MegaVehicleUniqId = megas[i].Id, Order = (MegaVehicleOrder)i, CollectCoefficient = megas[i].Coefficient,
            });
    });

    /// <summary>
    /// Single throws if the save record holds no part with this id, or more than one, so a mistyped
    /// id fails at once. Call it from the configure callback so that start-up counts the vehicle.
    /// </summary>
    public void Collect(Location location, string id) =>
        location.MapData.MegaVehiclesParts.Single(p => p.MegaVehicleUniqId == id).IsCollected = true;

    public void Dispose() => Boosters.Dispose();
}

/// <summary>
/// Tests in one collection do not run in parallel, which matters because the money in
/// PortfolioManager is static and a test here overwrites it.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class ActualGameStateTests
{
    [Fact]
    public void Start_up_computes_the_current_locations_numbers()
    {
        using var f = new IncomeFixture();
        // 2.5 × 3 = 7.5 -> 7, tap kill 3.75 -> 3, kill 7; all doubled by the permanent double income.
        Assert.Equal(new BigInteger(14), f.State.ActualFinishReward.Value);
        // The cut comes before the double: 3.75 -> 3 -> 6. Doubling first would give 7.5 -> 7.
        Assert.Equal(new BigInteger(6), f.State.ActualTapKillReward.Value);
        Assert.Equal(new BigInteger(14), f.State.ActualKillReward.Value);
        Assert.Equal(3, f.State.ActualLocationLevel.Value);
        Assert.Equal(4, f.State.ActualCarsLevel.Value);
        Assert.Equal(1f, f.State.ActualVehicleSpeedCoefficient.Value);
        Assert.Equal(0f, f.State.ActualBoostTimeIncr.Value);
        Assert.Equal(1, f.State.ActualFinishExperienceGain);
    }

    [Fact]
    public void Rewards_and_level_notify_on_every_recomputation_cars_and_speed_only_on_change()
    {
        using var f = new IncomeFixture();
        int finish = 0, tapKill = 0, kill = 0, level = 0, cars = 0, speed = 0;
        // A subscription delivers the present value at once; Skip(1) drops it so that the counters
        // see only later notifications.
        using var subscriptions = Disposable.Combine(
            f.State.ActualFinishReward.Skip(1).Subscribe(_ => finish++),
            f.State.ActualTapKillReward.Skip(1).Subscribe(_ => tapKill++),
            f.State.ActualKillReward.Skip(1).Subscribe(_ => kill++),
            f.State.ActualLocationLevel.Skip(1).Subscribe(_ => level++),
            f.State.ActualCarsLevel.Skip(1).Subscribe(_ => cars++),
            f.State.ActualVehicleSpeedCoefficient.Skip(1).Subscribe(_ => speed++));

        // Nothing has changed between the two calls, so they show which values notify even when
        // equal: rewards and level twice each, cars and speed not at all.
        f.State.SetState();
        f.State.SetState();
        Assert.Equal((2, 2, 2, 2), (finish, tapKill, kill, level));
        Assert.Equal((0, 0), (cars, speed));
    }

    [Fact]
    public void The_cars_booster_adds_two_vehicles_while_it_runs()
    {
        using var f = new IncomeFixture();
        f.Boosters.Manager.ApplyBooster(BoosterType.Cars);
        Assert.Equal(6, f.State.ActualCarsLevel.Value);
        // Long enough to outlast the booster, so the count falls from 6 back to 4 without an
        // explicit SetState.
        f.Boosters.Tick(1000f);
        Assert.Equal(4, f.State.ActualCarsLevel.Value);
    }

    [Fact]
    public void The_experience_booster_doubles_the_experience_per_finish()
    {
        using var f = new IncomeFixture();
        f.Boosters.Manager.ApplyBooster(BoosterType.Experience);
        Assert.Equal(2, f.State.ActualFinishExperienceGain);
        f.Boosters.Tick(1000f);
        Assert.Equal(1, f.State.ActualFinishExperienceGain);
    }

    [Fact]
    public void The_cascade_multiplies_by_its_steps_whole_coefficient()
    {
        using var f = new IncomeFixture();
        f.Boosters.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward); // step 1: 1.5 -> 1
        Assert.Equal(new BigInteger(14), f.State.ActualFinishReward.Value);
        f.Boosters.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward); // step 2: 2
        Assert.Equal(new BigInteger(28), f.State.ActualFinishReward.Value);
        Assert.Equal(new BigInteger(12), f.State.ActualTapKillReward.Value);
        // City by hand: level 2 × R 5 = 10, doubled to 20, times cascade step 2 = 40. The cascade
        // therefore also reaches a location that is not loaded.
        Assert.Equal(new BigInteger(2 * 5 * 2 * 2), f.State.GetActualFinishRewardForLocation(f.City));

        f.Boosters.Manager.UpdateCascadeBoostersTimes(10_000f);
        Assert.Equal(new BigInteger(14), f.State.ActualFinishReward.Value);
    }

    [Fact]
    public void The_destroy_reward_booster_doubles_the_tap_kill_from_the_next_recomputation()
    {
        using var f = new IncomeFixture();
        f.Boosters.Manager.ApplyBooster(BoosterType.DestroyReward);
        // Still 6: applying this booster does not recompute the rewards, unlike the cars booster,
        // whose effect shows at once. SetState then brings 6 × 2 = 12.
        Assert.Equal(new BigInteger(6), f.State.ActualTapKillReward.Value);
        f.State.SetState();
        Assert.Equal(new BigInteger(12), f.State.ActualTapKillReward.Value);
        Assert.Equal(new BigInteger(14), f.State.ActualFinishReward.Value);
    }

    [Fact]
    public void A_collected_mega_vehicle_multiplies_the_finish_reward()
    {
        using var f = new IncomeFixture(c => c.Collect(c.City, "city_mega_1"), current: "City");

        // City: 5 × 2 = 10, doubled 20, × 1.25 = 25; the uncollected one counts for nothing.
        Assert.Equal(new BigInteger(25), f.State.ActualFinishReward.Value);
        // Any-location order: 10 × 125 / 100 = 12, then doubled.
        Assert.Equal(new BigInteger(24), f.State.GetActualFinishRewardForLocation(f.City));
    }

    [Fact]
    public void Claimed_stars_speed_up_the_vehicles_and_the_income()
    {
        using var f = new IncomeFixture(c => c.Desert.MapData.AchievementsCollected = 2);
        // 1 + (10 + 20) / 100 = 1.3, compared to five decimals because the sum is in single
        // precision.
        Assert.Equal(1.3f, f.State.ActualVehicleSpeedCoefficient.Value, 5);
        Assert.Equal(0.3f, f.State.GetLocationSpeedBonusCoef(f.Desert), 5);
        Assert.Equal(0f, f.State.GetLocationSpeedBonusCoef(f.City));
    }

    [Fact]
    public void Offline_earning_sums_the_opened_locations_and_can_leave_out_the_current_one()
    {
        using var f = new IncomeFixture();
        // Desert: 14 × 4 × 0.8 / 10 = 4.48 a second; City: 20 × 3 × 0.5 / 10 = 3 a second; Moon never opened.
        Assert.Equal(new BigInteger(4480), f.State.GetLocationIncomeInfo(f.Desert, 1000));
        Assert.Equal(new BigInteger(3000), f.State.GetLocationIncomeInfo(f.City, 1000));
        // Moon has by far the largest R and level 50, so a zero here shows that an unopened
        // location is left out rather than merely earning little.
        Assert.Equal(BigInteger.Zero, f.State.GetLocationIncomeInfo(f.Moon, 1000));
        Assert.Equal(new BigInteger(7480), f.State.GetOfflineEarningForAllLocations(exceptCurrent: false, 1000));
        Assert.Equal(new BigInteger(3000), f.State.GetOfflineEarningForAllLocations(exceptCurrent: true, 1000));
        // This is the plain percentage from the table. The floor of one half that gives City 0.5
        // in the income above is not applied here.
        Assert.Equal(80f, f.State.GetActualDurabilityValue());
        Assert.Equal(20f, f.State.GetActualDurabilityValue(f.City));
    }

    [Fact]
    public void The_cascade_lump_sum_scales_with_the_highest_upgrade_price()
    {
        using var f = new IncomeFixture();
        var price = f.Boosters.Upgrades.GetGlobalMaxUpgradePrice();
        Assert.Equal(new BigInteger(2), price); // City, modificator 2
        // Money is static and may hold a balance from another test; zeroing it makes the final
        // value equal to the payout alone.
        PortfolioManager.Money.Value = 0;
        for (int video = 0; video < 5; video++) f.Boosters.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        Assert.Equal(new BigInteger(5), PortfolioManager.Money.Value); // 2 × 250 / 100
    }
}
