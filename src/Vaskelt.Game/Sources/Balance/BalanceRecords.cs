using System.Globalization;
using Sources.AI;
using Sources.Game;
using Sources.Sheets;

namespace Sources.Balance;

/// <summary>One location: its prices, its reward per level and when it opens.</summary>
public class LocationBalance : IUniqueItem
{
    public string LocationName = "";
    public float Modificator;
    public float RewardModificator;
    public int OpeningLevel;
    public float Durability;
    /// <summary>Decimal text of a money amount.</summary>
    public string LocationPrice = "0";

    public string? UniqueId => LocationName;
}

/// <summary>A star step shared by all locations.</summary>
public class LocationProgressBalance : IUniqueItem
{
    public int Star;
    public int LocationLevel;
    public float CardSpeedBonus;

    public string? UniqueId => Star.ToString(CultureInfo.InvariantCulture);
}

public class VehicleBalance : IUniqueItem
{
    public VehicleType VehicleType;
    public float BoostSpeedModifier;
    public float BoostSeconds;

    public string? UniqueId => VehicleType.ToString();
}

public class MegaVehicleBalance : IUniqueItem
{
    public MegaVehicleType MegaVehicleType;
    public float BoostSpeedModifier;
    public float BoostSeconds;

    public string? UniqueId => MegaVehicleType.ToString();
}

/// <summary>A timed booster's texts and the minutes one activation adds.</summary>
public class BoostersBalance : IUniqueItem
{
    public BoosterType BoosterType;
    public string Name = "";
    public string Description = "";
    public float DurationMinutes;

    public string? UniqueId => BoosterType.ToString();
}

/// <summary>The cascade booster: four steps of income factor and minutes, then a lump sum.</summary>
public class CascadeBoostersBalance : IUniqueItem
{
    public CascadeBoosterType CascadeBoosterType;
    public string Name = "";
    public string Description = "";
    public string RewardText = "";
    public string RewardBannerText = "";
    public float Step1_Coeff;
    public float Step1_Duration;
    public float Step2_Coeff;
    public float Step2_Duration;
    public float Step3_Coeff;
    public float Step3_Duration;
    public float Step4_Coeff;
    public float Step4_Duration;
    public float RewardStepCoefficient;

    public string? UniqueId => CascadeBoosterType.ToString();
}

/// <summary>Row k belongs to cars level k + 1: at <see cref="LocationLevel"/> the next vehicle joins.</summary>
public class RaceLevelsBalance : IUniqueItem
{
    public int LocationLevel;
    public int Vehicles;

    public string? UniqueId => LocationLevel.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The advert offer's factors, and the bigger ones after the player declined a number of times.</summary>
public class SpecialRewardOffersBalance : IUniqueItem
{
    public RewardOffersType RewardOfferType;
    public float BaseCoefficient;
    public float FirstOfferSkips;
    public float FirstOfferCoefficient;
    public float SecondOfferSkips;
    public float SecondOfferCoefficient;

    public string? UniqueId => RewardOfferType.ToString();
}
