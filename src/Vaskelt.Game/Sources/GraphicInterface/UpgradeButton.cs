/*
 * Turns presses and holds on a child button into calls of OnClick and keeps the button's look in
 * step with money and the level cap. A press buys once and arms a countdown; OnFrame runs it down,
 * then starts the repeats and paces them. SetIsEnoughMoney and SetMaxedOut switch the button's
 * Interactable, and each repeat checks that before buying, so running out of money or levels ends
 * a hold. Both setters use the button found in OnCreated, so they must come after it.
 */
using System.Numerics;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// Buys the next location level: one purchase per press, and while held, faster and faster repeats
/// (after 0.5 s, then 0.3 s, 0.2 s, 0.1 s and every 0.05 s). Green when affordable, grey when not,
/// orange at the maximum.
/// </summary>
public sealed class UpgradeButton : Component
{
    public const float BaseAutoUpgradeStep = 0.3f;
    public const float HoldDelaySeconds = 0.5f;
    public const float MinAutoUpgradeStep = 0.05f;
    public const float EffectCooldownSeconds = 0.2f;
    public const float PressScale = 0.9f;
    public const float ScaleSeconds = 0.15f;

    public const string GreenSprite = "LocationUpgrade_green";
    public const string GreySprite = "LocationUpgrade_grey";
    public const string OrangeSprite = "LocationUpgrade_orange";

    public Label? _priceText;
    public SceneObject? _maximizedText;
    public Image? _backgroundImage;
    public SceneObject? _arrowImage;
    public UiParticleBurst? _pushEffect;
    public SceneObject? _shineEffect;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private SpriteManager _spriteManager = null!;

    /// <summary>The purchase (the heads-up display binds the location upgrade).</summary>
    public Action? OnClick;

    /// <summary>
    /// Both flags are kept because each setter consults the other's: the button turns green only
    /// with enough money and levels left.
    /// </summary>
    private bool _isEnoughMoney;
    private bool _isMaxedOut;
    private Button _button = null!;
    private float _effectTimer;
    private float _autoUpgradeTimer = -1f;     // seconds until the repeats start; below 0 when none is pending
    private bool _autoUpgrade;                 // the repeat routine runs
    /// <summary>
    /// The next gap before clamping; it may fall below zero, while _autoUpgradeWait holds the
    /// clamped gap being counted down.
    /// </summary>
    private float _autoUpgradeInterval;
    private float _autoUpgradeWait;
    public float _decreaseTimeStep = 0.1f;
    private bool _isEffectAvailable = true;
    private ValueTween<Vector3>? _scaleTween;

    public bool IsInteractable => _button != null && _button.Interactable;

    /// <summary>The button's centre on screen (the tutorial points at it).</summary>
    public Vector2 Position => (GetComponent<RectTransform>()?.ScreenRect ?? default).Center;

    /// <summary>The pressable control's rectangle.</summary>
    public RectTransform? ButtonTransform => _button?.GetComponent<RectTransform>();

    public bool IsAutoUpgrading => _autoUpgrade;
    public bool IsEnoughMoney => _isEnoughMoney;
    public bool IsMaxedOut => _isMaxedOut;

    protected override void OnCreated()
    {
        // Inactive children are searched too, so a control that starts hidden is still found.
        _button = GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException("An upgrade button needs a pressable control among its children.");
        _button.OnPress.AddListener(OnPointerDown);
        _button.OnRelease.AddListener(OnPointerUp);
    }

    public void OnPointerDown()
    {
        if (!IsInteractable) return;
        ScaleTo(PressScale);
        // Buying comes after the shrink, so if OnClick leads to SetIsEnoughMoney(false), the
        // return to full size wins.
        Purchase();
        _autoUpgradeTimer = HoldDelaySeconds;
    }

    public void OnPointerUp()
    {
        ScaleTo(1f);
        _autoUpgradeTimer = -1f;
        // A tap released before the repeats began has no start signal to match, so it sends no
        // stop signal.
        if (!_autoUpgrade) return;
        _autoUpgrade = false;
        _signalBus.Fire(new AutoUpgradeSignal(false));
    }

