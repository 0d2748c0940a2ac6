using System.Globalization;
using System.Numerics;
using Sources.Balance;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// Notes when the game leaves the foreground and, on return or at the next start, pays what the opened
/// locations earned meanwhile (capped to the personal manager's hours): silently after a short absence,
/// otherwise through the welcome-back window, where a video doubles it.
/// </summary>
public sealed class OfflineGameController : Component
{
    /// <summary>True from creation, so the first start counts as a return from offline.</summary>
    private bool _isOfflineMode = true;
    private bool _isApplicationStarted;

    private LocationsManager _locationsManager = null!;
    private UiManager _uiManager = null!;
    private ActualGameState _actualGameState = null!;
    private IAdsController _ads = null!;
    private SignalBus _signalBus = null!;

    public void Construct(LocationsManager locationsManager, UiManager uiManager, ActualGameState actualGameState,
        IAdsController ads, SignalBus signalBus)
    {
        _locationsManager = locationsManager;
        _uiManager = uiManager;
        _actualGameState = actualGameState;
        _ads = ads;
        _signalBus = signalBus;
    }

    private GameBalance _balance => _locationsManager.Balance.Game;

    public bool IsOfflineMode => _isOfflineMode;

    protected override void OnStarted()
    {
        _isApplicationStarted = true;
        TryExitOfflineMode();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Before the start there is nothing to leave or return to: the start itself pays.
        if (!_isApplicationStarted) return;
        if (paused)
        {
            Log.Info("Game paused.");
            _signalBus.Fire(new GamePausedSignal());
            EnterOfflineMode();
        }
        else
        {
            Log.Info("Game resumed.");
            TryExitOfflineMode();
        }
    }

    protected override void OnApplicationQuit()
    {
        _signalBus.Fire(new GameQuitSignal());
        EnterOfflineMode();
    }

    public void EnterOfflineMode()
    {
        if (_isOfflineMode) return;
        _isOfflineMode = true;
        PortfolioManager.OfflineModeStartTime = SavedDateTime.Pack(World.Clock.Now);
        var current = _locationsManager.CurrentLocation;
        if (current?.MapData != null) PortfolioManager.UpdateMapData(current.MapData);
        PortfolioManager.Save();
        Log.Info("Gone to offline mode.");
    }

    /// <summary>Leaves offline mode once a location is loaded; until then nothing happens.</summary>
    public void TryExitOfflineMode()
    {
        if (_locationsManager.CurrentLocation == null) return;
        ExitOfflineMode();
    }

    private void ExitOfflineMode()
    {
        bool fromOffline = _isOfflineMode;
        _isOfflineMode = false;
        Log.Info("Offline mode exit.");
        if (_locationsManager.CurrentLocation == null) return;

        long wentAway = PortfolioManager.OfflineModeStartTime;
        var span = OfflineSpan(wentAway);
        PortfolioManager.OfflineDuringRewardVideo = span > TimeSpan.Zero ? wentAway : SavedDateTime.NotSet;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Offline time: {0} ", span));

        var balance = _balance;
        double incomeTime = Math.Min(balance.OfflineGameWithManagerHours * 3600f, span.TotalSeconds);
        var earned = _actualGameState.GetOfflineEarningForAllLocations(false, incomeTime);
        earned = earned * new BigInteger(balance.OfflineModeRewardCoefficient * 1000f) / 1000;
        earned *= ActualGameState.PermanentIncomeMultiplier;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Earned offline money: {0}", earned));
        PortfolioManager.OfflineModeStartTime = SavedDateTime.NotSet;

        float thresholdMinutes = fromOffline ? balance.OfflineModeStartDelayMinutes : balance.LocationsOfflineModeStartDelayMinutes;
        if (span < TimeSpan.FromMinutes(thresholdMinutes))
        {
            PortfolioManager.Money.Value += earned;
            return;
        }

        Log.Info("Showing offline income window.");
        var effect = _uiManager.GetWindow<MoneyReceivedEffect>();
        if (effect != null) _uiManager.Hide(effect);
        var window = _uiManager.Show<WelcomeBackWindow>(new WelcomeBackWindowSetup
        {
            // 0 is shown as 1; the payout stays the real amount.
            Reward = earned.IsZero ? BigInteger.One : earned,
            OfflineTime = span,
            IsFromOffline = fromOffline,
            OnClosed = doubled => OnWelcomeBackClosed(doubled, earned),
        }, CanvasType.BottomCanvas);
        // Without the window the money would never be paid.
        if (window == null) PortfolioManager.Money.Value += earned;
    }

    /// <summary>How long the game was away; zero when no moment is stored or the stored one lies ahead of now.</summary>
    private TimeSpan OfflineSpan(long wentAway)
    {
        if (!SavedDateTime.IsSet(wentAway)) return TimeSpan.Zero;
        var span = World.Clock.UtcNow - SavedDateTime.UnpackLocal(wentAway).ToUniversalTime();
        if (span >= TimeSpan.Zero) return span;
        // The clock was set back while the game was away: nothing is earned rather than a negative amount.
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "Offline start time lies {0} in the future (clock set back?); nothing is earned for this absence.", -span));
        return TimeSpan.Zero;
    }

    private void OnWelcomeBackClosed(bool doubled, BigInteger earned)
    {
        if (!doubled)
        {
            PaidAndShown(earned);
            return;
        }
        _ads.TryShowRewardedVideo(AdPlacements.DoubleOfflineIncome,
            state => PaidAndShown(state == AdState.RewardReceived ? earned * 2 : earned));
    }

    private void PaidAndShown(BigInteger amount)
    {
        PortfolioManager.Money.Value += amount;
        _uiManager.Show<MoneyReceivedEffect>(null, CanvasType.BottomCanvas);
    }
}
