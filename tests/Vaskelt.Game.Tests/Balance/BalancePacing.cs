using System.Globalization;
using System.Numerics;
using System.Text;
using Sources.Game;

namespace Sources.Balance;

/// <summary>
/// Plays a new game on paper from the balance tables, to see when a player reaches each milestone.
/// The player presses upgrade whenever it is affordable, levels up as soon as the bar is full (taking
/// the reward without the advert), claims every star at once and buys each new location as soon as
/// level and money allow (once its level is reached, saving for it and buying only upgrades under a tenth of its price), then plays there. Boosters, taps, mega-vehicles, challenges and offline
/// income are left out, so the figures are those of a patient player who never watches a video.
/// </summary>
public sealed class BalancePacing
{
    /// <summary>Seconds one lap takes at speed factor 1.</summary>
    public const float NominalLapSeconds = ActualGameState.NominalLapSeconds;

    private readonly GameBalance _game;
    private readonly IReadOnlyList<LocationBalance> _locations;
    private readonly IReadOnlyList<LocationProgressBalance> _stars;
    private readonly IReadOnlyList<RaceLevelsBalance> _raceLevels;

    public BalancePacing(GameBalance game, IReadOnlyList<LocationBalance> locations,
        IReadOnlyList<LocationProgressBalance> stars, IReadOnlyList<RaceLevelsBalance> raceLevels)
    {
        _game = game;
        // Locations open in order of their opening level; equal levels keep table order.
        _locations = locations.Select((l, i) => (l, i)).OrderBy(p => p.l.OpeningLevel).ThenBy(p => p.i).Select(p => p.l).ToList();
        _stars = stars;
        _raceLevels = raceLevels;
    }

    public static BalancePacing FromShippedTables() => new(
        GameBalanceConfig.Main,
        LocationsBalanceConfig.Instance?.Items ?? [],
        LocationProgressBalanceConfig.Instance?.Items ?? [],
        RaceLevelsBalanceConfig.Instance?.Items ?? []);

    // ---- the game's formulas ----

    /// <summary>Price of the next location level from level <paramref name="level"/>, in integers with three decimals per factor.</summary>
    public static BigInteger LocationUpgradePrice(float coefficient, float modificator, int level)
    {
        var c = new BigInteger(coefficient * 1000f);
        var p = BigInteger.Pow(c, level) / BigInteger.Pow(1000, level - 1);
        var m = new BigInteger(modificator * 1000f);
        return p * m / 1_000_000;
    }

    /// <summary>Finish reward of a location without mega-vehicles or cascade, with the permanent double income.</summary>
    public static BigInteger FinishReward(float rewardModificator, int locationLevel) =>
        ActualGameState.FinishReward(rewardModificator, locationLevel);

    /// <summary>Income per <paramref name="seconds"/> of an opened location that is not on screen.</summary>
    public static BigInteger LocationIncome(float rewardModificator, int locationLevel, int carsLevel,
        float durability, float speedBonus, double seconds) =>
        ActualGameState.LocationIncome(FinishReward(rewardModificator, locationLevel), carsLevel, durability, speedBonus, seconds);

    /// <summary>What the radio tower pays per second for the other locations' combined one-second income.</summary>
    public BigInteger LocatorIncomePerSecond(BigInteger othersIncome)
    {
        if (othersIncome.IsZero) return BigInteger.Zero; // no other location opened: the tower is off
        var i = othersIncome * 2 * new BigInteger(_game.LocatorsRewardCoefficient * 1000f) / 1000;
        return i.IsZero ? BigInteger.One : i;
    }

    public static int LevelMaxExperience(GameBalance game, int level) =>
        Math.Min(game.ExperienceBias + game.ExperienceStep * level, game.ExperienceBias + game.ExperienceStep * 15);

    /// <summary>Level-up reward without the advert, for a random factor of <paramref name="factor"/>.</summary>
    public static BigInteger LevelUpReward(BigInteger globalMaxUpgradePrice, float factor, int levelBefore)
    {
        var reward = globalMaxUpgradePrice * new BigInteger(factor * 100f) / 100;
        return levelBefore == 1 ? reward + 15 : reward;
    }

    /// <summary>Star progress of a location at <paramref name="level"/>: 0 to 1, a fifth per star.</summary>
    public float StarProgress(int level)
    {
        LocationProgressBalance? step = null;
        foreach (var row in _stars)
            if (row.LocationLevel > level) { step = row; break; }
        if (step == null) return 1f;
        int previous = 0;
        foreach (var row in _stars)
            if (row.LocationLevel < step.LocationLevel) previous = row.LocationLevel;
        float stepProgress = ((level != 1 ? level : 0) - previous) / (float)(step.LocationLevel - previous);
        return stepProgress / 5f + (step.Star - 1) / 5f;
    }

    /// <summary>Speed bonus (as a fraction) of a location whose earned stars are all claimed.</summary>
    public float SpeedBonus(int level)
    {
        int stars = (int)(StarProgress(level) * 5f);
        return ActualGameState.SpeedBonusCoef(_stars, stars);
    }

    /// <summary>The highest location level: the last race-level row's.</summary>
    public int MaxLocationLevel => _raceLevels.Count == 0 ? int.MaxValue : _raceLevels[^1].LocationLevel;

    // ---- the simulated player ----

    public sealed record Milestone(double Seconds, string What, int PlayerLevel);

    private sealed class Opened(LocationBalance balance)
    {
        public readonly LocationBalance Balance = balance;
        public int Level = 1;
        public int Cars = 1;
    }

