/*
 * Supplies the collections windows with sample data through the ICollectionsSource interface,
 * without a running game. The constructor loads the location data, makes a Location with its map
 * record for each entry and then calls SetSampleProgress, which writes the made-up progress into
 * those records. The queries read the same records, so a change to one shows in the next answer,
 * while the calls that would open windows or boxes do nothing.
 */
using Content.Locations;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Scenes;

namespace Content.Windows;

/// <summary>
/// Sample collections for the window gallery: the shipped locations and their mega-vehicles (without their
/// tracks), with made-up parts, stars and boxes. Buttons pressed here change only these samples.
/// </summary>
internal sealed class GalleryCollections : ICollectionsSource
{
    private readonly List<Location> _locations = [];

    public GalleryCollections(SceneObject parent)
    {
        var holder = parent.CreateChild("SampleLocations");
        // The sample locations live under an inactive holder, so they serve as data without being
        // active in the scene.
        holder.SetActive(false);
        foreach (var data in LocationDataLoader.LoadAll())
        {
            var location = holder.CreateChild(data.LocationName).AddComponent<Location>();
            location.LocationName = data.LocationName;
            location.LocationLocalizedNamedKey = data.LocationLocalizedNamedKey;
            location.LocationIcon = data.LocationIcon;
            location.LocationHeaderSprite = data.LocationHeaderSprite;
            location.MegaVehicles = data.MegaVehicles.ConvertAll(static m => m.ToInfo());
            // The part records are made from MegaVehicles in the same order, so index k means the
            // same vehicle in both lists. SetSampleProgress relies on that.
            location.MapData = new MapToken
            {
                MapName = data.LocationName, LocationLevel = 1, CarsLevel = 1,
                MegaVehiclesParts = location.MegaVehicles.ConvertAll(static m => new MegaVehiclePartsToken
                {
                    MegaVehicleUniqId = m.MegaVehicleUniqId, Order = (int)m.Order,
                }),
            };
            _locations.Add(location);
        }
        SetSampleProgress();
    }

    public int Boxes { get; set; } = 3;

    public SpriteManager? Sprites { get; set; }

    /// <summary>The first two tracks opened and well on; Desert has one vehicle collected and one ready to collect.</summary>
    public void SetSampleProgress()
    {
        // One row per location, one column per vehicle; whatever lies beyond the table gets 0. The
        // 99 stands for "enough", as it is cut down to the vehicle's need.
        int[][] parts = [[99, 99, 5], [3, 0, 0], [1, 0, 0]];
        for (int l = 0; l < _locations.Count; l++)
        {
            var location = _locations[l];
            var map = location.MapData;
            map.IsEverOpenedByPlayer = l < 3;
            (map.MaxStars, map.AchievementsCollected) = l switch { 0 => (3, 1), 1 => (5, 5), 2 => (2, 2), _ => (0, 0) };
            map.LocationLevel = l switch { 0 => 40, 1 => 120, 2 => 30, _ => 1 };
            for (int k = 0; k < map.MegaVehiclesParts.Count; k++)
            {
                var record = map.MegaVehiclesParts[k];
                var info = location.MegaVehicles[k];
                int n = l < parts.Length && k < parts[l].Length ? parts[l][k] : 0;
                // With 10 parts needed, 99 becomes 10 and the vehicle is unlocked, while 5 stays 5
                // and it is not. The unlocked flag is worked out from the capped number, so this
                // line must come first.
                record.CollectedParts = Math.Min(n, info.PartsToUnlock);
                record.IsUnlocked = record.CollectedParts >= info.PartsToUnlock;
                record.IsCollected = l == 0 && k == 0;
            }
        }
    }

    public IReadOnlyList<Location> Locations => _locations;
    public IReadOnlyList<LocationProgressBalance> ProgressRows => LocationBalanceSource.Shipped.Progress;
    public int CarBoxes => Boxes;
    public int PaidCarBoxDetailsAmount => GameBalanceConfig.Main.PaidCarBoxDetailsAmount;

    /// <summary>
    /// Returns the record itself, so changes made by the caller stay in the samples. An unknown
    /// location or vehicle gives null.
    /// </summary>
    public MegaVehiclePartsToken? GetMegaVehiclePartsToken(string locationName, string vehicleUniqId) =>
        _locations.Find(l => l.LocationName == locationName)?.MapData.MegaVehiclesParts.Find(r => r.MegaVehicleUniqId == vehicleUniqId);

    public float GetLocationSpeedBonusCoef(Location location) =>
        ActualGameState.SpeedBonusCoef(ProgressRows, location.MapData.AchievementsCollected);

    public float GetLocationProgress(string locationName, bool onlyStepProgress) => 0.45f;
    public void OnSpeedLevelChanged() { }
    public bool HaveUnlockedCar() => _locations.Exists(l => l.MapData.MegaVehiclesParts.Exists(r => r.IsUnlocked && !r.IsCollected));
    /// <summary>
    /// The comparison is strict: 1 of 3 stars taken leaves a bonus, 5 of 5 does not.
    /// </summary>
    public bool HaveAvailableBonus() => _locations.Exists(l => l.MapData.AchievementsCollected < l.MapData.MaxStars);

    // The gallery opens each window itself; buttons pressed in it open nothing further.
    public void OpenBoxWindow(CarBoxWindowSetup setup) { }
    public void OpenVehicleInfoWindow(CarInfoWindowSetup setup) { }
    public void OpenPrestigueAcceptWindow(PrestigueConfirmWindowSetup setup) { }
    public void OpenDetailBox() { }
    public void OpenPaidDetailBox() { }
    /// <summary>
    /// Reports that nothing was collected and never calls beforeReset.
    /// </summary>
    public bool CollectMegaVehicle(string locationName, string vehicleUniqId, Action? beforeReset) => false;
}
