using System.Numerics;
using Sources.Balance;
using Sources.Game.Saves;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// Opens mega-vehicle part boxes: draws parts among the opened locations, counts them towards their
/// vehicles, pays money for parts of vehicles that are already unlocked, and reports what the box gave.
/// </summary>
public sealed class MegaVehiclePartsManager : Component
{
    public const string NoFreeBoxesMessage = "No free boxes left";
    public const string RepeatPartMessage = "REPEAT PART RANDOMED!";
    public const string NewPartMessage = "NEW PART RANDOMED!";
    public const string NoPartFoundMessage = "Something wrong, no proper mega-vehicles parts found!";

    /// <summary>Chance (0..1) that a draw aims at a vehicle that is already unlocked.</summary>
    public float _repeatPartChance = 0.2f;

    /// <summary>Vehicles unlocked by the box being opened.</summary>
    private List<string> _newUnlockedCars = [];

    private SignalBus _signalBus = null!;
    private LocationsManager _locationsManager = null!;
    private UpgradesManager _upgradesManager = null!;

    /// <summary>The draws' generator, seeded from the game's own so a seeded run draws the same parts; tests give their own.</summary>
    public Random Random { get; set; } = new(GameRandom.NextSeed());

    public void Construct(SignalBus signalBus, LocationsManager locationsManager, UpgradesManager upgradesManager)
    {
        _signalBus = signalBus;
        _locationsManager = locationsManager;
        _upgradesManager = upgradesManager;
    }

    private GameBalance Balance => _locationsManager.Balance.Game;

    /// <summary>Opens one box and fires <see cref="CarBoxUnlockedSignal"/> with its summary.</summary>
    public void OpenVehiclePartsBox(BoxType type)
    {
        _newUnlockedCars = [];
        List<DetailInfo> details;
        if (type == BoxType.Paid)
        {
            details = GeneratePaidDetails(Balance.PaidCarBoxDetailsAmount);
        }
        else
        {
            // The collections window offers the free box only while one is left; open it all the same.
            if (PortfolioManager.CarBoxes.Value <= 0) Log.Info(NoFreeBoxesMessage);
            PortfolioManager.CarBoxes.Value -= 1;
            details = [GenerateFreeDetail()];
        }
        _signalBus.Fire(new CarBoxUnlockedSignal(GenerateUnlockInfo(details)));
    }

    // ---- draws -------------------------------------------------------------------------------------------

    private DetailInfo GenerateFreeDetail()
    {
        var location = PickLocation(out bool repeat);
        var record = location == null ? null : ChooseFree(location, repeat);
        if (location == null || record == null)
        {
            Log.Error(NoPartFoundMessage);
            return new DetailInfo("", BigInteger.Zero);
        }
        var detail = GiveDetail(location, record, BoxType.Free);
        PortfolioManager.UpdateMapData(location.MapData);
        PortfolioManager.Save();
        return detail;
    }

    private List<DetailInfo> GeneratePaidDetails(int amount)
    {
        var details = new List<DetailInfo>(Math.Max(amount, 0));
        for (int i = 0; i < amount; i++)
        {
            var location = PickLocation(out bool repeat);
            var record = location == null ? null : ChoosePaid(location, repeat);
            if (location == null || record == null)
            {
                // The box reports one part fewer.
                Log.Error(NoPartFoundMessage);
                continue;
            }
            // Saved with the game's next save.
            details.Add(GiveDetail(location, record, BoxType.Paid));
        }
        return details;
    }

    /// <summary>A repeat or new draw and the location it aims at; null when no opened location has part records.</summary>
    private Location? PickLocation(out bool repeat)
    {
        float r = (float)Random.NextDouble();
        repeat = r <= _repeatPartChance;
        Log.Info(repeat ? RepeatPartMessage : NewPartMessage);

        var candidates = new List<Location>();
        var preferred = new List<Location>();
        foreach (var location in _locationsManager.Locations)
        {
            var map = location.MapData;
            if (map is not { IsEverOpenedByPlayer: true } || map.MegaVehiclesParts is not { Count: > 0 }) continue;
            candidates.Add(location);
            if (HasRecord(location, unlocked: repeat)) preferred.Add(location);
        }
        var pool = preferred.Count > 0 ? preferred : candidates;
        if (pool.Count == 0) return null;
        var picked = pool[Random.Next(pool.Count)];

        var current = _locationsManager.CurrentLocation;
        if (current != null && string.Equals(current.LocationName, picked.LocationName, StringComparison.Ordinal))
            return current;
        return picked;
    }

