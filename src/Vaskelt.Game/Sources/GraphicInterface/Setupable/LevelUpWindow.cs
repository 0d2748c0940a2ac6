/*
 * Shows the reward for a new level and the state of the next location, and offers a larger reward
 * for a video. Init fills everything from the setup, or from a blank one if it gets none, and
 * picks the special or the common set of header and claim button. The close button and the
 * optional plain claim button share the inherited close handler, while the claim button of the
 * chosen set goes to the inherited video handler. ReportClosed hands the player's choice to the
 * opener's callback, so the window itself pays nothing.
 */
using System.Globalization;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The level reward with its video multiplier, and how far the player is from the next location.
/// Closing takes the plain reward; the video button asks the opener for the multiplied one.
/// </summary>
public sealed class LevelUpWindow : VideoOfferWindow
{
    public const float VideoWait = 10f;

    internal Label _rewardText = null!;
    internal Label _commonButtonMultiplierText = null!;
    internal Button _closeButton = null!;
    internal Button _claimCommonRewardButton = null!;
    internal SceneObject _commonHeader = null!;
    internal SceneObject _nextLocationPanel = null!;
    internal Image _nextLocationImage = null!;
    internal Image _nextLocationFillBar = null!;

    /// <summary>Template content: the bar's fill while the next location is still locked, and once it is open.</summary>
    internal Sprite? _fillBarLocked, _fillBarUnlocked;
    internal SceneObject _nextLocationLockedImage = null!;
    internal Label _nextLocationName = null!;
    internal Label _nextLocationUnlockLevel = null!;
    internal Label _nextLocationUnlockText = null!;
    internal Button _claimSpecialRewardButton = null!;
    internal SceneObject _specialHeader = null!;
    internal SceneObject _specialBonus = null!;
    internal Label _specialBonusCommonText = null!;
    internal Label _specialBonusSpecialText = null!;
    internal Label _specialButtonMultiplierText = null!;

    /// <summary>Template extras: the plain "claim" button (as the close button) and the new level's badge.</summary>
    internal Button? _claimPlainButton;
    internal Label? _levelText;

    /// <summary>
    /// The setup of the latest Init, null if it was missing or of another type. ReportClosed reads
    /// it, so it must stay in place until the window has reported.
    /// </summary>
    private LevelUpWindowSetup? _setup;

    internal LevelUpWindowSetup? Setup => _setup;

    public override float VideoWaitSeconds => VideoWait;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as LevelUpWindowSetup;
        ResetVideoWait();
        // Without a setup the window still opens on default values; the -1 keeps the next location
        // panel hidden, since 0 would show it.
        var s = _setup ?? new LevelUpWindowSetup { NextLocationLevelsToUnlock = -1 };
        var inv = CultureInfo.InvariantCulture;

        _rewardText.Text = "$" + s.Reward.ToUIString();
        _closeButton.SetOnClick(OnCloseButtonPressed);
        if (_claimPlainButton != null) _claimPlainButton.SetOnClick(OnCloseButtonPressed);
        if (_levelText != null) _levelText.Text = s.CurrentPlayerLvl.ToString(inv);

        _nextLocationPanel.SetActive(s.NextLocationLevelsToUnlock >= 0);
        _nextLocationImage.Sprite = s.NextLocationSprite;
        _nextLocationName.Text = Localization.Translate(s.NextLocationName);
        // The number is compared as the level at which the location opens, not as levels still to
        // go. With 5, a player at level 3 sees "3/5" after the translated prefix, and one at level
        // 5 gets the unlocked look. A negative number also lands in the unlocked branch, but its
        // panel is hidden by then.
        if (s.CurrentPlayerLvl < s.NextLocationLevelsToUnlock)
        {
            _nextLocationUnlockLevel.Color = Color.White;
            _nextLocationUnlockLevel.Text = string.Format(inv, "{0} {1}/{2}",
                Localization.Translate("LevelUpShort"), s.CurrentPlayerLvl, s.NextLocationLevelsToUnlock);
            _nextLocationFillBar.Sprite = _fillBarLocked;
            _nextLocationLockedImage.SetActive(true);
        }
        else
        {
            _nextLocationUnlockLevel.Color = UiColors.TextUnlocked;
            _nextLocationUnlockLevel.Text = Localization.Translate("LevelUpNewRaceUnlocked");
            _nextLocationFillBar.Sprite = _fillBarUnlocked;
            _nextLocationLockedImage.SetActive(false);
        }
        // The opener supplies the ratio; it isn't worked out from the two levels shown above.
        _nextLocationFillBar.FillAmount = s.Ratio;
        _nextLocationUnlockText.Text = Localization.Translate("LevelUpNewRace");

        // Both sets are switched on each Init, so a window used again doesn't keep the other set
        // from an earlier showing.
        _specialHeader.SetActive(s.IsSpecialReward);
        _specialBonus.SetActive(s.IsSpecialReward);
        _claimSpecialRewardButton.SceneObject.SetActive(s.IsSpecialReward);
        _commonHeader.SetActive(!s.IsSpecialReward);
        _claimCommonRewardButton.SceneObject.SetActive(!s.IsSpecialReward);
        Button claim;
        if (s.IsSpecialReward)
        {
            _specialBonusCommonText.Text = string.Format(inv, Localization.Translate("LevelUpSpecialDisc"), s.RegularCoeff);
            _specialBonusSpecialText.Text = string.Format(inv, Localization.Translate("LevelUpSpecialOffer"), s.SpecialCoeff);
            _specialButtonMultiplierText.Text = string.Format(inv, "x{0}", s.SpecialCoeff);
            claim = _claimSpecialRewardButton;
        }
        else
        {
            _commonButtonMultiplierText.Text = string.Format(inv, "x{0}", s.RegularCoeff);
            claim = _claimCommonRewardButton;
        }
        // Enabled again here, whatever state an earlier showing left the button in.
        claim.Interactable = true;
        claim.SetOnClick(OnVideoButtonPressed);
    }

    protected override void ReportClosed(bool videoChosen) => _setup?.OnClosed?.Invoke(videoChosen);
}
