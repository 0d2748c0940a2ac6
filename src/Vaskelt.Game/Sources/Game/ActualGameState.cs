using System.Numerics;
using R3;
using Sources.Balance;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// The numbers the race pays and shows, derived from the current location's levels, the permanent
/// double income, the running boosters and the collected mega-vehicles, kept as observable values and
/// recomputed on every upgrade, booster or location change; and the income of any location.
/// </summary>
public sealed partial class ActualGameState : IInitializable
{
    private readonly UpgradesManager _upgradesManager;
    private readonly LocationsManager _locationsManager;
    private readonly SignalBus _signalBus;
    private readonly BoostersManager _boostersManager;

    public ActualGameState(UpgradesManager upgradesManager, LocationsManager locationsManager, SignalBus signalBus,
        BoostersManager boostersManager)
    {
        _upgradesManager = upgradesManager;
        _locationsManager = locationsManager;
        _signalBus = signalBus;
        _boostersManager = boostersManager;
    }

    /// <summary>Paid when a vehicle of the current location crosses the finish line.</summary>
    public ReactiveProperty<BigInteger> ActualFinishReward { get; private set; } = null!;

    /// <summary>For destroying a burning vehicle by tapping it; at least 1.</summary>
    public ReactiveProperty<BigInteger> ActualTapKillReward { get; private set; } = null!;

    /// <summary>For a vehicle destroyed by weapon damage.</summary>
    public ReactiveProperty<BigInteger> ActualKillReward { get; private set; } = null!;

    /// <summary>Experience per finish: 2 while the Experience booster runs.</summary>
    public int ActualFinishExperienceGain { get; private set; } = 1;

    public ReactiveProperty<float> ActualVehicleSpeedCoefficient { get; private set; } = null!;

    /// <summary>Seconds added to every tap boost.</summary>
    public ReactiveProperty<float> ActualBoostTimeIncr { get; private set; } = null!;

    /// <summary>Ordinary vehicles that should race.</summary>
    public ReactiveProperty<int> ActualCarsLevel { get; private set; } = null!;

    public ReactiveProperty<int> ActualLocationLevel { get; private set; } = null!;

    public void Initialize()
    {
        ActualFinishReward = new ReactiveProperty<BigInteger>(BigInteger.Zero);
        ActualTapKillReward = new ReactiveProperty<BigInteger>(BigInteger.Zero);
        ActualKillReward = new ReactiveProperty<BigInteger>(BigInteger.Zero);
        ActualVehicleSpeedCoefficient = new ReactiveProperty<float>(0f);
        ActualBoostTimeIncr = new ReactiveProperty<float>(0f);
        ActualCarsLevel = new ReactiveProperty<int>(0);
        ActualLocationLevel = new ReactiveProperty<int>(0);
        ActualFinishExperienceGain = 1;

        _upgradesManager.CurrentCarsLevel.Subscribe(this, static (level, self) => self.OnCarsLevelChanged(level));
        _upgradesManager.CurrentLocationLevel.Subscribe(this, static (level, self) => self.OnLocationLevelChanged(level));

        _signalBus.Subscribe<BoosterStateChangedSignal>(OnBoosterStateChanged);
        _signalBus.Subscribe<CascadeBoosterStateChangedSignal>(OnCascadeBoosterStateChanged);
        _signalBus.Subscribe<LocationChangedSignal>(SetState);

        if (_locationsManager.CurrentLocation != null) SetState();
    }

    /// <summary>Republishes both levels of the current location, which recomputes everything.</summary>
    public void SetState() => _upgradesManager.UpdateValues();

    // ---- recomputations ----

    public void OnLocationLevelChanged(int rewardLevel)
    {
        var location = _locationsManager.CurrentLocation;
        if (location != null)
        {
            var balance = LocationBalanceOf(location);
            if (balance != null)
            {
                var game = _locationsManager.Balance.Game;
                Span<double> collected = stackalloc double[location.MegaVehicles.Count];
                int count = CollectedCoefficients(location, collected);
                var rewards = CurrentLocationRewards(balance.RewardModificator, rewardLevel, game.KillMoneyMod,
                    game.CarDestroyRewardMod, IsBoosterRunning(BoosterType.DestroyReward), RunningCascadeCoefficient(),
                    collected[..count]);
                // Always notified: the finish reward is read on every change even when it stays the same.
                ActualFinishReward.OnNext(rewards.FinishReward);
                ActualTapKillReward.OnNext(rewards.TapKillReward);
                ActualKillReward.OnNext(rewards.KillReward);
            }
        }
        ActualLocationLevel.OnNext(rewardLevel);
        OnSpeedLevelChanged();
    }

