using System.Globalization;
using System.Numerics;
using Sources.Balance;
using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// Owns the ordered location list and the current location: gives every location a save record with
/// mega-vehicle part records that follow its catalogue, loads and switches locations (the one left is
/// hidden with its vehicles suspended, instances are kept), computes star progress and restarts a location
/// after one of its mega-vehicles was collected.
/// </summary>
public sealed class LocationsManager : Component
{
    /// <summary>The location templates in the game's order: the first is the default, index 4 the fifth.</summary>
    public List<Location> Locations = [];

    /// <summary>The loaded, active location instance.</summary>
    public Location? CurrentLocation { get; private set; }

    /// <summary>The balance rows of the listed locations, by opening level (ties in table order).</summary>
    public List<LocationBalance> ActualAndOrderedLocations { get; private set; } = [];

    private readonly List<string> _actualLocationsNames = [];
    private bool _locationDataInited;
    private readonly Dictionary<string, Location> _instantiatedMaps = new(StringComparer.Ordinal);
    private SceneObject? _templatesHolder;

    private SignalBus _signalBus = null!;
    private Container _container = null!;
    private AnalyticsService _analytics = null!;

    /// <summary>Balance rows read by the progress and availability rules.</summary>
    public LocationBalanceSource Balance { get; set; } = LocationBalanceSource.Shipped;

    /// <summary>
    /// Whether the Experience booster has time left, asked by each location instance when it starts (the
    /// booster service hands its answer in when it is bound; with no booster service none ever runs).
    /// </summary>
    public Func<bool> IsExperienceBoosterRunning { get; set; } = static () => false;

    public void Construct(SignalBus signalBus, Container container, AnalyticsService analytics)
    {
        _signalBus = signalBus;
        _container = container;
        _analytics = analytics;
    }

    /// <summary>The locations built so far in this run, by name.</summary>
    public IReadOnlyDictionary<string, Location> InstantiatedMaps => _instantiatedMaps;

    /// <summary>
    /// Appends a location to the list: its template tree is built once, inactive, to be read (name,
    /// catalogue, save record); instances are built from the same template when the location is loaded.
    /// </summary>
    public Location AddLocationTemplate(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _templatesHolder ??= CreateTemplatesHolder();
        var root = template.BuildInactive(_templatesHolder);
        var location = root.GetComponent<Location>()
            ?? throw new InvalidOperationException($"Template \"{template.Name}\" has no Location on its root.");
        location.SourceTemplate = template;
        Locations.Add(location);
        return location;
    }

    private SceneObject CreateTemplatesHolder()
    {
        var holder = SceneObject.CreateChild("Location Templates");
        holder.SetActive(false);
        return holder;
    }

    protected override void OnCreated() => FillData();

    // ---- save records ------------------------------------------------------------------------------------

    /// <summary>Prepares the save record of every listed location; runs once.</summary>
    public void FillData()
    {
        if (_locationDataInited) return;
        foreach (var location in Locations)
        {
            location.MapData = GetMapData(location.LocationName);
            var parts = GetMegaVehiclePartsToken(location.LocationName);
            if (parts != null) location.MapData.MegaVehiclesParts = parts;
            _actualLocationsNames.Add(location.LocationName);
        }

        var rows = new List<LocationBalance>();
        foreach (var row in Balance.Locations)
            if (_actualLocationsNames.Contains(row.LocationName)) rows.Add(row);
        // A stable sort: rows that open at the same level keep their table order.
        ActualAndOrderedLocations = [.. rows.OrderBy(static r => r.OpeningLevel)];
        _locationDataInited = true;
    }

    /// <summary>The location's save record, created (levels 1, not opened) and saved when missing.</summary>
    internal MapToken GetMapData(string mapName)
    {
        var token = PortfolioManager.GetMapData(mapName);
        if (token != null) return token;
        token = new MapToken
        {
            MapName = mapName,
            LocationLevel = 1,
            CarsLevel = 1,
            MaxStars = 0,
            AchievementsCollected = 0,
            IsEverOpenedByPlayer = false,
        };
        PortfolioManager.UpdateMapData(token);
        PortfolioManager.Save();
        return token;
    }

