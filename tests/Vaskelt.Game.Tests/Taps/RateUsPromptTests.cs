using Installers;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Vaskelt.Game.Tests.Integrations;
using Vaskelt.Game.Tests.Saves;
using Vaskelt.Game.Tests.Windows;

namespace Vaskelt.Game.Tests.Taps;

internal sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<Uri> Opened = [];

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}

[Collection(PortfolioCollection.Name)]
public sealed class RateUsPromptTests : IDisposable
{
    private const string StoreLink = "https://play.google.com/store/apps/details?id=com.vaskelt.idleracing";

    private readonly PortfolioFixture _portfolio = new();
    private readonly WindowsFixture _windows = new();
    private readonly AnalyticsFixture _analyticsFixture = new();
    private readonly RecordingUrlOpener _opener = new();
    private readonly StoreLinksConfig _links = new() { AndroidStoreLink = StoreLink };
    private readonly List<AnalyticsEvent> _events = [];
    private readonly RateUsPrompt _prompt;

    public RateUsPromptTests()
    {
        _analyticsFixture.Service.EventSent += _events.Add;
        _prompt = new RateUsPrompt(_windows.Ui, _analyticsFixture.Service, _links, _portfolio.Clock, _opener);
    }

    public void Dispose()
    {
        _analyticsFixture.Dispose();
        _windows.Dispose();
        _portfolio.Dispose();
    }

    private RateUsWindow? Window => _windows.Ui.GetWindow<RateUsWindow>();

    /// <summary>Puts the player at <paramref name="level"/> with a full bar and reports it.</summary>
    private void FillLevel(int level)
    {
        PortfolioManager.Level.Value = level;
        PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
        _prompt.OnExperienceChanged(PortfolioManager.Experience.Value);
    }

    private void CloseWindow()
    {
        Window!.OnCloseButtonPressed();
        _windows.Step();
    }

    private List<string> EventNames => _events.ConvertAll(e => e.Name);

    [Fact]
    public void Milestones_are_levels_9_and_19_then_every_20_levels()
    {
        var milestones = Enumerable.Range(0, 200).Where(RateUsPrompt.IsMilestoneLevel).ToArray();
        Assert.Equal([9, 19, 39, 59, 79, 99, 119, 139, 159, 179, 199], milestones);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(19, true)]
    [InlineData(39, true)]
    [InlineData(29, false)]
    [InlineData(10, false)]
    [InlineData(1, false)]
    public void A_full_bar_shows_the_prompt_only_at_a_milestone(int level, bool shown)
    {
        FillLevel(level);

        Assert.Equal(shown, Window != null);
        Assert.Equal(shown, EventNames.Contains(AnalyticsEvents.RateOpened));
        if (shown) Assert.Equal(RateUsPrompt.DefaultInitialRate, Window!._scaleFill.FillAmount * RateUsWindow.StarCount, 3);
    }

    [Fact]
    public void A_bar_that_is_not_full_shows_nothing()
    {
        PortfolioManager.Level.Value = 9;
        PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience - 1;
        _prompt.OnExperienceChanged(PortfolioManager.Experience.Value);
        _prompt.OnExperienceChanged(0);

        Assert.Null(Window);
        Assert.Equal(0, PortfolioManager.LastRateUsLevel);
    }

    [Fact]
    public void Closing_without_a_rating_rests_the_prompt_for_12_hours_and_for_that_level()
    {
        FillLevel(9);
        CloseWindow();

        Assert.Contains(AnalyticsEvents.RateClosed, EventNames);
        var until = SavedDateTime.UnpackLocal(PortfolioManager.RateUsAvailTime);
        Assert.Equal(_portfolio.Clock.Now + TimeSpan.FromHours(12), until);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_portfolio.SavePath)))
            Assert.Equal(PortfolioManager.RateUsAvailTime, saved.RootElement.GetProperty("RateUsAvailTime").GetInt64());

        // The same level, much later: asked once per level.
        _portfolio.Clock.Advance(TimeSpan.FromDays(2));
        FillLevel(9);
        Assert.Null(Window);

        // The next milestone inside the pause, then after it.
        _portfolio.Clock.Advance(TimeSpan.FromDays(-2) + TimeSpan.FromHours(11));
        FillLevel(19);
        Assert.Null(Window);
        _portfolio.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        FillLevel(19);
        Assert.NotNull(Window);
    }

    [Fact]
    public void A_low_rating_keeps_the_window_and_is_preselected_at_the_next_milestone()
    {
        FillLevel(9);
        Window!.OnRateButtonPressed(2);

        Assert.NotNull(Window);
        Assert.Equal(2, PortfolioManager.LastRate);
        Assert.False(PortfolioManager.IsPlayerRatedGame);
        Assert.Empty(_opener.Opened);
        var feedback = Assert.Single(_events, e => e.Name == AnalyticsEvents.RatePlayerFeedback);
        Assert.Equal("2", feedback.Parameters.Single(p => p.Name == AnalyticsEvents.Rate).Text);

        // Closing after a rating is not a close without one: no pause.
        CloseWindow();
        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.RateUsAvailTime);

        FillLevel(19);
        Assert.Equal(2f, Window!._scaleFill.FillAmount * RateUsWindow.StarCount, 3);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_good_rating_opens_the_store_page_once_and_ends_the_asking(int stars)
    {
        FillLevel(9);
        Window!.OnRateButtonPressed(stars);
        _windows.Step();

        Assert.Null(Window);
        Assert.True(PortfolioManager.IsPlayerRatedGame);
        Assert.Equal([new Uri(StoreLink)], _opener.Opened);

        PortfolioManager.LastRateUsLevel = 0;
        FillLevel(19);
        Assert.Null(Window);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://play.google.com/store/apps/details?id=x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("store --open")]
    [InlineData("https://user:secret@example.com/")]
    public void A_store_link_that_is_not_plain_https_is_never_opened(string link)
    {
        _links.AndroidStoreLink = link;
        FillLevel(9);
        Window!.OnRateButtonPressed(5);

        Assert.Empty(_opener.Opened);
        Assert.True(PortfolioManager.IsPlayerRatedGame);
        Assert.Contains(_windows.Log.Errors, e => e.Contains("store link", StringComparison.Ordinal));
    }
}
