using System.Globalization;
using System.Numerics;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// A money gift for a video. The tutorial's first investment is free: its get button closes the window
/// and the opener pays without a video.
/// </summary>
public sealed class InvestmentWindow : VideoOfferWindow
{
    public const float VideoWait = 10f;

    internal Button _closeButton = null!;
    internal SceneObject _commonHeader = null!;
    internal Label _rewardText = null!;
    internal Button _getButton = null!;
    internal SceneObject _videoImage = null!;
    internal SceneObject _specialHeader = null!;
    internal Button _specialGetButton = null!;
    internal SceneObject _specialVideoImage = null!;
    internal SceneObject _specialBonus = null!;
    internal Label _specialBonusCommonText = null!;
    internal Label _specialBonusSpecialText = null!;

    private InvestmentWindowSetup? _setup;

    public override float VideoWaitSeconds => VideoWait;

    /// <summary>The get button on show (the tutorial points at it).</summary>
    public Button ShownGetButton => _setup is { IsSpecialReward: true } ? _specialGetButton : _getButton;

    public RectTransform? GetButtonTransform => ShownGetButton.GetComponent<RectTransform>();

    /// <summary>Where the get button on show is, in screen pixels.</summary>
    public System.Numerics.Vector2 GetButtonPosition => ShownGetButton.ScreenCenter();

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as InvestmentWindowSetup;
        ResetVideoWait();
        var s = _setup ?? new InvestmentWindowSetup();
        var inv = CultureInfo.InvariantCulture;

        _rewardText.Text = "$" + s.Reward.ToUIString();
        _specialHeader.SetActive(s.IsSpecialReward);
        _specialGetButton.SceneObject.SetActive(s.IsSpecialReward);
        _specialBonus.SetActive(s.IsSpecialReward);
        _commonHeader.SetActive(!s.IsSpecialReward);
        _getButton.SceneObject.SetActive(!s.IsSpecialReward);
        if (s.IsSpecialReward)
        {
            // A multiplier below 1 would divide by zero; the usual amount is then the reward itself.
            var whole = new BigInteger(Math.Truncate(s.SpecialCoeff));
            var usual = whole > 0 ? s.Reward / whole : s.Reward;
            _specialBonusCommonText.Text = string.Format(inv, Localization.Translate("InvestimentSpecialDisc"), usual.ToUIString());
            _specialBonusSpecialText.Text = string.Format(inv, Localization.Translate("InvestimentSpecialOffer"), s.SpecialCoeff);
        }

        _closeButton.SetOnClick(OnCloseButtonPressed);
        _videoImage.SetActive(!s.IsTutorReward && !s.IsSpecialReward);
        _specialVideoImage.SetActive(s.IsSpecialReward && !s.IsTutorReward);

        var get = ShownGetButton;
        get.Interactable = true;
        get.SetOnClick(s.IsTutorReward ? OnCloseButtonPressed : OnVideoButtonPressed);
    }

    protected override void ReportClosed(bool videoChosen) => _setup?.OnClosed?.Invoke(videoChosen);
}
