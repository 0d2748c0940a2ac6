using Installers;
using Sources.Game.Saves;
using Vaskelt.Engine.Injection;

namespace Sources.Game;

public sealed partial class GameController
{
    [Inject] private UiManager _uiManager = null!;
    [Inject] private StoreLinksConfig _storeLinksConfig = null!;

    private RateUsPrompt? _rateUsPrompt;

    /// <summary>Experience last reported to <see cref="OnExperienceChanged"/>; none before the first frame.</summary>
    private int? _observedExperience;

    private RateUsPrompt RatePrompt =>
        _rateUsPrompt ??= new RateUsPrompt(_uiManager, _analytics, _storeLinksConfig, World.Clock, new SystemUrlOpener());

    /// <summary>Experience is watched once a frame, so the prompt waits until the whole scene has started.</summary>
    protected override void OnFrame()
    {
        int experience = PortfolioManager.Experience.Value;
        if (_observedExperience == experience) return;
        _observedExperience = experience;
        OnExperienceChanged(experience);
    }

    public void OnExperienceChanged(int experienceValue) => RatePrompt.OnExperienceChanged(experienceValue);

    /// <summary>The rating window's stars.</summary>
    public void OnPlayerRatedGame(int rate) => RatePrompt.OnPlayerRatedGame(rate);

    /// <summary>The rating window was closed without stars.</summary>
    public void OnRateUsClosedWithoutRate() => RatePrompt.OnRateUsClosedWithoutRate();
}
