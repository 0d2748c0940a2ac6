/*
 * Checks the arithmetic and the running behaviour of the four challenge kinds against the current
 * location of a composed game. The formula tests set each kind's values by hand, write a cars
 * level and a number of mega-vehicles into the location's map data, and compare the calculated
 * times and goals with worked tables, with and without the location's scales. The remaining tests
 * run a challenge: a race whose goal is already met, zombies spawned tick by tick, and towers
 * switched on and off. Values are set before a challenge starts, so that the run uses them.
 */
using System.Numerics;
using Sources.Game;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using static Vaskelt.Game.Tests.Challenges.ChallengeSchedulerTests;

namespace Vaskelt.Game.Tests.Challenges;

/// <summary>The challenge kinds' times, goals and counting, on the composed game's current location.</summary>
[Collection(PortfolioCollection.Name)]
public class ChallengeKindsTests
{
    /// <summary>
    /// Writes straight into the live map data, which the kinds read at each calculation, so no
    /// refresh is needed. The vehicle list is replaced rather than extended, so cases do not add
    /// up.
    /// </summary>
    private static void SetLocation(HeadlessGame game, int carsLevel, int megas)
    {
        var data = game.Resolve<LocationsManager>().CurrentLocation!.MapData;
        data.CarsLevel = carsLevel;
        data.MegaVehicles = [.. Enumerable.Range(0, megas).Select(i => new MegaVehicleToken { VehicleUniqId = "m" + i })];
    }

    [Fact]
    public void Times_and_goals_follow_the_cars_level_up_to_the_limit_and_the_mega_vehicles()
    {
        using var game = new HeadlessGame();
        // The formulas alone, whatever the shipped location scales.
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeGoalScales = new();
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeTimeScales = new();
        // Time is 30 + 4 × (cars + megas) and the goal 3 × cars + 2 × megas: 3 cars and 2 megas
        // give 50 s and 13.
        var zombie = Kind<ZombieChallenge>(game);
        (zombie._baseChallengeTime, zombie._timePerCarCount, zombie._zombiePerCarCount, zombie._zombiePerMegaCarCount, zombie._carCountLimit) = (30, 4, 3, 2, 5);
        // Time is 30 + 3 × cars, untouched by megas; the goal is 4 + 2 × cars - 5 × megas, so 3
        // cars and 2 megas give 39 s and 0.
        var race = Kind<RaceChallenge>(game);
        (race._baseChallengeTime, race._timePerCarCount, race._baseCars, race._countPerCars, race._countPerMegaCars, race._carsCountLimit) = (30, 3, 4, 2, 5, 5);
        // Time is 40 + 5 × (cars - megas) and the goal 2 + cars + megas: 3 cars and 2 megas give
        // 45 s and 7.
        var boom = Kind<BoomChallenge>(game);
        (boom._baseChallengeTime, boom._timePerCarCount, boom._baseCars, boom._countPerCars, boom._countPerMegaCars, boom._carCountLimit) = (40, 5, 2, 1, 1, 5);
        // Megas shorten this time too: 35 + 4 × (3 - 2) = 39 s, while the goal rises to 3 + 2 × 3
        // + 2 = 11.
        var towers = Kind<HardTargetChallenge>(game);
        (towers._baseChallengeTime, towers._timePerCarCount, towers._baseCars, towers._countPerCars, towers._countPerMegaCars, towers._carCountLimit) = (35, 4, 3, 2, 1, 5);

        // cars level, mega-vehicles → zombie, race, boom, towers as (time, goal)
        var cases = new (int Cars, int Megas, (int, int) Zombie, (int, int) Race, (int, int) Boom, (int, int) Towers)[]
        {
            (1, 0, (34, 3), (33, 6), (45, 3), (39, 5)),
            (3, 0, (42, 9), (39, 10), (55, 5), (47, 9)),
            (5, 0, (50, 15), (45, 14), (65, 7), (55, 13)),
            // Above the limit: as at the limit.
            (9, 0, (50, 15), (45, 14), (65, 7), (55, 13)),
            // Mega-vehicles: the zombie time grows by a car's share each, the boom time shrinks; the race goal falls.
            (3, 2, (50, 13), (39, 0), (45, 7), (39, 11)),
        };
        foreach (var c in cases)
        {
            SetLocation(game, c.Cars, c.Megas);
            Assert.Equal(c.Zombie, (zombie.CalculateChallengeTime(), zombie.CalculateChallengeGoal()));
            Assert.Equal(c.Race, (race.CalculateChallengeTime(), race.CalculateChallengeGoal()));
            Assert.Equal(c.Boom, (boom.CalculateChallengeTime(), boom.CalculateChallengeGoal()));
            Assert.Equal(c.Towers, (towers.CalculateChallengeTime(), towers.CalculateChallengeGoal()));
        }
    }

