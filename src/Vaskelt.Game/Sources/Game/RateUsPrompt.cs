using Installers;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;
using Vaskelt.Engine.Time;

namespace Sources.Game;

/// <summary>
/// Asks for a star rating when the experience bar fills at a milestone level: levels 9 and 19, then every
/// 20 levels from 39 on. A rating of 4 or 5 opens the store page and ends the asking; a lower one is
/// remembered and preselected next time; closing without a rating rests the prompt for 12 hours.
/// </summary>
public sealed class RateUsPrompt
{
    public const int DefaultInitialRate = 4;
    public const int GoodRate = 4;
    public static readonly TimeSpan PauseAfterClose = TimeSpan.FromHours(12);

    private readonly UiManager _uiManager;
    private readonly AnalyticsService _analytics;
    private readonly StoreLinksConfig _storeLinksConfig;
    private readonly IWallClock _clock;
    private readonly IUrlOpener _urlOpener;

    public RateUsPrompt(UiManager uiManager, AnalyticsService analytics, StoreLinksConfig storeLinksConfig, IWallClock clock,
        IUrlOpener urlOpener)
    {
        _uiManager = uiManager;
        _analytics = analytics;
        _storeLinksConfig = storeLinksConfig;
        _clock = clock;
        _urlOpener = urlOpener;
    }

    /// <summary>Whether the prompt may appear at <paramref name="level"/>.</summary>
    public static bool IsMilestoneLevel(int level)
    {
        int step = level >= 10 ? 20 : 10;
        return level >= 2 && (level + 1) % step == 0;
    }

    public void OnExperienceChanged(int experienceValue)
    {
        if (experienceValue <= 0 || experienceValue < PortfolioManager.CurrentLevelMaxExperience) return;
        if (PortfolioManager.IsPlayerRatedGame || PortfolioManager.LastRate > 3) return;
        if (SavedDateTime.UnpackLocal(PortfolioManager.RateUsAvailTime) > _clock.Now) return;

        int level = PortfolioManager.Level.Value;
        if (!IsMilestoneLevel(level)) return;
        if (PortfolioManager.LastRateUsLevel == level) return;
        PortfolioManager.LastRateUsLevel = level;

        int lastRate = PortfolioManager.LastRate;
        _uiManager.Show<RateUsWindow>(new RateUsWindowSetup
        {
            OnGameRate = OnPlayerRatedGame,
            OnCloseWithoutRate = OnRateUsClosedWithoutRate,
            InitialRate = lastRate > 0 ? lastRate : DefaultInitialRate,
        }, CanvasType.BottomCanvas);
        _analytics.TrackRateOpened();
    }

    public void OnPlayerRatedGame(int rate)
    {
        _analytics.TrackRateFeedback(rate);
        if (rate < GoodRate)
        {
            PortfolioManager.LastRate = rate;
            return;
        }
        if (_uiManager.GetWindow<RateUsWindow>() != null) _uiManager.Hide<RateUsWindow>();
        PortfolioManager.IsPlayerRatedGame = true;
        // Every platform gets the same store page: the desktop has no store of its own.
        StorePageOpener.Open(_storeLinksConfig.AndroidStoreLink, _urlOpener);
    }

    public void OnRateUsClosedWithoutRate()
    {
        _analytics.TrackRateClosed();
        PortfolioManager.RateUsAvailTime = SavedDateTime.Pack(_clock.Now + PauseAfterClose);
        PortfolioManager.Save();
    }
}