    /// <summary>
    /// The location's part records, brought in step with its mega-vehicle catalogue: orders follow the
    /// catalogue and vehicles new to it get a record. Records of vehicles no longer listed stay untouched.
    /// </summary>
    internal List<MegaVehiclePartsToken>? GetMegaVehiclePartsToken(string mapName)
    {
        var token = PortfolioManager.GetMapData(mapName);
        if (token == null)
        {
            Log.Error("No MapData, sorry");
            return null;
        }
        token.MegaVehiclesParts ??= [];
        var parts = token.MegaVehiclesParts;
        var catalogue = FindTemplate(mapName)?.MegaVehicles ?? [];
        CarryOverFormerIds(mapName, token, catalogue);

        if (parts.Count > 0)
        {
            foreach (var record in parts)
            {
                var entry = FindEntry(catalogue, record.MegaVehicleUniqId);
                if (entry != null) record.Order = (int)entry.Order;
            }
            foreach (var entry in catalogue)
            {
                if (FindRecord(parts, entry.MegaVehicleUniqId) != null) continue;
                var record = NewPartsRecord(entry);
                PortfolioManager.UpdateMegaVehiclePartsData(mapName, record, record.Order);
            }
        }
        else if (catalogue.Count > 0)
        {
            foreach (var entry in catalogue) parts.Add(NewPartsRecord(entry));
            PortfolioManager.Save();
        }
        return parts;
    }

    /// <summary>
    /// An older save keeps part records and saved mega-vehicles under identifiers the catalogue has since
    /// replaced: they take the current identifier, so no part the player found is lost.
    /// </summary>
    private static void CarryOverFormerIds(string mapName, MapToken token, List<MegaVehicleLocationInfo> catalogue)
    {
        var parts = token.MegaVehiclesParts;
        foreach (var entry in catalogue)
        {
            foreach (var former in entry.FormerUniqIds)
            {
                var record = FindRecord(parts, former);
                if (record != null && FindRecord(parts, entry.MegaVehicleUniqId) == null)
                {
                    Log.Info($"{mapName}: the parts of mega-vehicle {former} are now kept as {entry.MegaVehicleUniqId}.");
                    record.MegaVehicleUniqId = entry.MegaVehicleUniqId;
                }
                foreach (var saved in token.MegaVehicles ?? [])
                    if (string.Equals(saved.VehicleUniqId, former, StringComparison.Ordinal)) saved.VehicleUniqId = entry.MegaVehicleUniqId;
            }
        }
    }

    private static MegaVehiclePartsToken NewPartsRecord(MegaVehicleLocationInfo entry) => new()
    {
        MegaVehicleUniqId = entry.MegaVehicleUniqId,
        CollectedParts = 0,
        IsUnlocked = false,
        IsCollected = false,
        Order = (int)entry.Order,
    };

    private static MegaVehicleLocationInfo? FindEntry(List<MegaVehicleLocationInfo> catalogue, string id)
    {
        foreach (var entry in catalogue)
            if (string.Equals(entry.MegaVehicleUniqId, id, StringComparison.Ordinal)) return entry;
        return null;
    }

    private static MegaVehiclePartsToken? FindRecord(List<MegaVehiclePartsToken> parts, string id)
    {
        foreach (var record in parts)
            if (string.Equals(record.MegaVehicleUniqId, id, StringComparison.Ordinal)) return record;
        return null;
    }

    private Location? FindTemplate(string locationName)
    {
        foreach (var location in Locations)
            if (string.Equals(location.LocationName, locationName, StringComparison.Ordinal)) return location;
        return null;
    }

    // ---- loading -----------------------------------------------------------------------------------------