    [Fact]
    public void A_location_scales_each_kinds_goal_rounding_up_and_never_below_one_and_leaves_the_time()
    {
        using var game = new HeadlessGame();
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        var zombie = Kind<ZombieChallenge>(game);
        (zombie._zombiePerCarCount, zombie._zombiePerMegaCarCount) = (10, 2);
        // The negative base lets mega-vehicles push the goal below zero: 1 car and 2 megas give -4
        // + 7 - 6 = -3, which a scale of 3 turns into -9 and the lower bound into 1.
        var race = Kind<RaceChallenge>(game);
        (race._baseCars, race._countPerCars, race._countPerMegaCars) = (-4, 7, 3);
        var boom = Kind<BoomChallenge>(game);
        (boom._baseCars, boom._countPerCars, boom._countPerMegaCars) = (-1, 1, 1);
        var towers = Kind<HardTargetChallenge>(game);
        (towers._baseCars, towers._countPerCars, towers._countPerMegaCars) = (1, 7, 0);
        AChallenge[] kinds = [zombie, race, boom, towers];

        // cars level, mega-vehicles, scale → zombie, race, boom, towers goals
        var cases = new (int Cars, int Megas, decimal Scale, int[] Goals)[]
        {
            (3, 0, 1m, [30, 17, 2, 22]),
            // 30 × 1.1 is 33, and 17 × 1.1 = 18.7 rounds up; no float residue may push an exact product up.
            (3, 0, 1.1m, [33, 19, 3, 25]),
            (3, 0, 0.5m, [15, 9, 1, 11]),
            (3, 1, 2m, [64, 28, 6, 44]),
            // A tiny scale still asks for one achievement.
            (3, 0, 0.01m, [1, 1, 1, 1]),
            // Unscaled, a race goal at or below zero stands as the formula gives it; scaled, it asks for one.
            (1, 2, 1m, [14, -3, 2, 8]),
            (1, 2, 3m, [42, 1, 6, 24]),
        };
        foreach (var c in cases)
        {
            SetLocation(game, c.Cars, c.Megas);
            // Times are taken before the goal scales change and compared afterwards, which shows
            // that a goal scale does not reach the time.
            var times = kinds.Select(k => k.CalculateChallengeTime()).ToList();
            foreach (var k in kinds) location.ChallengeGoalScales[k.challengeType] = c.Scale;
            Assert.Equal(c.Goals, kinds.Select(k => k.CalculateChallengeGoal()));
            Assert.Equal(times, kinds.Select(k => k.CalculateChallengeTime()));
        }

        // Each kind reads its own scale.
        SetLocation(game, 3, 0);
        foreach (var k in kinds) location.ChallengeGoalScales[k.challengeType] = 1m;
        location.ChallengeGoalScales[ChallengeType.Race] = 2m;
        Assert.Equal([30, 34, 2, 22], kinds.Select(k => k.CalculateChallengeGoal()));

        // A pair is read at the location's own cars level.
        SetLocation(game, 10, 0);
        location.ChallengeGoalScales[ChallengeType.Race] = 1m;
        // Read rather than written out, because this test leaves the race's cars limit as
        // configured, and that limit may cut level 10.
        int unscaled = race.CalculateChallengeGoal();
        // The pair means 2 at cars level 3 and 4 at level 10, so the same entry gives 17 × 2 = 34
        // once the level is back at 3.
        location.ChallengeGoalScales[ChallengeType.Race] = new global::Content.Locations.GoalScale(2m, 4m);
        Assert.Equal(4 * unscaled, race.CalculateChallengeGoal());
        SetLocation(game, 3, 0);
        Assert.Equal(34, race.CalculateChallengeGoal());
    }