    /// <summary>Counts the part towards its vehicle, or pays money when the vehicle is already unlocked.</summary>
    private DetailInfo GiveDetail(Location location, MegaVehiclePartsToken record, BoxType type)
    {
        string id = record.MegaVehicleUniqId;
        var info = FindInfo(location, id);
        if (record.IsUnlocked) return new DetailInfo(id, GetMoneyForDetails(type, 1));

        Log.Info("GET DETAIL FOR: " + id);
        record.CollectedParts += 1;
        bool justUnlocked = info != null && record.CollectedParts >= info.PartsToUnlock;
        if (justUnlocked)
        {
            record.IsUnlocked = true;
            _newUnlockedCars.Add(id);
        }
        _signalBus.Fire(new CarDetailObtainedSignal(justUnlocked));
        return new DetailInfo(id, BigInteger.Zero);
    }

    // ---- choosing the vehicle ----------------------------------------------------------------------------

    /// <summary>Free box: a repeat draw favours an unlocked vehicle, a new draw the first locked one in save order.</summary>
    private MegaVehiclePartsToken? ChooseFree(Location location, bool repeat)
    {
        var unlocked = Records(location, unlocked: true);
        var firstLocked = FirstLocked(location);
        if (repeat) return unlocked.Count > 0 ? unlocked[Random.Next(unlocked.Count)] : firstLocked;
        return firstLocked ?? (unlocked.Count > 0 ? unlocked[Random.Next(unlocked.Count)] : null);
    }

    /// <summary>
    /// Paid box: a random locked vehicle (or, on a repeat draw, a random unlocked one), but a part that would
    /// complete a Green or Gold vehicle while the one an order below is still locked goes down to that one.
    /// </summary>
    private MegaVehiclePartsToken? ChoosePaid(Location location, bool repeat)
    {
        var unlocked = Records(location, unlocked: true);
        if (repeat && unlocked.Count > 0) return unlocked[Random.Next(unlocked.Count)];

        // Stable: vehicles of equal order keep their list order.
        var sorted = location.MegaVehicles.OrderBy(static v => (int)v.Order).ToList();
        if (sorted.Count == 0) return null;
        var locked = Records(location, unlocked: false);
        MegaVehicleLocationInfo? chosen;
        if (locked.Count > 0)
        {
            var record = locked[Random.Next(locked.Count)];
            chosen = FindInfo(location, record.MegaVehicleUniqId);
        }
        else
        {
            chosen = sorted[Random.Next(sorted.Count)];
        }
        if (chosen == null) return null;
        if (chosen.Order == MegaVehicleOrder.White) return RecordOf(location, chosen);

        for (int o = (int)chosen.Order; o >= 1; o--)
        {
            // Positions follow the orders; a catalogue with gaps keeps the vehicle first chosen.
            if (o >= sorted.Count) break;
            var candidate = sorted[o];
            var candidateRecord = RecordOf(location, candidate);
            if (candidateRecord == null) break;
            var lower = RecordOf(location, sorted[o - 1]);
            bool wouldComplete = candidateRecord.CollectedParts + 1 == candidate.PartsToUnlock;
            if (wouldComplete && lower != null && !lower.IsUnlocked) continue;
            return candidateRecord;
        }
        return RecordOf(location, chosen);
    }

    // ---- money -------------------------------------------------------------------------------------------