    /// <summary>Runs one second at a time until every location is open or <paramref name="limitSeconds"/> pass.</summary>
    public IReadOnlyList<Milestone> Simulate(double limitSeconds = 200 * 3600)
    {
        var milestones = new List<Milestone>();
        if (_locations.Count == 0) return milestones;

        BigInteger money = _game.StartMoney;
        int playerLevel = 1;
        double experience = 0; // fractions of a finish carry over between seconds
        double pendingFinishes = 0;
        float rewardFactor = (_game.LevelRewardCoefficientMin + _game.LevelRewardCoefficientMax) / 2f;
        var opened = new List<Opened> { new(_locations[0]) };
        milestones.Add(new Milestone(0, "Start in " + _locations[0].LocationName, playerLevel));
        bool firstUpgrade = false, firstLevelUp = false;

        for (double t = 1; t <= limitSeconds; t++)
        {
            var current = opened[^1];

            // The vehicles on screen: one lap per nominal lap time, shortened by the claimed stars.
            float speed = ActualGameState.SpeedCoefficient(speedBoosterActive: false, SpeedBonus(current.Level));
            pendingFinishes += current.Cars * speed / NominalLapSeconds;
            int finishes = (int)pendingFinishes;
            pendingFinishes -= finishes;
            money += FinishReward(current.Balance.RewardModificator, current.Level) * finishes;
            experience = Math.Min(experience + finishes, LevelMaxExperience(_game, playerLevel));

            // The radio tower pays for the other opened locations.
            BigInteger others = BigInteger.Zero;
            for (int i = 0; i < opened.Count - 1; i++)
            {
                var o = opened[i];
                others += LocationIncome(o.Balance.RewardModificator, o.Level, o.Cars, o.Balance.Durability, SpeedBonus(o.Level), 1.0);
            }
            money += LocatorIncomePerSecond(others);

            if (experience >= LevelMaxExperience(_game, playerLevel))
            {
                experience -= LevelMaxExperience(_game, playerLevel);
                money += LevelUpReward(GlobalMaxUpgradePrice(opened), rewardFactor, playerLevel);
                playerLevel++;
                if (!firstLevelUp)
                {
                    firstLevelUp = true;
                    milestones.Add(new Milestone(t, "First level-up", playerLevel));
                }
            }

            // Once the next location's level is reached the player saves for it, buying only upgrades
            // that cost less than a tenth of its price.
            BigInteger? saveFor = opened.Count < _locations.Count && playerLevel >= _locations[opened.Count].OpeningLevel
                ? BigInteger.Parse(_locations[opened.Count].LocationPrice, CultureInfo.InvariantCulture)
                : null;
            while (current.Level < MaxLocationLevel)
            {
                var price = LocationUpgradePrice(_game.LocationUpgradeCoefficient, current.Balance.Modificator, current.Level);
                if (price > money || (saveFor is { } target && price * 10 > target)) break;
                money -= price;
                current.Level++;
                CheckRaceLevel(current);
                if (!firstUpgrade)
                {
                    firstUpgrade = true;
                    milestones.Add(new Milestone(t, "First upgrade", playerLevel));
                }
            }

            if (opened.Count < _locations.Count)
            {
                var next = _locations[opened.Count];
                var price = BigInteger.Parse(next.LocationPrice, CultureInfo.InvariantCulture);
                if (playerLevel >= next.OpeningLevel && money >= price)
                {
                    money -= price;
                    opened.Add(new Opened(next));
                    milestones.Add(new Milestone(t, string.Create(CultureInfo.InvariantCulture,
                        $"Open {next.LocationName} (left {current.Balance.LocationName} at level {current.Level}, {current.Cars} cars)"), playerLevel));
                    if (opened.Count == _locations.Count) break;
                }
            }
        }
        return milestones;
    }

    private BigInteger GlobalMaxUpgradePrice(List<Opened> opened)
    {
        BigInteger max = BigInteger.Zero;
        foreach (var o in opened)
        {
            var price = LocationUpgradePrice(_game.LocationUpgradeCoefficient, o.Balance.Modificator, o.Level);
            if (price > max) max = price;
        }
        return max;
    }

    private void CheckRaceLevel(Opened location)
    {
        int index = location.Cars - 1;
        if (index < 0 || index >= _raceLevels.Count) return;
        var row = _raceLevels[index];
        if (location.Level == row.LocationLevel && location.Cars < row.Vehicles + 1) location.Cars++;
    }

    /// <summary>The milestones as a Markdown table.</summary>
    public static string ToMarkdown(IReadOnlyList<Milestone> milestones)
    {
        var text = new StringBuilder();
        text.Append("| Play time | Milestone | Player level |\n|---|---|---|\n");
        foreach (var m in milestones)
            text.Append("| ").Append(FormatTime(m.Seconds)).Append(" | ").Append(m.What).Append(" | ")
                .Append(m.PlayerLevel.ToString(CultureInfo.InvariantCulture)).Append(" |\n");
        return text.ToString();
    }

    public static string FormatTime(double seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        if (span.TotalHours >= 1) return string.Create(CultureInfo.InvariantCulture, $"{(int)span.TotalHours} h {span.Minutes:00} min");
        if (span.TotalMinutes >= 1) return string.Create(CultureInfo.InvariantCulture, $"{span.Minutes} min {span.Seconds:00} s");
        return string.Create(CultureInfo.InvariantCulture, $"{span.Seconds} s");
    }
}