    public void SetPrice(System.Numerics.BigInteger price)
    {
        if (_priceText != null) _priceText.Text = price.ToUIString("$", _priceText.Text);
    }

    public void SetIsEnoughMoney(bool value)
    {
        _isEnoughMoney = value;
        if (!value)
        {
            _button.Interactable = false;
            SetBackground(GreySprite);
            ScaleTo(1f);
            _signalBus.Fire(new AutoUpgradeSignal(false));
        }
        else if (!_isMaxedOut)
        {
            _button.Interactable = true;
            SetBackground(GreenSprite);
        }
        UpdateShine();
    }

    public void SetMaxedOut(bool value)
    {
        _isMaxedOut = value;
        _priceText?.SceneObject.SetActive(!value);
        _arrowImage?.SetActive(!value);
        _maximizedText?.SetActive(value);
        if (value)
        {
            _button.Interactable = false;
            SetBackground(OrangeSprite);
            ScaleTo(1f);
            _signalBus.Fire(new AutoUpgradeSignal(false));
        }
        else if (_isEnoughMoney)
        {
            _button.Interactable = true;
            SetBackground(GreenSprite);
        }
        UpdateShine();
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (!_isEffectAvailable)
        {
            _effectTimer -= dt;
            if (_effectTimer <= 0f) _isEffectAvailable = true;
        }
        if (_autoUpgradeTimer >= 0f)
        {
            _autoUpgradeTimer -= dt;
            // The small tolerance absorbs rounding in the summed frame times, which could
            // otherwise delay the start by a frame.
            if (_autoUpgradeTimer <= 1e-5f)
            {
                _autoUpgradeTimer = -1f;
                StartAutoUpgrade();
            }
            // Leaving here keeps this frame's time from also being taken off the wait that the
            // first repeat has just set.
            return;
        }
        if (!_autoUpgrade) return;
        _autoUpgradeWait -= dt;
        if (_autoUpgradeWait <= 1e-5f) AutoUpgradeStep();
    }

    protected override void OnDisabled()
    {
        // Ends the hold as a release would; otherwise _autoUpgrade would stay set and buying would
        // go on once frames resume.
        if (_autoUpgrade || _autoUpgradeTimer >= 0f) OnPointerUp();
    }

    private void StartAutoUpgrade()
    {
        _autoUpgrade = true;
        _signalBus.Fire(new AutoUpgradeSignal(true));
        _autoUpgradeInterval = BaseAutoUpgradeStep;
        AutoUpgradeStep();
    }

    private void AutoUpgradeStep()
    {
        if (!IsInteractable)
        {
            // Money ran out or the maximum was reached: the look update already told the others.
            _autoUpgrade = false;
            return;
        }
        Purchase();
        // With the default step the waits run 0.3, 0.2, 0.1, then 0.05, as the interval goes 0.3,
        // 0.2, 0.1, 0 and below. The wait is set afresh, not added to, so a long frame gives one
        // purchase, not several.
        _autoUpgradeWait = Math.Clamp(_autoUpgradeInterval, MinAutoUpgradeStep, BaseAutoUpgradeStep);
        _autoUpgradeInterval -= _decreaseTimeStep;
    }

    private void Purchase()
    {
        OnClick?.Invoke();
        // The cooldown limits only the effect, never the purchase: at 0.05 s repeats it plays on
        // roughly every fourth one.
        if (!_isEffectAvailable) return;
        _pushEffect?.Play();
        _isEffectAvailable = false;
        _effectTimer = EffectCooldownSeconds;
    }

    private void SetBackground(string id)
    {
        // An id that yields no sprite leaves the current background in place.
        if (_backgroundImage != null && _spriteManager?.GetSpriteById(id) is { } sprite) _backgroundImage.Sprite = sprite;
    }

    private void UpdateShine() => _shineEffect?.SetActive(IsInteractable);

    private void ScaleTo(float scale)
    {
        // Killed before the size check, since a running tween could pass through the wanted size
        // and carry on to its old goal.
        _scaleTween?.Kill();
        if (Transform.LocalScale.X == scale && Transform.LocalScale.Y == scale) return;
        _scaleTween = Transform.TweenScale(scale, ScaleSeconds);
    }
}
