/*
 * Carries one location's progress between play and save; a reset replaces the whole token, keeping
 * stars, achievements and part records.
 */
using Sources.Game.Saves;

namespace Sources.Game;

/// <summary>The saved progress of one location.</summary>
public class MapToken
{
    /// <summary>The location's identifier.</summary>
    public string MapName = "";
    /// <summary>
    /// New and reset records start at 1, which star progress counts as 0.
    /// </summary>
    public int LocationLevel;
    public int CarsLevel;
    public int MaxStars;
    public int AchievementsCollected;
    public bool IsEverOpenedByPlayer;
    public List<VehicleToken> Vehicles = [];
    public List<MegaVehicleToken> MegaVehicles = [];
    public List<MegaVehiclePartsToken> MegaVehiclesParts = [];
}
