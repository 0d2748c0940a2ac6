using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;

namespace Sources.GraphicInterface;

/// <summary>
/// What the collections, box and vehicle windows read and ask for: the locations with their mega-vehicles
/// and stars, the player's boxes, and the game controller's operations. The game passes its managers; the
/// window gallery passes sample data.
/// </summary>
public interface ICollectionsSource
{
    /// <summary>The location list, each with its save record.</summary>
    IReadOnlyList<Location> Locations { get; }

    IReadOnlyList<LocationProgressBalance> ProgressRows { get; }

    int CarBoxes { get; }

    int PaidCarBoxDetailsAmount { get; }

    MegaVehiclePartsToken? GetMegaVehiclePartsToken(string locationName, string vehicleUniqId);

    float GetLocationSpeedBonusCoef(Location location);

    float GetLocationProgress(string locationName, bool onlyStepProgress);

    /// <summary>The speed bonus of a location changed (an achievement was taken).</summary>
    void OnSpeedLevelChanged();

    bool HaveUnlockedCar();

    bool HaveAvailableBonus();

    void OpenBoxWindow(CarBoxWindowSetup setup);

    void OpenVehicleInfoWindow(CarInfoWindowSetup setup);

    void OpenPrestigueAcceptWindow(PrestigueConfirmWindowSetup setup);

    void OpenDetailBox();

    void OpenPaidDetailBox();

    /// <summary>Collects a completed mega-vehicle; <paramref name="beforeReset"/> runs before its location restarts.</summary>
    bool CollectMegaVehicle(string locationName, string vehicleUniqId, Action? beforeReset);
}

/// <summary>The game's side of <see cref="ICollectionsSource"/>: the portfolio, the locations and the game controller.</summary>
public sealed class GameCollectionsSource : ICollectionsSource
{
    private readonly GameController _gameController;
    private readonly LocationsManager _locations;
    private readonly ActualGameState _actualGameState;
    private readonly IAdsController _ads;
    private readonly UiManager _uiManager;

    public GameCollectionsSource(GameController gameController, LocationsManager locations, ActualGameState actualGameState,
        IAdsController ads, UiManager uiManager)
    {
        _ads = ads;
        _uiManager = uiManager;
        _gameController = gameController;
        _locations = locations;
        _actualGameState = actualGameState;
    }

    public IReadOnlyList<Location> Locations => _locations.Locations;
    public IReadOnlyList<LocationProgressBalance> ProgressRows => _locations.Balance.Progress;
    public int CarBoxes => PortfolioManager.CarBoxes.Value;
    public int PaidCarBoxDetailsAmount => _locations.Balance.Game.PaidCarBoxDetailsAmount;

    public MegaVehiclePartsToken? GetMegaVehiclePartsToken(string locationName, string vehicleUniqId) =>
        PortfolioManager.GetMapData(locationName) == null ? null : PortfolioManager.GetMegaVehiclePartsToken(locationName, vehicleUniqId);

    public float GetLocationSpeedBonusCoef(Location location) => _actualGameState.GetLocationSpeedBonusCoef(location);
    public float GetLocationProgress(string locationName, bool onlyStepProgress) => _locations.GetLocationProgress(locationName, onlyStepProgress);
    public void OnSpeedLevelChanged() => _actualGameState.OnSpeedLevelChanged();
    public bool HaveUnlockedCar() => _gameController.HaveUnlockedCar();
    public bool HaveAvailableBonus() => _gameController.HaveAvailableBonus();
    public void OpenBoxWindow(CarBoxWindowSetup setup) => _gameController.OpenBoxWindow(setup);
    public void OpenVehicleInfoWindow(CarInfoWindowSetup setup) => _gameController.OpenVehicleInfoWindow(setup);
    public void OpenPrestigueAcceptWindow(PrestigueConfirmWindowSetup setup) => _gameController.OpenPrestigueAcceptWindow(setup);
    public void OpenDetailBox() => _gameController.OpenDetailBox();
    /// <summary>The big box is paid for with a rewarded video; without one the player is told so.</summary>
    public void OpenPaidDetailBox()
    {
        if (!_ads.IsRewardedVideoAvailable)
        {
            _uiManager.Show<NoAvailableAdsWindow>(null, CanvasType.BottomCanvas);
            return;
        }
        _ads.TryShowRewardedVideo(AdPlacements.PaidCarBox, result =>
        {
            if (result == AdState.RewardReceived) _gameController.OpenPaidDetailBox();
        });
    }

    public bool CollectMegaVehicle(string locationName, string vehicleUniqId, Action? beforeReset) =>
        _gameController.CollectMegaVehicle(locationName, vehicleUniqId, beforeReset);
}
