using System.Globalization;
using System.Numerics;
using Sources.Balance;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The money earned while the player was away, with the personal manager's longer limit on the bar.
/// The video doubles it; sending the game to the background closes the window with the plain reward.
/// </summary>
public sealed class WelcomeBackWindow : VideoOfferWindow
{
    public const float VideoWait = 10f;

    internal SceneObject _withManagerPanel = null!;
    internal Label _rewardText_wm = null!;
    internal Button _closeButton_wm = null!;
    internal Button _claimDoubleRewardButton_wm = null!;
    internal Image _offlineTimeBar_wm = null!;
    internal RectTransform _managerArrow_wm = null!;
    internal Label _youEarnedText_wm = null!;
    internal Label _lowerValue_wm = null!;
    internal Label _higherValue_wm = null!;
    internal float _minBarValue = 0.015f;

    /// <summary>Template extra: the plain "claim" button (as the close button).</summary>
    internal Button? _claimButton_wm;

    private WelcomeBackWindowSetup? _setup;

    internal WelcomeBackWindowSetup? Setup => _setup;

    public override float VideoWaitSeconds => VideoWait;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as WelcomeBackWindowSetup;
        ResetVideoWait();
        var s = _setup ?? new WelcomeBackWindowSetup();
        var balance = GameBalanceConfig.Main;
        var limit = TimeSpan.FromHours(balance.OfflineGameWithManagerHours);
        var shown = s.OfflineTime < limit ? s.OfflineTime : limit;
        string timeText = TimeText(shown);

        _withManagerPanel.SetActive(false); // restarts its animations
        _withManagerPanel.SetActive(true);

        _youEarnedText_wm.Text = string.Format(CultureInfo.InvariantCulture, Localization.Translate(s.IsFromOffline
            ? "OfflineIncomeDisc_WithManager_FromOffline"
            : "OfflineIncomeDisc_WithManager_FromLocation"), timeText);
        _rewardText_wm.Text = "$" + s.Reward.ToUIString();

        string hour = Localization.Translate("HourSymbol");
        _lowerValue_wm.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", balance.OfflineGameHours, hour);
        _higherValue_wm.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", balance.OfflineGameWithManagerHours, hour);

        float fill = BarFill(s.OfflineTime, balance.OfflineGameWithManagerHours, _minBarValue);
        _offlineTimeBar_wm.FillAmount = fill;
        var arrow = _managerArrow_wm.AnchoredPosition;
        _managerArrow_wm.AnchoredPosition = new Vector2(Math.Clamp(fill * 630f + 40f, 80f, 625f), arrow.Y);

        _claimDoubleRewardButton_wm.Interactable = true;
        _claimDoubleRewardButton_wm.SetOnClick(OnVideoButtonPressed);
        _closeButton_wm.Interactable = true;
        _closeButton_wm.SetOnClick(OnCloseButtonPressed);
        if (_claimButton_wm != null) _claimButton_wm.SetOnClick(OnCloseButtonPressed);
    }

    /// <summary>"1h 5m" from an hour up, "59m 59s " below (the trailing blank is part of the short form).</summary>
    public static string TimeText(TimeSpan t)
    {
        var inv = CultureInfo.InvariantCulture;
        return t >= TimeSpan.FromHours(1)
            ? string.Format(inv, "{0}{1} {2}{3}", (int)t.TotalHours, Localization.Translate("HourSymbol"), t.Minutes, Localization.Translate("MinuteSymbol"))
            : string.Format(inv, "{0}{1} {2}{3} ", t.Minutes, Localization.Translate("MinuteSymbol"), t.Seconds, Localization.Translate("SecondSymbol"));
    }

    /// <summary>The share of the manager's limit that the time away filled, never quite empty.</summary>
    public static float BarFill(TimeSpan offline, float limitHours, float minimum)
    {
        float limitSeconds = limitHours * 3600f;
        float f = limitSeconds > 0f ? (float)(offline.TotalSeconds / limitSeconds) : 1f;
        return Math.Clamp(float.IsNaN(f) ? minimum : f, minimum, 1f);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !IsHidden) OnCloseButtonPressed();
    }

    protected override void ReportClosed(bool videoChosen) => _setup?.OnClosed?.Invoke(videoChosen);
}