    /// <summary>
    /// Money paid instead of <paramref name="detailsAmount"/> parts of an unlocked vehicle, scaled by the
    /// highest upgrade price; at least 1. Paid into the portfolio at once.
    /// </summary>
    public BigInteger GetMoneyForDetails(BoxType type, int detailsAmount)
    {
        var balance = Balance;
        var value = _upgradesManager.GetGlobalMaxUpgradePrice() * Truncate(balance.InvestmentCoefficient * 100f);
        value = type == BoxType.Free
            ? value * Truncate(balance.FreeCarBoxCoefficient * 1000f)
            : value * (Truncate(balance.PaidCarBoxCoefficient * 1000f) * detailsAmount);
        var amount = value / 100_000;
        if (amount.IsZero) amount = BigInteger.One;
        PortfolioManager.Money.Value += amount;
        Log.Info("GET SOME MONEY INSTEAD OF DETAIL!!! -- +" + amount.ToUIString() + "$");
        return amount;
    }

    private static BigInteger Truncate(float value) => new(value);

    // ---- summary -----------------------------------------------------------------------------------------

    /// <summary>One line per vehicle in order of first appearance; a vehicle completed part-way through the box gets two.</summary>
    public List<CarBoxUnlockInfo> GenerateUnlockInfo(List<DetailInfo> details)
    {
        var lines = new List<CarBoxUnlockInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var first in details)
        {
            string id = first.carId;
            if (!seen.Add(id)) continue;

            var record = id.Length == 0 ? null : PortfolioManager.GetMegaVehiclePartsToken(id);
            var info = id.Length == 0 ? null : _locationsManager.GetMegaVehicleLocationInfo(id);
            int n = 0;
            var money = BigInteger.Zero;
            foreach (var detail in details)
            {
                if (!string.Equals(detail.carId, id, StringComparison.Ordinal)) continue;
                n++;
                money += detail.money;
            }
            bool unlockedNow = id.Length > 0 && _newUnlockedCars.Contains(id);
            string moneyText = money.ToUIString();

            if (unlockedNow && n >= 2 && !money.IsZero)
            {
                lines.Add(Line(1, moneyText, true, record, info));
                lines.Add(Line(n - 1, moneyText, false, record, info));
            }
            else
            {
                lines.Add(Line(n, moneyText, unlockedNow, record, info));
            }
        }
        return lines;
    }

    private static CarBoxUnlockInfo Line(int count, string money, bool unlocked, MegaVehiclePartsToken? record,
        MegaVehicleLocationInfo? info) => new()
    {
        detailsObtained = count,
        moneyForDetails = money,
        carJustUnlocked = unlocked,
        VehicleToken = record,
        LocationInfo = info,
    };

    // ---- records of a location ---------------------------------------------------------------------------

    private static bool HasRecord(Location location, bool unlocked)
    {
        foreach (var record in location.MapData.MegaVehiclesParts)
            if (record.IsUnlocked == unlocked && FindInfo(location, record.MegaVehicleUniqId) != null) return true;
        return false;
    }

    /// <summary>Records of the location's listed vehicles that are (or are not) unlocked, in save order.</summary>
    private static List<MegaVehiclePartsToken> Records(Location location, bool unlocked)
    {
        var result = new List<MegaVehiclePartsToken>();
        foreach (var record in location.MapData.MegaVehiclesParts)
            if (record.IsUnlocked == unlocked && FindInfo(location, record.MegaVehicleUniqId) != null) result.Add(record);
        return result;
    }

    private static MegaVehiclePartsToken? FirstLocked(Location location)
    {
        foreach (var record in location.MapData.MegaVehiclesParts)
            if (!record.IsUnlocked && FindInfo(location, record.MegaVehicleUniqId) != null) return record;
        return null;
    }

    private static MegaVehiclePartsToken? RecordOf(Location location, MegaVehicleLocationInfo info)
    {
        foreach (var record in location.MapData.MegaVehiclesParts)
            if (string.Equals(record.MegaVehicleUniqId, info.MegaVehicleUniqId, StringComparison.Ordinal)) return record;
        return null;
    }

    private static MegaVehicleLocationInfo? FindInfo(Location location, string id)
    {
        foreach (var info in location.MegaVehicles)
            if (string.Equals(info.MegaVehicleUniqId, id, StringComparison.Ordinal)) return info;
        return null;
    }
}