    /// <summary>
    /// Makes the named location current. The one left is hidden with its vehicles suspended; a location
    /// loaded before comes back as it was; a name not in the list falls back to the first opened location.
    /// </summary>
    public void LoadLocation(string mapName)
    {
        var previous = CurrentLocation;
        if (previous != null)
        {
            previous.SceneObject.SetActive(false);
            foreach (var vehicle in previous.ActiveVehicles) vehicle.SetSuspended(true);
            _signalBus.Fire(new LocationSuspendSignal(previous.LocationName));
            PortfolioManager.Save();
        }

        bool isFirstLoad;
        if (_instantiatedMaps.TryGetValue(mapName, out var kept))
        {
            Resume(kept);
            isFirstLoad = false;
        }
        else
        {
            var template = FindTemplate(mapName);
            if (template == null)
            {
                Log.Warning("There is no map with name " + mapName + ", trying to load another");
                template = Locations.Find(static l => l.MapData is { IsEverOpenedByPlayer: true });
                if (template == null)
                {
                    Log.Error("Cant find any map, lol");
                    return;
                }
                mapName = template.LocationName;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Opening map {0}", mapName));
            }

            // The substitute may have been built already: bring that one back rather than building a twin.
            if (_instantiatedMaps.TryGetValue(mapName, out kept))
            {
                Resume(kept);
                isFirstLoad = false;
            }
            else
            {
                CreateInstance(template, mapName);
                isFirstLoad = true;
            }
        }

        PortfolioManager.LastOpenedLocation = mapName;
        PortfolioManager.Save();
        _signalBus.Fire(new LocationChangedSignal(isFirstLoad, !isFirstLoad));
    }

    private void Resume(Location location)
    {
        CurrentLocation = location;
        location.SceneObject.SetActive(true);
        foreach (var vehicle in location.ActiveVehicles) vehicle.SetSuspended(false);
    }

    private void CreateInstance(Location template, string mapName)
    {
        var sourceTemplate = template.SourceTemplate
            ?? throw new InvalidOperationException($"Location \"{mapName}\" was not added through its template.");
        // Built inactive: the booster check and the camera switch must be in place before anything starts.
        var root = sourceTemplate.BuildInactive(SceneObject);
        var location = root.GetComponent<Location>()
            ?? throw new InvalidOperationException($"Template \"{sourceTemplate.Name}\" has no Location on its root.");
        _container.InjectTree(root);
        location.SourceTemplate = sourceTemplate;
        location.IsExperienceBoosterRunning = IsExperienceBoosterRunning;
        CurrentLocation = location;

        location.MapData = GetMapData(mapName);
        var parts = GetMegaVehiclePartsToken(mapName);
        if (parts != null) location.MapData.MegaVehiclesParts = parts;

        if (!location.MapData.IsEverOpenedByPlayer)
        {
            location.MapData.IsEverOpenedByPlayer = true;
            _analytics.TrackLocationUnlocked(location.MapData.MapName);
            PortfolioManager.UpdateMapData(location.MapData);
        }

        // The game controller turns on the camera it wants.
        foreach (var camera in location.Cameras) camera.SceneObject.SetActive(false);
        root.SetActive(true);
        _instantiatedMaps[mapName] = location;
    }

    /// <summary>Position of the location in the list, -1 when it is not listed.</summary>
    public int GetLocationIndex(string locationName) =>
        Locations.FindIndex(l => string.Equals(l.LocationName, locationName, StringComparison.Ordinal));

    /// <summary>The first mega-vehicle with that identifier, searching the locations in list order.</summary>
    public MegaVehicleLocationInfo? GetMegaVehicleLocationInfo(string vehicleUniqId)
    {
        foreach (var location in Locations)
        {
            var entry = FindEntry(location.MegaVehicles, vehicleUniqId);
            if (entry != null) return entry;
        }
        return null;
    }

    // ---- stars -------------------------------------------------------------------------------------------

