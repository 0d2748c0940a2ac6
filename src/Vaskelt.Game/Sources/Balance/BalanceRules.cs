/*
 * Checks loaded balance tables and reports each breach to the table it was found in, with line,
 * column, offending text and a fatal flag. Game walks GameRanges by reflection and repairs the
 * record itself, so its reports are not fatal. The other public methods take one table each, test
 * single cells through Check, then apply rules across rows with Rising, Unique or Every; they
 * report fatally and leave the rows as they are. Nothing is kept between calls, so the tables can
 * be checked in any order once their rows are filled.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sources.AI;
using Sources.Game;
using Sources.Sheets;

namespace Sources.Balance;

/// <summary>
/// The value ranges of the balance tables: no negative money, prices, factors or durations, levels that rise
/// row by row, and caps well above the shipped balance that keep every formula finite. A game-balance value
/// outside its range falls back to its default; a row of the other tables has no default, so a value outside
/// its range makes the table unusable.
/// </summary>
public static class BalanceRules
{
    /// <summary>Highest digits of a money amount in a table (a location's price).</summary>
    public const int MaxMoneyDigits = 60;

    /// <summary>
    /// Both ends belong to the range. The text form goes into the reports, so R(Tiny, 1e3) reads
    /// "0.001 to 1000" there.
    /// </summary>
    public readonly record struct Range(double Min, double Max)
    {
        /// <summary>
        /// NaN and the infinities fail whatever the bounds are.
        /// </summary>
        public bool Holds(double v) => double.IsFinite(v) && v >= Min && v <= Max;
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Min:G15} to {Max:G15}");
    }

    private static Range R(double min, double max) => new(min, max);

    // The smallest positive steps: a factor or time of exactly 0 would stop the game or divide by nothing.
    private const double Tiny = 1e-3;

    /// <summary>
    /// Keyed by field name, which Game looks up by reflection, so each key must be a public field
    /// of GameBalance that converts to a number. The table also decides which names are expected: a
    /// field without an entry here is neither range-checked nor reported as unnamed.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Range> GameRanges = new Dictionary<string, Range>
    {
        [nameof(GameBalance.StartMoney)] = R(0, 1e9),
        [nameof(GameBalance.BaseCollisionDamage)] = R(0, 1e6),
        [nameof(GameBalance.CollisionDamageCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.MaxCarLevels)] = R(1, 100),
        // Upgrade prices grow as this power of the level: above 10 they leave any sensible money range at once.
        [nameof(GameBalance.LocationUpgradeCoefficient)] = R(1, 10),
        [nameof(GameBalance.ExperienceStep)] = R(0, 1e6),
        [nameof(GameBalance.MaxLevels)] = R(1, 1e6),
        [nameof(GameBalance.ExperienceBias)] = R(1, 1e6),
        [nameof(GameBalance.LevelRewardCoefficientMin)] = R(0, 1e3),
        [nameof(GameBalance.LevelRewardCoefficientMax)] = R(0, 1e3),
        [nameof(GameBalance.OfflineGameHours)] = R(0, 24 * 30),
        [nameof(GameBalance.OfflineGameWithManagerHours)] = R(0, 24 * 30),
        [nameof(GameBalance.OfflineModeStartDelayMinutes)] = R(0, 24 * 60),
        [nameof(GameBalance.LocationsOfflineModeStartDelayMinutes)] = R(0, 24 * 60),
        [nameof(GameBalance.OfflineModeRewardCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.LocatorsRewardCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.InvestmentCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.InvestmentCooldownMinutes)] = R(Tiny, 24 * 60),
        [nameof(GameBalance.TapRadius)] = R(Tiny, 1e3),
        [nameof(GameBalance.BoosterButtonsLifeSeconds)] = R(1, 3600),
        [nameof(GameBalance.BoosterCooldownSeconds)] = R(1, 86400),
        [nameof(GameBalance.KillMoneyMod)] = R(0, 1e3),
        [nameof(GameBalance.CarDestroyRewardMod)] = R(0, 1e3),
        [nameof(GameBalance.StuckCarMassMod)] = R(0.01, 100),
        [nameof(GameBalance.FreeCarBoxCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.PaidCarBoxCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.PaidCarBoxDetailsAmount)] = R(1, 100),
        [nameof(GameBalance.ChallengeUnlockLevel)] = R(0, 1e6),
        [nameof(GameBalance.ChallengeCooldownHours)] = R(0, 24 * 30),
        [nameof(GameBalance.ChallengeAvailabilityTimeMinutes)] = R(0.1, 24 * 60),
        [nameof(GameBalance.ChallengeVideoAddSeconds)] = R(0, 3600),
        [nameof(GameBalance.ChallengeRewardCoefficient)] = R(0, 1e3),
        [nameof(GameBalance.ChallengeBoxReward)] = R(0, 100),
    };

    /// <summary>Values outside their range or not named take the default, with a warning each (unparsable ones did already).</summary>
    public static void Game(GameBalanceConfig table, IReadOnlyDictionary<string, int> namedOn)
    {
        // The defaults are whatever a newly constructed GameBalance holds, so changing an initial
        // value there changes the fallback here and the text of the warnings.
        var record = table.Record;
        var defaults = new GameBalance();
        foreach (var (name, range) in GameRanges)
        {
            // GetField finds public fields only; turning one of these into a property would still
            // compile through nameof but give null here.
            var field = typeof(GameBalance).GetField(name)!;
            bool named = namedOn.TryGetValue(name, out int line);
            if (!named)
            {
                table.Report(0, name, null, $"is not named; the default {Text(field.GetValue(defaults))} is used", fatal: false);
                continue;
            }
            // Going through double lets integer and floating-point fields share one range check.
            double v = Convert.ToDouble(field.GetValue(record), CultureInfo.InvariantCulture);
            if (range.Holds(v)) continue;
            // The report has to come before the assignment, because its text reads the rejected
            // value out of the record.
            table.Report(line, name, Text(field.GetValue(record)), $"is outside {range}; the default {Text(field.GetValue(defaults))} is used", fatal: false);
            field.SetValue(record, field.GetValue(defaults));
        }
        // Runs after the loop because a default put in there can itself break the order: if a
        // loaded maximum was rejected and its default is below the loaded minimum, this catches
        // it. Equal values pass. Both ends are reset together, since replacing one alone could
        // leave the pair crossed.
        if (record.LevelRewardCoefficientMax < record.LevelRewardCoefficientMin)
        {
            table.Report(namedOn.GetValueOrDefault(nameof(GameBalance.LevelRewardCoefficientMax)), nameof(GameBalance.LevelRewardCoefficientMax),
                Text(record.LevelRewardCoefficientMax), $"is below LevelRewardCoefficientMin {Text(record.LevelRewardCoefficientMin)}; both defaults are used", fatal: false);
            record.LevelRewardCoefficientMin = defaults.LevelRewardCoefficientMin;
            record.LevelRewardCoefficientMax = defaults.LevelRewardCoefficientMax;
        }
    }

    /// <summary>
    /// Cell checks run first for each row, then the two rules that need the whole table.
    /// </summary>
    public static void Locations(LocationsBalanceConfig t)
    {
        foreach (var row in t.Items)
        {
            int line = t.LineOf(row);
            if (string.IsNullOrWhiteSpace(row.LocationName)) t.Report(line, nameof(row.LocationName), null, "is empty", fatal: true);
            Check(t, line, nameof(row.Modificator), row.Modificator, R(Tiny, 1e20));
            Check(t, line, nameof(row.RewardModificator), row.RewardModificator, R(Tiny, 1e20));
            Check(t, line, nameof(row.OpeningLevel), row.OpeningLevel, R(0, 1e6));
            Check(t, line, nameof(row.Durability), row.Durability, R(Tiny, 1e6));
            // NumberStyles.None admits digits only, so "1500" passes while "-5", "1 500", "1e6"
            // and an empty text fail. The length test counts characters, leading zeros included,
            // and is reached only after the parse succeeds, so a null price is reported rather
            // than dereferenced.
            if (!BigInteger.TryParse(row.LocationPrice, NumberStyles.None, CultureInfo.InvariantCulture, out _)
                || row.LocationPrice.Length > MaxMoneyDigits)
                t.Report(line, nameof(row.LocationPrice), row.LocationPrice, $"is not a whole amount of at most {MaxMoneyDigits} digits", fatal: true);
        }
        // Not strict: several locations may open at the same level, so 1, 1, 4 passes and 1, 4, 3
        // is reported at the third row.
        Rising(t, t.Items, static r => r.OpeningLevel, nameof(LocationBalance.OpeningLevel), strictly: false);
        Unique(t, t.Items, static r => r.LocationName, nameof(LocationBalance.LocationName));
    }

    /// <summary>
    /// The star number must match the row's position, so row i always describes star i + 1.
    /// </summary>
    public static void Progress(LocationProgressBalanceConfig t)
    {
        for (int i = 0; i < t.Items.Count; i++)
        {
            var row = t.Items[i];
            int line = t.LineOf(row);
            // With stars 1, 3, 3 only the second row is reported, as "must be 2"; the third is
            // where it belongs.
            if (row.Star != i + 1) t.Report(line, nameof(row.Star), Text(row.Star), $"must be {i + 1}: stars count up from 1", fatal: true);
            Check(t, line, nameof(row.LocationLevel), row.LocationLevel, R(1, 1e6));
            Check(t, line, nameof(row.CardSpeedBonus), row.CardSpeedBonus, R(0, 1e3));
        }
        // Strict, so two stars can't be reached at the same level.
        Rising(t, t.Items, static r => r.LocationLevel, nameof(LocationProgressBalance.LocationLevel), strictly: true);
    }

    /// <summary>
    /// Each vehicle type other than Undefined needs its own row, so adding a member to the
    /// enumeration requires a new row in this table.
    /// </summary>
    public static void Vehicles(VehiclesBalanceConfig t)
    {
        foreach (var row in t.Items) Boost(t, t.LineOf(row), row.BoostSpeedModifier, row.BoostSeconds);
        Every(t, t.Items, static r => r.VehicleType, nameof(VehicleBalance.VehicleType));
    }

    /// <summary>
    /// Same rules as for ordinary vehicles, against the mega-vehicle enumeration.
    /// </summary>
    public static void MegaVehicles(MegaVehiclesBalanceConfig t)
    {
        foreach (var row in t.Items) Boost(t, t.LineOf(row), row.BoostSpeedModifier, row.BoostSeconds);
        Every(t, t.Items, static r => r.MegaVehicleType, nameof(MegaVehicleBalance.MegaVehicleType));
    }

    /// <summary>
    /// Uses Unique and not Every: a booster type may be absent from the table, but may not appear
    /// twice.
    /// </summary>
    public static void Boosters(BoostersBalanceConfig t)
    {
        foreach (var row in t.Items)
        {
            int line = t.LineOf(row);
            // Needed here because Unique alone would accept a single Undefined row.
            if (row.BoosterType == BoosterType.Undefined) t.Report(line, nameof(row.BoosterType), "Undefined", "is not a booster", fatal: true);
            Check(t, line, nameof(row.DurationMinutes), row.DurationMinutes, R(Tiny, 24 * 60));
        }
        Unique(t, t.Items, static r => r.BoosterType.ToString(), nameof(BoostersBalance.BoosterType));
    }

    /// <summary>
    /// The steps are separate columns, so they are gathered into arrays to be checked by one loop.
    /// </summary>
    public static void Cascade(CascadeBoostersBalanceConfig t)
    {
        foreach (var row in t.Items)
        {
            int line = t.LineOf(row);
            float[] coeffs = [row.Step1_Coeff, row.Step2_Coeff, row.Step3_Coeff, row.Step4_Coeff];
            float[] minutes = [row.Step1_Duration, row.Step2_Duration, row.Step3_Duration, row.Step4_Duration];
            for (int s = 0; s < 4; s++)
            {
                // The column name is built from the index, s = 0 giving "Step1_Coeff". It is plain
                // text, so renaming the fields does not update it.
                Check(t, line, $"Step{s + 1}_Coeff", coeffs[s], R(Tiny, 1e3));
                Check(t, line, $"Step{s + 1}_Duration", minutes[s], R(Tiny, 24 * 60));
            }
            Check(t, line, nameof(row.RewardStepCoefficient), row.RewardStepCoefficient, R(0, 1e6));
        }
        Every(t, t.Items, static r => r.CascadeBoosterType, nameof(CascadeBoostersBalance.CascadeBoosterType));
    }

    /// <summary>
    /// Rows are read by position, so both columns are also checked against the row before.
    /// </summary>
    public static void RaceLevels(RaceLevelsBalanceConfig t)
    {
        foreach (var row in t.Items)
        {
            int line = t.LineOf(row);
            Check(t, line, nameof(row.LocationLevel), row.LocationLevel, R(1, 1e6));
            Check(t, line, nameof(row.Vehicles), row.Vehicles, R(1, 100));
        }
        // Each row needs a higher location level than the last, while the vehicle count may stay
        // the same from one row to the next.
        Rising(t, t.Items, static r => r.LocationLevel, nameof(RaceLevelsBalance.LocationLevel), strictly: true);
        Rising(t, t.Items, static r => r.Vehicles, nameof(RaceLevelsBalance.Vehicles), strictly: false);
    }

    /// <summary>
    /// The skip counts may be 0, but the factors must be positive.
    /// </summary>
    public static void RewardOffers(SpecialRewardOffersBalanceConfig t)
    {
        foreach (var row in t.Items)
        {
            int line = t.LineOf(row);
            Check(t, line, nameof(row.BaseCoefficient), row.BaseCoefficient, R(Tiny, 1e3));
            Check(t, line, nameof(row.FirstOfferSkips), row.FirstOfferSkips, R(0, 1e3));
            Check(t, line, nameof(row.FirstOfferCoefficient), row.FirstOfferCoefficient, R(Tiny, 1e3));
            Check(t, line, nameof(row.SecondOfferSkips), row.SecondOfferSkips, R(0, 1e3));
            Check(t, line, nameof(row.SecondOfferCoefficient), row.SecondOfferCoefficient, R(Tiny, 1e3));
        }
        Every(t, t.Items, static r => r.RewardOfferType, nameof(SpecialRewardOffersBalance.RewardOfferType));
    }

    /// <summary>
    /// Shared by both vehicle tables. The column names come from VehicleBalance, so the fields of
    /// MegaVehicleBalance must keep the same names for its reports to point at the right column.
    /// Zero seconds is allowed, a zero modifier is not.
    /// </summary>
    private static void Boost(SheetParserContainer t, int line, float modifier, float seconds)
    {
        Check(t, line, nameof(VehicleBalance.BoostSpeedModifier), modifier, R(Tiny, 10));
        Check(t, line, nameof(VehicleBalance.BoostSeconds), seconds, R(0, 600));
    }

    /// <summary>
    /// Integer and float cells widen to double on the way in.
    /// </summary>
    private static void Check(SheetParserContainer t, int line, string column, double value, Range range)
    {
        if (!range.Holds(value)) t.Report(line, column, Text(value), $"is outside {range}", fatal: true);
    }

    /// <summary>
    /// Compares each row with its direct neighbour only, so tables of no rows or one row pass.
    /// </summary>
    private static void Rising<T>(SheetDictionary<T> t, IReadOnlyList<T> rows, Func<T, int> level, string column, bool strictly)
        where T : class, IUniqueItem, new()
    {
        for (int i = 1; i < rows.Count; i++)
        {
            int before = level(rows[i - 1]), now = level(rows[i]);
            // After a drop the lower value becomes the new measure: 1, 5, 3, 4 reports the 3 but
            // not the 4.
            if (now > before || (!strictly && now == before)) continue;
            t.Report(t.LineOf(rows[i]), column, Text(now), $"must be {(strictly ? "above" : "at least")} {before} of the row before", fatal: true);
        }
    }

    /// <summary>
    /// Keys are compared ordinally, so names differing only in case count as different. A key must
    /// not be null, as the dictionary would throw.
    /// </summary>
    private static void Unique<T>(SheetDictionary<T> t, IReadOnlyList<T> rows, Func<T, string> key, string column)
        where T : class, IUniqueItem, new()
    {
        // Maps each key to the line of its first use. A failed TryAdd leaves that entry alone, so
        // a third copy also refers back to the first.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows)
            if (!seen.TryAdd(key(row), t.LineOf(row)))
                t.Report(t.LineOf(row), column, key(row), $"is already used on line {seen[key(row)]}", fatal: true);
    }

    /// <summary>Every member of the enumeration but Undefined has exactly one row.</summary>
    private static void Every<T, E>(SheetDictionary<T> t, IReadOnlyList<T> rows, Func<T, E> type, string column)
        where T : class, IUniqueItem, new() where E : struct, Enum
    {
        // Covers "at most one row"; the loop below covers "at least one".
        Unique(t, rows, r => type(r).ToString(), column);
        foreach (var member in Enum.GetValues<E>())
        {
            if (member.ToString() == "Undefined") continue;
            // A missing row has no line to point to, hence 0. An empty table gives one report for
            // each member except Undefined.
            if (!rows.Any(r => EqualityComparer<E>.Default.Equals(type(r), member)))
                t.Report(0, column, null, $"has no row for {member}", fatal: true);
        }
        // Undefined is skipped above, so rows that carry it are rejected here.
        foreach (var row in rows)
            if (type(row).ToString() == "Undefined") t.Report(t.LineOf(row), column, "Undefined", "is not a valid type", fatal: true);
    }

    /// <summary>
    /// Invariant culture keeps the report text the same on every machine, and nine significant
    /// digits are enough to tell any two floats apart. Integers take the IFormattable branch, and
    /// null becomes an empty text.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        float f => f.ToString("G9", CultureInfo.InvariantCulture),
        double d => d.ToString("G9", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };
}
