/*
 * Ties each record type of the sheet-based balance to a table class and lists the tables by name.
 * A table class adds little of its own: it demands every column and passes itself to its own
 * method in BalanceRules, while the reading is left to the base class. BalanceTableRegistry then
 * maps class names to delegates, through which BalanceTableRefresher finds the table it was asked
 * for. GameBalanceConfig is registered too, although it is a name/value sheet and declared
 * elsewhere.
 */
using Sources.Sheets;

namespace Sources.Balance;

/// <summary>
/// The class names itself as the second type argument. Static members of a generic base exist once
/// per closed type, so this is what gives a table its own Instance and LoadFailure instead of
/// sharing them with the other tables.
/// </summary>
public sealed class LocationsBalanceConfig : SheetDictionarySingleton<LocationBalance, LocationsBalanceConfig>
{
    /// <summary>
    /// A LocationBalance has no fallback for a column left out of the sheet, in contrast to
    /// GameBalance, where an unnamed field keeps its initialiser.
    /// </summary>
    protected override bool EveryColumnRequired => true;
    /// <summary>
    /// The rule gets the whole table and not one record, so it can also compare records with each
    /// other.
    /// </summary>
    protected override void CheckRecords() => BalanceRules.Locations(this);
}

public sealed class LocationProgressBalanceConfig : SheetDictionarySingleton<LocationProgressBalance, LocationProgressBalanceConfig>
{
    protected override bool EveryColumnRequired => true;
    /// <summary>
    /// Progress has its own rule, apart from BalanceRules.Locations, because the two tables hold
    /// different record types.
    /// </summary>
    protected override void CheckRecords() => BalanceRules.Progress(this);
}

public sealed class VehiclesBalanceConfig : SheetDictionarySingleton<VehicleBalance, VehiclesBalanceConfig>
{
    protected override bool EveryColumnRequired => true;
    protected override void CheckRecords() => BalanceRules.Vehicles(this);
}

public sealed class MegaVehiclesBalanceConfig : SheetDictionarySingleton<MegaVehicleBalance, MegaVehiclesBalanceConfig>
{
    protected override bool EveryColumnRequired => true;
    protected override void CheckRecords() => BalanceRules.MegaVehicles(this);
}

public sealed class BoostersBalanceConfig : SheetDictionarySingleton<BoostersBalance, BoostersBalanceConfig>
{
    protected override bool EveryColumnRequired => true;
    protected override void CheckRecords() => BalanceRules.Boosters(this);
}

public sealed class CascadeBoostersBalanceConfig : SheetDictionarySingleton<CascadeBoostersBalance, CascadeBoostersBalanceConfig>
{
    protected override bool EveryColumnRequired => true;
    protected override void CheckRecords() => BalanceRules.Cascade(this);
}

public sealed class RaceLevelsBalanceConfig : SheetDictionarySingleton<RaceLevelsBalance, RaceLevelsBalanceConfig>
{
    protected override bool EveryColumnRequired => true;
    protected override void CheckRecords() => BalanceRules.RaceLevels(this);
}

/// <summary>
/// The class name and the shipped file's name differ here. The registry key is the class name, so a
/// refresh has to ask for "SpecialRewardOffersBalanceConfig"; asking for
/// "RewardOffersBalanceConfig" ends in the "Unknown balance table" message.
/// </summary>
public sealed class SpecialRewardOffersBalanceConfig : SheetDictionarySingleton<SpecialRewardOffersBalance, SpecialRewardOffersBalanceConfig>
{
    /// <summary>Shipped as "RewardOffersBalanceConfig.tsv": a short name for the offers' factors.</summary>
    public override string ResourcesFolder => "RewardOffersBalanceConfig";

    protected override bool EveryColumnRequired => true;
    protected override void CheckRecords() => BalanceRules.RewardOffers(this);
}

/// <summary>Every balance table by its name, for the authoring refresh and for checks over all tables.</summary>
public static class BalanceTableRegistry
{
    /// <summary>
    /// The values are delegates so that building this dictionary, or listing its keys in an error
    /// message, touches no table; Instance is read only when a delegate is invoked, and it may give
    /// null, which the refresher reports as a missing shipped copy. Keys ignore letter case, so
    /// "vehiclesbalanceconfig" finds VehiclesBalanceConfig. A new table needs an entry here and in
    /// LoadFailures. Invoke the delegate here before asking LoadFailures for the same name, since a
    /// failure is known only after the first access.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<SheetParserContainer?>> Tables =
        new Dictionary<string, Func<SheetParserContainer?>>(StringComparer.OrdinalIgnoreCase)
        {
            [nameof(GameBalanceConfig)] = () => GameBalanceConfig.Instance,
            [nameof(LocationsBalanceConfig)] = () => LocationsBalanceConfig.Instance,
            [nameof(LocationProgressBalanceConfig)] = () => LocationProgressBalanceConfig.Instance,
            [nameof(VehiclesBalanceConfig)] = () => VehiclesBalanceConfig.Instance,
            [nameof(MegaVehiclesBalanceConfig)] = () => MegaVehiclesBalanceConfig.Instance,
            [nameof(BoostersBalanceConfig)] = () => BoostersBalanceConfig.Instance,
            [nameof(CascadeBoostersBalanceConfig)] = () => CascadeBoostersBalanceConfig.Instance,
            [nameof(RaceLevelsBalanceConfig)] = () => RaceLevelsBalanceConfig.Instance,
            [nameof(SpecialRewardOffersBalanceConfig)] = () => SpecialRewardOffersBalanceConfig.Instance,
        };

    /// <summary>Why a table's shipped copy could not be read, after its first access (null when it was).</summary>
    public static readonly IReadOnlyDictionary<string, Func<string?>> LoadFailures =
        new Dictionary<string, Func<string?>>(StringComparer.OrdinalIgnoreCase)
        {
            [nameof(GameBalanceConfig)] = () => GameBalanceConfig.LoadFailure,
            [nameof(LocationsBalanceConfig)] = () => LocationsBalanceConfig.LoadFailure,
            [nameof(LocationProgressBalanceConfig)] = () => LocationProgressBalanceConfig.LoadFailure,
            [nameof(VehiclesBalanceConfig)] = () => VehiclesBalanceConfig.LoadFailure,
            [nameof(MegaVehiclesBalanceConfig)] = () => MegaVehiclesBalanceConfig.LoadFailure,
            [nameof(BoostersBalanceConfig)] = () => BoostersBalanceConfig.LoadFailure,
            [nameof(CascadeBoostersBalanceConfig)] = () => CascadeBoostersBalanceConfig.LoadFailure,
            [nameof(RaceLevelsBalanceConfig)] = () => RaceLevelsBalanceConfig.LoadFailure,
            [nameof(SpecialRewardOffersBalanceConfig)] = () => SpecialRewardOffersBalanceConfig.LoadFailure,
        };
}
