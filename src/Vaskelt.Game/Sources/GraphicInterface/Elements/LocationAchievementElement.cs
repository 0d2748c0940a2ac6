/*
 * Displays what its caller pushes in through the Set methods and reads the same values back from
 * the widgets, so the row holds no second copy of them. Presses on the take button reach
 * OnGetButtonClicked only after Wire has been called. PlayEffect moves a single effect object over
 * a star and leaves a timer to hide it. Destruction disposes that timer and drops the listeners
 * and the callback.
 */
using System.Numerics;
using R3;
using Sources.Game;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>A location's row in the achievements tab: its stars, its speed bonus now and next, and the take button.</summary>
public sealed class LocationAchievementElement : Component
{
    public const float EffectSeconds = 0.6f;

    internal Image _locationImage = null!;
    internal Image _locationProgressCurrent = null!;
    internal StarsFill _locationStars = null!;
    internal Image _getButtonImage = null!;
    internal Label _locationName = null!;
    internal Label _locationSpeedBonusCurrent = null!;
    internal Label _locationSpeedBonusNext = null!;
    internal SceneObject _lvlUpEffect = null!;
    internal float _starStep = 44.6f;
    internal float _starStepDefault = 18f;
    internal Button _getButton = null!;
    internal SpriteManager? _spriteManager;

    /// <summary>
    /// Read at the moment of the press, so it may be set or replaced after Wire; while it is null a
    /// press does nothing.
    /// </summary>
    public Action? OnGetButtonClicked;

    private IDisposable? _effectTimer;
    private bool _wired;

    public Button GetButton => _getButton;

    /// <summary>Where the take button is on screen (the tutorial points there).</summary>
    public Vector2 GetButtonPosition => _getButton.ScreenCenter();

    public string LocationName => _locationName.Text;
    public string CurrentBonusText => _locationSpeedBonusCurrent.Text;
    public string NextBonusText => _locationSpeedBonusNext.Text;
    public float StarsFill => _locationStars.FillAmount;
    public float ProgressFill => _locationProgressCurrent.FillAmount;
    public bool IsGetButtonShown => _getButton.SceneObject.ActiveSelf;
    public bool CanTake => _getButton.Interactable;
    public Sprite? GetButtonSprite => _getButtonImage.Sprite;
    public bool IsEffectShown => _lvlUpEffect.ActiveSelf;
    public float EffectX => _lvlUpEffect.GetComponent<RectTransform>()!.AnchoredPosition.X;

    public void Wire()
    {
        // A second call would add a second listener, and one press would then run the callback
        // twice.
        if (_wired) return;
        _wired = true;
        _getButton.OnClick.AddListener(() => OnGetButtonClicked?.Invoke());
    }

    public void SetLocation(string name, Sprite? icon)
    {
        _locationName.Text = name;
        _locationImage.Sprite = icon;
    }

    public void SetBonusTexts(string current, string next)
    {
        _locationSpeedBonusCurrent.Text = current;
        _locationSpeedBonusNext.Text = next;
    }

    /// <summary>
    /// Visibility and pressability are set separately, so the button can be shown but disabled.
    /// </summary>
    public void SetGetButton(bool shown, bool pressable, Sprite? sprite)
    {
        _getButton.SceneObject.SetActive(shown);
        _getButton.Interactable = pressable;
        _getButtonImage.Sprite = sprite;
    }

    public void SetFills(float stars, float progress)
    {
        _locationStars.FillAmount = stars;
        _locationProgressCurrent.FillAmount = progress;
    }

    /// <summary>Flashes over the star just taken; a newer flash cancels the pending hide of the last.</summary>
    public void PlayEffect(int stars)
    {
        _lvlUpEffect.SetActive(false);
        var rect = _lvlUpEffect.GetComponent<RectTransform>()!;
        // The first star sits at the default offset and each further one a step to the right: with
        // the initial values, 3 stars give 18 + 2 * 44.6 = 107.2. Y is kept.
        rect.AnchoredPosition = rect.AnchoredPosition with { X = _starStepDefault + (stars - 1) * _starStep };
        _lvlUpEffect.SetActive(true);
        // Without this, a flash started 0.4 s after another would be hidden by the older timer
        // after only 0.2 s.
        _effectTimer?.Dispose();
        _effectTimer = Observable.Timer(TimeSpan.FromSeconds(EffectSeconds), World.UnscaledTimeProvider())
            .Subscribe(_ => { if (!IsDestroyed) _lvlUpEffect.SetActive(false); });
    }

    protected override void OnDestroyed()
    {
        _effectTimer?.Dispose();
        // The listener is a lambda of which no reference is kept, so it cannot be removed singly;
        // this clears the button's other listeners too.
        _getButton?.OnClick.RemoveAllListeners();
        OnGetButtonClicked = null;
    }
}