    public void OnSpeedLevelChanged()
    {
        var location = _locationsManager.CurrentLocation;
        float bonus = location != null ? GetLocationSpeedBonusCoef(location) : 0f;
        ActualVehicleSpeedCoefficient.Value = SpeedCoefficient(IsBoosterRunning(BoosterType.Speed), bonus);
    }

    public void OnCarsLevelChanged(int carsLevel) =>
        ActualCarsLevel.Value = CarsCount(carsLevel, IsBoosterRunning(BoosterType.Cars));

    public void OnBoosterStateChanged(BoosterStateChangedSignal signal)
    {
        switch (signal.BoosterType)
        {
            case BoosterType.Reward:
                OnLocationLevelChanged(ActualLocationLevel.Value);
                break;
            case BoosterType.Speed:
                OnSpeedLevelChanged();
                break;
            case BoosterType.Cars:
                OnCarsLevelChanged(_upgradesManager.CurrentCarsLevel.Value);
                break;
            case BoosterType.Experience:
                ActualFinishExperienceGain = signal.IsBoosterActive ? 2 : 1;
                break;
        }
    }

    public void OnCascadeBoosterStateChanged(CascadeBoosterStateChangedSignal signal)
    {
        if (signal.BoosterType == CascadeBoosterType.Reward) OnLocationLevelChanged(ActualLocationLevel.Value);
    }

    // ---- any location ----

    public BigInteger GetActualFinishRewardForLocation(Location location)
    {
        var balance = LocationBalanceOf(location);
        if (balance == null) return BigInteger.Zero;
        Span<double> collected = stackalloc double[location.MegaVehicles.Count];
        int count = CollectedCoefficients(location, collected);
        return FinishReward(balance.RewardModificator, location.MapData.LocationLevel, collected[..count],
            RunningCascadeCoefficient());
    }

    /// <summary>What <paramref name="location"/> earns over <paramref name="incomeTime"/> seconds; 0 for a location never opened.</summary>
    public BigInteger GetLocationIncomeInfo(Location location, double incomeTime)
    {
        if (!location.MapData.IsEverOpenedByPlayer) return BigInteger.Zero;
        return LocationIncome(GetActualFinishRewardForLocation(location), location.MapData.CarsLevel,
            GetActualDurabilityValue(location), GetLocationSpeedBonusCoef(location), incomeTime);
    }

    /// <summary>The income of every location together, in list order, leaving out the current one when asked.</summary>
    public BigInteger GetOfflineEarningForAllLocations(bool exceptCurrent, double incomeTime)
    {
        var sum = BigInteger.Zero;
        string? current = _locationsManager.CurrentLocation?.LocationName;
        foreach (var location in _locationsManager.Locations)
        {
            if (exceptCurrent && current != null && string.Equals(location.LocationName, current, StringComparison.Ordinal)) continue;
            sum += GetLocationIncomeInfo(location, incomeTime);
        }
        return sum;
    }

    public float GetLocationSpeedBonusCoef(Location location)
    {
        return SpeedBonusCoef(_locationsManager.Balance.Progress, location.MapData.AchievementsCollected);
    }

    /// <summary>Durability, in percent, of the location's vehicles (of the current location when null).</summary>
    public float GetActualDurabilityValue(Location? location = null)
    {
        location ??= _locationsManager.CurrentLocation;
        if (location == null) return 0f;
        return LocationBalanceOf(location)?.Durability ?? 0f;
    }

    // ---- helpers ----

    private bool IsBoosterRunning(BoosterType type) =>
        _boostersManager.BoosterRemainingSeconds.TryGetValue(type, out float remaining) && remaining > 0f;

    private float? RunningCascadeCoefficient() =>
        _boostersManager.CascadeBoostersInfo.TryGetValue(CascadeBoosterType.Reward, out var cascade)
            ? cascade.RunningCoefficient
            : null;

    private LocationBalance? LocationBalanceOf(Location location) =>
        _locationsManager.Balance.GetLocation(location.LocationName);

    /// <summary>Fills <paramref name="target"/> with the CollectCoefficient of each collected mega-vehicle, in list order.</summary>
    private static int CollectedCoefficients(Location location, Span<double> target)
    {
        int count = 0;
        var parts = location.MapData.MegaVehiclesParts;
        foreach (var mega in location.MegaVehicles)
        {
            if (parts == null) break;
            foreach (var record in parts)
            {
                if (!string.Equals(record.MegaVehicleUniqId, mega.MegaVehicleUniqId, StringComparison.Ordinal)) continue;
                if (record.IsCollected) target[count++] = mega.CollectCoefficient;
                break;
            }
        }
        return count;
    }
}