    /// <summary>
    /// Progress towards the location's five stars from its level: the step progress alone, or the whole
    /// progress (0 to 1; 1 once every step is passed).
    /// </summary>
    public float GetLocationProgress(string mapName, bool onlyStepProgress)
    {
        int level = GetMapData(mapName).LocationLevel;
        var steps = Balance.Progress;

        // Indexed: the display asks on every change of money, and enumerating the list through its
        // interface would box an enumerator each time.
        LocationProgressBalance? current = null;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].LocationLevel > level)
            {
                current = steps[i];
                break;
            }
        }
        if (current == null) return 1f;

        int previousLevel = 0;
        for (int i = 0; i < steps.Count; i++)
            if (steps[i].LocationLevel < current.LocationLevel) previousLevel = steps[i].LocationLevel;

        float stepProgress = ((level != 1 ? level : 0) - previousLevel) / (float)(current.LocationLevel - previousLevel);
        if (onlyStepProgress) return stepProgress;
        return stepProgress / 5f + (current.Star - 1) / 5f;
    }

    /// <summary>Stars earned by the location's level (0 to 5).</summary>
    public int GetLocationStars(string mapName) =>
        Math.Clamp((int)(GetLocationProgress(mapName, onlyStepProgress: false) * 5f), 0, 5);

    public bool IsLocationMaxed(string mapName) => GetLocationProgress(mapName, onlyStepProgress: false) >= 1f;

    // ---- availability ------------------------------------------------------------------------------------

    public LocationAvailability GetLocationAvailability(LocationBalance row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (FindTemplate(row.LocationName)?.MapData is { IsEverOpenedByPlayer: true }
            || PortfolioManager.GetMapData(row.LocationName) is { IsEverOpenedByPlayer: true })
            return LocationAvailability.Opened;
        return PortfolioManager.Level.Value < row.OpeningLevel
            ? LocationAvailability.Locked
            : LocationAvailability.AvailableForPurchase;
    }

    /// <summary>The opening price of the location, or null (and an error) when its table cell is not a whole number.</summary>
    public static BigInteger? GetLocationPrice(LocationBalance row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (BigInteger.TryParse(row.LocationPrice?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price))
            return price;
        Log.Error($"Location {row.LocationName} has a price that is not a whole number: \"{row.LocationPrice}\".");
        return null;
    }

    /// <summary>The purchase is offered: available for purchase and the money covers the price.</summary>
    public bool CanBuyLocation(LocationBalance row) =>
        GetLocationAvailability(row) == LocationAvailability.AvailableForPurchase
        && GetLocationPrice(row) is { } price
        && PortfolioManager.Money.Value >= price;

    /// <summary>Pays the price and opens the location (its first load marks it opened). False when not offered.</summary>
    public bool BuyLocation(LocationBalance row)
    {
        if (!CanBuyLocation(row)) return false;
        PortfolioManager.Money.Value -= GetLocationPrice(row)!.Value;
        LoadLocation(row.LocationName);
        return true;
    }

    // ---- reset after a collection ------------------------------------------------------------------------

    /// <summary>
    /// Restarts a location after one of its mega-vehicles was collected: both levels back to 1, its vehicles
    /// back in their pools; stars, claimed achievements and part records stay, and it stays opened and becomes current.
    /// </summary>
    public void ResetLocationProgress(string locationName)
    {
        var template = Locations.Find(l => l.MapData != null && string.Equals(l.MapData.MapName, locationName, StringComparison.Ordinal));
        if (template == null)
        {
            Log.Error($"Location {locationName} cannot be reset: it is not in the location list.");
            return;
        }
        ClearVehicles(template);
        var old = template.MapData;
        old.Vehicles = [];

        var reset = new MapToken
        {
            MapName = old.MapName,
            MaxStars = old.MaxStars,
            AchievementsCollected = old.AchievementsCollected,
            MegaVehiclesParts = old.MegaVehiclesParts,
            LocationLevel = 1,
            CarsLevel = 1,
            IsEverOpenedByPlayer = true,
            Vehicles = [],
            MegaVehicles = [],
        };
        template.MapData = reset;

        if (_instantiatedMaps.TryGetValue(locationName, out var instance))
        {
            instance.MapData = reset;
            ClearVehicles(instance);
        }

        PortfolioManager.UpdateMapData(reset);
        LoadLocation(locationName);
    }

    private static void ClearVehicles(Location location)
    {
        // Back to their pools: hidden ones would pile up with every collection.
        foreach (var vehicle in location.ActiveVehicles.ToArray()) vehicle.ReturnToPool();
        location.ActiveVehicles.Clear();
        location.ActiveMegaVehicles.Clear();
    }
}
