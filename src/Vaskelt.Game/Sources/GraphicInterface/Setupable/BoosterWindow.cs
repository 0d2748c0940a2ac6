/*
 * Fills one window for two kinds of offer from a BoosterWindowSetup. Init resets the video wait,
 * shows or hides the cascade parts, sizes the panel and hands over to ShowTimedBooster or
 * ShowCascade, which look up a balance row and write the texts and icon. The button handlers are
 * inherited from VideoOfferWindow, and the outcome goes back to the opener through ReportClosed
 * and the setup's OnClosed. The setup is kept in a field for that, so each new offer must go
 * through Init.
 */
using System.Globalization;
using Sources.Balance;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The offer of a timed booster, or of the next cascade step with the cascade's steps and the lump sum
/// at its top. The get button asks for the video.
/// </summary>
public sealed class BoosterWindow : VideoOfferWindow
{
    public const float VideoWait = 5f;
    public const string DurationPlaceholder = "{Duration}";

    internal Label _headerText = null!;
    internal Label _description = null!;
    internal Label _cascadeReward = null!;
    internal Button _getButton = null!;
    internal Button _closeButton = null!;
    internal SceneObject _boosterIcon = null!;
    internal SceneObject _carsBoosterIcon = null!;
    internal SceneObject _speedBoosterIcon = null!;
    internal SceneObject _durabilityBoosterIcon = null!;
    internal SceneObject _rewardBoosterIcon = null!;
    internal SceneObject _experienceBoosterIcon = null!;
    internal SceneObject _boostTimeBoosterIcon = null!;
    internal SceneObject _destroyRewardBoosterIcon = null!;
    internal List<BoosterCascadeSection> _cascadeSections = [];
    internal Image _cascadeFillBar = null!;
    internal SceneObject _viewSeparator1 = null!;
    internal SceneObject _cascadeView = null!;
    internal SceneObject _viewSeparator2 = null!;

    /// <summary>Template extras: the panel, shorter when the cascade view is hidden.</summary>
    internal RectTransform? _panel;
    internal float _panelHeightTimed;
    internal float _panelHeightCascade;

    private BoosterWindowSetup? _setup;

    public override float VideoWaitSeconds => VideoWait;

    public override void Init(AbstractUiSetup? setup)
    {
        // A null or foreign setup leaves _setup null: the window then draws from a default setup
        // and ReportClosed has nobody to tell.
        _setup = setup as BoosterWindowSetup;
        ResetVideoWait();
        var s = _setup ?? new BoosterWindowSetup();

        bool cascade = s.CascadeBoosterType != CascadeBoosterType.Undefined;
        _cascadeView.SetActive(cascade);
        _viewSeparator1.SetActive(cascade);
        _viewSeparator2.SetActive(cascade);
        if (_panel != null) _panel.SizeDelta = _panel.SizeDelta with { Y = cascade ? _panelHeightCascade : _panelHeightTimed };

        // A timed type wins when both are set; with neither, the texts and icon stay as they were.
        if (s.BoosterType != BoosterType.Undefined) ShowTimedBooster(s.BoosterType);
        else if (cascade) ShowCascade(s);

        _closeButton.SetOnClick(OnCloseButtonPressed);
        _getButton.Interactable = true;
        _getButton.SetOnClick(OnVideoButtonPressed);
    }

    private void ShowTimedBooster(BoosterType type)
    {
        // The enum member's name is the row id, so renaming a member breaks the lookup and blanks
        // both texts.
        var row = BoostersBalanceConfig.Instance?.GetById(type.ToString());
        _headerText.Text = row != null ? Localization.Translate(row.Name) : "";
        // The placeholder is replaced after translation, so each language's text must carry it
        // literally to show the time. Minutes are rounded to whole ones, 29.6 giving 30.
        _description.Text = row != null
            ? Localization.Translate(row.Description).Replace(DurationPlaceholder,
                string.Format(CultureInfo.InvariantCulture, "{0:0}", row.DurationMinutes), StringComparison.Ordinal)
            : "";
        ShowIcon(IconOf(type));
    }

    private void ShowCascade(BoosterWindowSetup s)
    {
        var type = s.CascadeBoosterType;
        var row = CascadeBoostersBalanceConfig.Instance?.GetById(type.ToString());
        CascadeBoostersInfo? info = null;
        // With no dictionary or no entry, info stays null and the cascade reads as step 0 of 0,
        // which selects the reward text and an empty bar.
        s.CascadeBoostersInfo?.TryGetValue(type, out info);
        int k = info?.CurrentStep ?? 0;
        int steps = info?.CascadeSteps.Count ?? 0;

        _headerText.Text = row != null ? Localization.Translate(row.Name) : "";
        // The text describes the step after the current one. With 4 steps and k = 1 it takes the
        // duration of step 2; at k = 3 no step follows, so the reward text is used.
        if (row == null) _description.Text = "";
        else if (info != null && k + 1 < steps)
            _description.Text = Localization.Translate(row.Description).Replace(DurationPlaceholder,
                string.Format(CultureInfo.InvariantCulture, "{0}", info.CascadeSteps[k + 1].Duration), StringComparison.Ordinal);
        else _description.Text = Localization.Translate(row.RewardText);
        _cascadeReward.Text = "$" + s.CascadeRewardAmount.ToUIString();
        ShowIcon(_rewardBoosterIcon);

        if (info != null)
        {
            // Step 0 has no section: section n - 1 shows step n, so 4 steps fill sections 0 to 2.
            // The loop stops at the shorter list, and sections beyond it keep their values.
            for (int n = 1; n < steps && n - 1 < _cascadeSections.Count; n++)
            {
                var section = _cascadeSections[n - 1];
                var step = info.CascadeSteps[n];
                section.StepNumber = n;
                section.StepCoefficient = step.Coefficient;
                section.StepTime = step.Duration;
            }
        }
        // Empty at step 0, full once the step is past the last section, otherwise the fill of the
        // current step's section. With 3 sections, k = 2 reads section 1 and k = 4 gives 1.
        _cascadeFillBar.FillAmount = k == 0 || k - 1 >= _cascadeSections.Count ? (k == 0 ? 0f : 1f) : _cascadeSections[k - 1].StepFill;
    }

    private SceneObject? IconOf(BoosterType type) => type switch
    {
        BoosterType.Cars => _carsBoosterIcon,
        BoosterType.Speed => _speedBoosterIcon,
        BoosterType.Durability => _durabilityBoosterIcon,
        BoosterType.Reward => _rewardBoosterIcon,
        BoosterType.Experience => _experienceBoosterIcon,
        BoosterType.BoostTime => _boostTimeBoosterIcon,
        BoosterType.DestroyReward => _destroyRewardBoosterIcon,
        _ => null,
    };

    private void ShowIcon(SceneObject? icon)
    {
        // Only direct children are compared, by reference, so an icon must sit directly under
        // _boosterIcon to be switched; a null icon hides them all.
        foreach (var child in _boosterIcon.Transform.Children) child.SceneObject.SetActive(ReferenceEquals(child.SceneObject, icon));
    }

    protected override void ReportClosed(bool videoChosen) => _setup?.OnClosed?.Invoke(videoChosen);
}
