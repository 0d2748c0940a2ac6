using Sources.Sheets;

namespace Sources.Balance;

public sealed class LocationsBalanceConfig : SheetDictionarySingleton<LocationBalance, LocationsBalanceConfig>;

public sealed class LocationProgressBalanceConfig : SheetDictionarySingleton<LocationProgressBalance, LocationProgressBalanceConfig>;

public sealed class VehiclesBalanceConfig : SheetDictionarySingleton<VehicleBalance, VehiclesBalanceConfig>;

public sealed class MegaVehiclesBalanceConfig : SheetDictionarySingleton<MegaVehicleBalance, MegaVehiclesBalanceConfig>;

public sealed class BoostersBalanceConfig : SheetDictionarySingleton<BoostersBalance, BoostersBalanceConfig>;

public sealed class CascadeBoostersBalanceConfig : SheetDictionarySingleton<CascadeBoostersBalance, CascadeBoostersBalanceConfig>;

public sealed class RaceLevelsBalanceConfig : SheetDictionarySingleton<RaceLevelsBalance, RaceLevelsBalanceConfig>;

public sealed class SpecialRewardOffersBalanceConfig : SheetDictionarySingleton<SpecialRewardOffersBalance, SpecialRewardOffersBalanceConfig>
{
    /// <summary>Shipped as "RewardOffersBalanceConfig.tsv": a short name for the offers' factors.</summary>
    public override string ResourcesFolder => "RewardOffersBalanceConfig";
}

/// <summary>Every balance table by its name, for the authoring refresh and for checks over all tables.</summary>
public static class BalanceTableRegistry
{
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
}