    [Fact]
    public void A_location_scales_each_kinds_time_rounding_up_at_least_one_second_and_leaves_the_goal()
    {
        using var game = new HeadlessGame();
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        location.ChallengeTimeScales = new();
        // The limits of 10 let the highest case count in full. Mega-vehicles come on top of the
        // limit: 10 cars and 1 mega give the zombie 12 + 8 × 11 = 100 s.
        var zombie = Kind<ZombieChallenge>(game);
        (zombie._baseChallengeTime, zombie._timePerCarCount, zombie._carCountLimit) = (12, 8, 10);
        var race = Kind<RaceChallenge>(game);
        (race._baseChallengeTime, race._timePerCarCount, race._carsCountLimit) = (30, 3, 10);
        var boom = Kind<BoomChallenge>(game);
        (boom._baseChallengeTime, boom._timePerCarCount, boom._carCountLimit) = (40, 5, 10);
        var towers = Kind<HardTargetChallenge>(game);
        (towers._baseChallengeTime, towers._timePerCarCount, towers._carCountLimit) = (35, 4, 10);
        AChallenge[] kinds = [zombie, race, boom, towers];

        // cars level, mega-vehicles, boom's scale → zombie, race, boom, towers times (only the boom's is scaled)
        var cases = new (int Cars, int Megas, global::Content.Locations.GoalScale Scale, int[] Times)[]
        {
            (3, 1, 1m, [44, 39, 50, 43]),
            // 50 × 1.5 = 75 exactly; 50 × 1.11 = 55.5 rounds up.
            (3, 1, 1.5m, [44, 39, 75, 43]),
            (3, 1, 1.11m, [44, 39, 56, 43]),
            (3, 1, 0.001m, [44, 39, 1, 43]),
            // A pair: Low at cars level 3, High at 10 (85 s unscaled there).
            (3, 1, new(2m, 1m), [44, 39, 100, 43]),
            (10, 1, new(2m, 1m), [100, 60, 85, 71]),
        };
        foreach (var c in cases)
        {
            SetLocation(game, c.Cars, c.Megas);
            var goals = kinds.Select(k => k.CalculateChallengeGoal()).ToList();
            // The other kinds have no entry in the emptied table, which counts as unscaled. For
            // the bomb kind 3 cars and 1 mega give 40 + 15 - 5 = 50 s before scaling.
            location.ChallengeTimeScales[ChallengeType.Bomb] = c.Scale;
            Assert.Equal(c.Times, kinds.Select(k => k.CalculateChallengeTime()));
            Assert.Equal(goals, kinds.Select(k => k.CalculateChallengeGoal()));
        }
    }

    [Fact]
    public void A_race_whose_goal_is_zero_or_less_completes_at_the_first_crossing()
    {
        using var game = new HeadlessGame(beforeStart: Unlocked);
        SetLocation(game, 1, 3);
        // Unscaled: a scaled goal is never below 1.
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeGoalScales = new();
        var race = Kind<RaceChallenge>(game);
        (race._baseCars, race._countPerCars, race._countPerMegaCars) = (1, 1, 1);
        // The goal is 1 + 1 - 3 = -1 with one car level and three mega-vehicles.
        Assert.True(race.CalculateChallengeGoal() <= 0);
        var scheduler = Scheduler(game);
        scheduler.ForceSelectChallenge(ChallengeType.Race);
        scheduler.StartChallenge();
        game.Play(ChallengesController.StartDelaySeconds + 0.5f);
        // A goal already met does not end the run by itself; the comparison waits for a crossing.
        Assert.Equal(ChallengesController.ChallengeState.Active, scheduler.CurrentChallengeState);
        game.Resolve<Vaskelt.Engine.Signals.SignalBus>().Fire(new Sources.Signals.FinishLineCrossedSignal());
        // No time is played after the signal, so the count and the move to cooldown both happen
        // while it is handled.
        Assert.Equal(ChallengesController.ChallengeState.Cooldown, scheduler.CurrentChallengeState);
        Assert.Equal(1, race.goalCounter);
    }

