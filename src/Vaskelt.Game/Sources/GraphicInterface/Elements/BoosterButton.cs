using Sources.Game;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// A booster offer on the display: it pops up, lives for a while with a draining bar, and expires unless
/// pressed. While its booster runs it comes back as a countdown that cannot be pressed.
/// </summary>
public sealed class BoosterButton : Component
{
    /// <summary>Below this share of its lifetime left the button starts to sparkle.</summary>
    public const float EndParticlesShare = 0.3f;
    public const float StartParticlesDelay = 0.1f;
    public const float AppearSeconds = 0.25f;

    public Button? _button;
    public Image? _lifetimeBar;
    /// <summary>The graphic that pops in when the button appears.</summary>
    public Transform? _animator;
    public UiParticleBurst? _particles_start;
    public SceneObject? _particles_end;
    public SceneObject? _boosterTimer;
    public Label? _boosterTimerText;

    [Inject] private AudioManager _audio = null!;

    public Action? OnClick;
    public Action<BoosterButton>? OnExpired;

    private bool _timerDisposable;
    private float _remainingSeconds;
    private float _totalSeconds;
    private float _startParticlesIn = -1f;

    public float RemainingSeconds => _remainingSeconds;
    public float TotalSeconds => _totalSeconds;
    public bool IsLifetimeRunning => _timerDisposable;
    public bool IsPressable => _button != null && _button.Interactable;

    protected override void OnCreated()
    {
        _button?.OnClick.AddListener(() => OnClick?.Invoke());
        _particles_end?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        _startParticlesIn = StartParticlesDelay;
        _particles_end?.SetActive(false);
        _boosterTimer?.SetActive(false);
        if (_button != null) _button.Interactable = true;
        if (_animator != null)
        {
            _animator.LocalScale = new System.Numerics.Vector3(0.1f);
            _animator.TweenScale(1f, AppearSeconds);
        }
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (_startParticlesIn >= 0f)
        {
            _startParticlesIn -= dt;
            if (_startParticlesIn < 0f) _particles_start?.Play();
        }
        if (!_timerDisposable) return;
        // The test comes before the frame's step: a button expires the frame after its time is used up.
        if (_remainingSeconds > 0f)
        {
            _remainingSeconds -= dt;
            float share = _totalSeconds > 0f ? _remainingSeconds / _totalSeconds : 0f;
            if (share < EndParticlesShare) _particles_end?.SetActive(true);
            if (_lifetimeBar != null) _lifetimeBar.FillAmount = Math.Max(0f, share);
            return;
        }
        _timerDisposable = false;
        Log.Info("Button expired!");
        _particles_end?.SetActive(false);
        OnExpired?.Invoke(this);
    }

    /// <summary>Starts the offer's lifetime again from the full <paramref name="time"/>.</summary>
    public void SetLifetime(TimeSpan time)
    {
        _totalSeconds = _remainingSeconds = (float)time.TotalSeconds;
        _timerDisposable = true;
        if (_lifetimeBar != null) _lifetimeBar.FillAmount = 1f;
        _audio.PlaySound(SoundType.BoosterShownHidden);
    }

    /// <summary>Shows the running booster's countdown; a lifetime still running keeps running.</summary>
    public void SetTimerMode()
    {
        SceneObject.SetActive(true);
        if (_lifetimeBar != null) _lifetimeBar.FillAmount = 1f;
        _boosterTimer?.SetActive(true);
        if (_button != null) _button.Interactable = false;
    }

    public void Disable()
    {
        _audio.PlaySound(SoundType.BoosterShownHidden);
        _timerDisposable = false;
        _remainingSeconds = 0f;
        _totalSeconds = 0f;
        SceneObject.SetActive(false);
    }

    public void SetBoosterButtonTime(string text)
    {
        if (_boosterTimerText != null) _boosterTimerText.Text = text;
    }
}
