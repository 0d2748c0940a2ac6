using System.Numerics;
using R3;
using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// The current location's two levels as observable values, the price of its next location level, the
/// purchase of that level and the cars added at the race-level steps. The levels live in the location's
/// save record; this service only reads and writes them. Its highest price over the opened locations is
/// the game's yardstick for a meaningful amount of money.
/// </summary>
public sealed class UpgradesManager : IInitializable
{
    private const string RewardUpgradeType = "Reward";
    private const int FifthLocationIndex = 4;

    private LocationsManager _locationsManager = null!;
    private SignalBus _signalBus = null!;
    private AudioManager _audio = null!;
    private AnalyticsService _analytics = null!;
    private bool _initialized;

    public void Construct(LocationsManager locationsManager, SignalBus signalBus, AudioManager audio, AnalyticsService analytics)
    {
        _locationsManager = locationsManager;
        _signalBus = signalBus;
        _audio = audio;
        _analytics = analytics;
    }

    /// <summary>Price of the current location's next level; 0 before the first location is loaded.</summary>
    public BigInteger CurrentLocationUpgradePrice { get; private set; }

    // Published with forced notification: every UpdateValues reaches the subscribers, changed or not.
    public ReactiveProperty<int> CurrentCarsLevel { get; } = new(0);
    public ReactiveProperty<int> CurrentLocationLevel { get; } = new(0);

    /// <summary>Never changed by any operation; the tutorial reads them.</summary>
    public ReactiveProperty<int> CurrentBoostTimeLevel { get; } = new(0);
    public ReactiveProperty<int> CurrentSpeedLevel { get; } = new(0);

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _signalBus.Subscribe<LocationChangedSignal>(UpdateValues);
    }

    /// <summary>Republishes the current location's levels (cars first), recomputes the price and hands the record to the portfolio.</summary>
    public void UpdateValues()
    {
        var map = _locationsManager.CurrentLocation?.MapData;
        if (map == null) return;
        CurrentCarsLevel.OnNext(map.CarsLevel);
        CurrentLocationLevel.OnNext(map.LocationLevel);
        CurrentLocationUpgradePrice = GetLocationUpgradePrice(_locationsManager.CurrentLocation!.LocationName, map.LocationLevel);
        PortfolioManager.UpdateMapData(map);
    }

    /// <summary>Buys one location level of the current location when the money covers the price.</summary>
    public void UpgradeLocation()
    {
        var map = _locationsManager.CurrentLocation?.MapData;
        if (map == null) return;
        var price = CurrentLocationUpgradePrice;
        if (price > PortfolioManager.Money.Value) return;

        PortfolioManager.Money.Value -= price;
        map.LocationLevel += 1;
        UpdateValues();
        _audio.PlaySound(SoundType.Upgrade);
        _signalBus.Fire(new UpgradeSignal(RewardUpgradeType));
        if (!CheckRaceLevel()) PortfolioManager.Save();
    }

    /// <summary>One more vehicle in the current location; only the race-level test calls it.</summary>
    public void UpgradeCars()
    {
        var map = _locationsManager.CurrentLocation!.MapData;
        map.CarsLevel += 1;
        TryTrackVehiclesUpgrade(map.CarsLevel);
        UpdateValues();
        PortfolioManager.Save();
    }

    /// <summary>After a purchase: adds a car when the location level reached the step of the current cars level.</summary>
    public bool CheckRaceLevel()
    {
        var rows = _locationsManager.Balance.RaceLevels;
        int index = CurrentCarsLevel.Value - 1;
        if (index < 0 || index >= rows.Count) return false;
        var row = rows[index];
        if (CurrentLocationLevel.Value == row.LocationLevel && CurrentCarsLevel.Value < row.Vehicles + 1)
        {
            UpgradeCars();
            return true;
        }
        return false;
    }

    private void TryTrackVehiclesUpgrade(int carsLevel)
    {
        var current = _locationsManager.CurrentLocation!;
        if (_locationsManager.GetLocationIndex(current.LocationName) == FifthLocationIndex)
            _analytics.TrackLocationCarsLevel(carsLevel);
    }

    /// <summary>The highest next-level price among the opened locations; 0 when none is opened.</summary>
    public BigInteger GetGlobalMaxUpgradePrice()
    {
        var max = BigInteger.Zero;
        foreach (var location in _locationsManager.Locations)
        {
            var map = location.MapData;
            if (map is not { IsEverOpenedByPlayer: true }) continue;
            var price = GetLocationUpgradePrice(location.LocationName, map.LocationLevel);
            if (price > max) max = price;
        }
        return max;
    }

    /// <summary>The next-level price of a location at <paramref name="level"/>; 0 when its balance row is missing.</summary>
    public BigInteger GetLocationUpgradePrice(string locationName, int level)
    {
        var balance = _locationsManager.Balance;
        var row = balance.GetLocation(locationName);
        if (row == null) return BigInteger.Zero;
        return GetLocationUpgradePrice(balance.Game.LocationUpgradeCoefficient, row.Modificator, level);
    }

    /// <summary>
    /// About coefficient^level × modificator, in integers with three decimals of each factor, each
    /// division truncating. A level below 1 (a damaged save) is priced as level 1.
    /// </summary>
    public static BigInteger GetLocationUpgradePrice(float coefficient, float modificator, int level)
    {
        if (level < 1) level = 1;
        var c = new BigInteger((float)(coefficient * 1000f));
        var p = BigInteger.Pow(c, level) / BigInteger.Pow(1000, level - 1);
        var m = new BigInteger((float)(modificator * 1000f));
        return p * m / 1_000_000;
    }
}