    // Zombies stand on the ground under their point.
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Zombies_spawn_a_wave_at_every_point_then_one_a_tick_in_turn_up_to_the_limit()
    {
        using var game = new HeadlessGame();
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        var points = location.ZombieSpawnPoints!.GetSpawnPoints();
        Assert.True(points.Count >= 2);
        // Two points only: the rest switched off.
        for (int i = 2; i < points.Count; i++) points[i].SetActive(false);
        // Asked for again after the switching off, since only active points are returned; their
        // order here is the order of spawning.
        var p = location.ZombieSpawnPoints.GetSpawnPoints().Select(o => o.Transform.Position).ToArray();
        Assert.Equal(2, p.Length);

        var zombie = Kind<ZombieChallenge>(game);
        zombie._zombiesSpawnLimit = 5;
        zombie._zombiesSpawnDelay = 1000f; // the test ticks by hand
        zombie.StartChallengeBehaviour();
        // Starting spawns one zombie at each of the two points at once, before any tick.
        Assert.Equal(2, zombie.ZombiesCounter);
        // Three ticks fill the room left under the limit of 5; the last two find it full and add
        // nothing.
        for (int i = 0; i < 5; i++) zombie.SpawnTick();
        Assert.Equal(5, zombie.ZombiesCounter);
        Assert.Equal(5, zombie.activeZombies.Count);
        // The turn carries on from the opening wave: p[0] and p[1] come from the wave, the other
        // three from the ticks.
        var expected = new[] { p[0], p[1], p[0], p[1], p[0] };
        for (int i = 0; i < 5; i++)
            Assert.True(Flat(expected[i], zombie.activeZombies[i].Transform.Position) < 0.01f, $"zombie {i} at {zombie.activeZombies[i].Transform.Position}, points {p[0]} {p[1]}");

        // A death counts one and frees a slot.
        var first = zombie.activeZombies[0];
        first.Die(Vector3.UnitX);
        Assert.Equal(1, zombie.goalCounter);
        Assert.Equal(4, zombie.ZombiesCounter);
        zombie.SpawnTick();
        Assert.Equal(5, zombie.ZombiesCounter);
        // The last spawn was at p[0], so the freed slot is filled at p[1]; new zombies go to the
        // end of the list.
        Assert.True(Flat(p[1], zombie.activeZombies[^1].Transform.Position) < 0.01f);

        // Stopping kills the rest without counting them.
        var alive = zombie.activeZombies.ToList();
        zombie.StopChallengeBehaviour();
        // Checked on a copy taken before the stop, so the result does not depend on what stopping
        // does to the list itself.
        Assert.All(alive, z => Assert.False(z.IsAlive));
        Assert.Equal(1, zombie.goalCounter);
    }

    [Fact]
    public void The_hard_target_switches_the_towers_on_they_fire_at_the_cars_and_go_off_at_the_end()
    {
        using var game = new HeadlessGame(beforeStart: Unlocked);
        // The towers need targets, so traffic gets time to build up before the challenge starts.
        game.Play(20f); // cars on the loop
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        Assert.NotEmpty(location.ChallengeTowers);
        Assert.All(location.ChallengeTowers, t => Assert.False(t.SceneObject.ActiveInHierarchy));
        Kind<HardTargetChallenge>(game)._baseCars = 1000; // runs its whole time
        var scheduler = Scheduler(game);
        // Selects the kind outright, so the test does not depend on which challenge the scheduler
        // would offer.
        scheduler.ForceSelectChallenge(ChallengeType.Towers);
        scheduler.StartChallenge();
        game.Play(ChallengesController.StartDelaySeconds + 15f);
        Assert.All(location.ChallengeTowers, t => Assert.True(t.IsRunning && t.SceneObject.ActiveInHierarchy));
        // Summed over the towers, because a single one may have had nothing to shoot at.
        Assert.True(location.ChallengeTowers.Sum(t => t.Shots) > 0);
        Assert.Empty(game.Portfolio.Log.Errors);

        scheduler.EndChallenge();
        // No time is played after the end, so the towers must stop and disappear within the call.
        Assert.All(location.ChallengeTowers, t => Assert.False(t.IsRunning || t.SceneObject.ActiveInHierarchy));
    }
}
