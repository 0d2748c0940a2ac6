using System.Numerics;
using Sources.Utils;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Sources.Game;

/// <summary>
/// The radio tower's floating coin counter: shows what the other opened locations earn while this one is
/// on screen, counting each new amount up smoothly, and plays the collect animation when it is paid out.
/// It holds no money: the amount is display state only.
/// </summary>
public sealed class Locator : Component
{
    /// <summary>Values the count-up shows for one new amount, the last one exact.</summary>
    public const int CountUpSteps = 10;

    public const float CollectFadeDelay = 0.5f;
    public const float CollectFadeSeconds = 0.5f;
    public const float CollectRiseSeconds = 0.9f;
    public const float CollectRise = 15f;

    /// <summary>The counter above the tower (coin and amount).</summary>
    public SceneObject _coinCounter = null!;
    public Image _coinImage = null!;
    public Label _coinCounterText = null!;

    /// <summary>Divisor of the count-up step and of its delay.</summary>
    public float _smoothnesValue = 10f;

    private BigInteger _valueStorage;
    private BigInteger _newValue;
    private Vector3 _defaultPosition;

    // The running count-up: its values are taken when it starts.
    private bool _counting;
    private int _countStep;
    private BigInteger _countShown;
    private BigInteger _countFinal;
    private BigInteger _countIncrement;
    private float _countDelay;
    private float _countTimer;

    private Tween? _imageFade;
    private Tween? _textFade;
    private Tween? _rise;

    /// <summary>The amount gathered since the last collection.</summary>
    public BigInteger ValueStorage => _valueStorage;

    protected override void OnStarted()
    {
        _coinCounter.SetActive(false);
        _defaultPosition = _coinCounter.Transform.LocalPosition;
    }

    /// <summary>The location is hidden: the counter empties, so it counts from 0 when the location comes back.</summary>
    protected override void OnDisabled()
    {
        _coinCounter.SetActive(false);
        _valueStorage = BigInteger.Zero;
        _counting = false;
    }

    /// <summary>Shows the counter with its look reset and adds <paramref name="value"/> to the total.</summary>
    public void SetNewValue(BigInteger value)
    {
        _coinCounter.SetActive(true);
        Fade(false);
        _newValue = value;
        _valueStorage += value;
    }

    /// <summary>Counts the text up from the previous total to the new one.</summary>
    public void ApplySmoothIncToNew()
    {
        // An editor value below 1 must not divide by zero.
        int divisor = Math.Max(1, (int)_smoothnesValue);
        _countFinal = _valueStorage;
        _countShown = _valueStorage - _newValue;
        _countIncrement = _newValue / divisor;
        _countDelay = 0.5f / Math.Max(1f, _smoothnesValue);
        _countStep = 0;
        _countTimer = 0f;
        _counting = true;
        ShowCountStep();
    }

    /// <summary>The amount was paid out: the total starts again from 0 and the counter floats away.</summary>
    public void CollectAll()
    {
        _valueStorage = BigInteger.Zero;
        Fade(true);
    }

    private int _seenNotation = Sources.Utils.NumericsExtensions.NotationRevision;

    protected override void OnFrame()
    {
        if (_seenNotation != Sources.Utils.NumericsExtensions.NotationRevision)
        {
            // The count that stands is written again in the player's new notation.
            _seenNotation = Sources.Utils.NumericsExtensions.NotationRevision;
            if (!_counting && _coinCounterText is { Text.Length: > 0 }) _coinCounterText.Text = _countFinal.ToUIString();
        }
        if (!_counting) return;
        _countTimer += World.Time.DeltaTime;
        while (_counting && _countTimer >= _countDelay)
        {
            _countTimer -= _countDelay;
            ShowCountStep();
        }
    }

    private void ShowCountStep()
    {
        bool last = _countStep == CountUpSteps - 1;
        _coinCounterText.Text = (last ? _countFinal : _countShown).ToUIString();
        _countShown += _countIncrement;
        _countStep++;
        if (_countStep >= CountUpSteps) _counting = false;
    }

    /// <summary>True: fade the coin and the text out and let the counter rise; false: back to opaque, in place.</summary>
    private void Fade(bool state)
    {
        _imageFade?.Kill();
        _textFade?.Kill();
        _rise?.Kill();
        _imageFade = _textFade = _rise = null;
        if (state)
        {
            _imageFade = _coinImage.TweenColor(_coinImage.Color.WithAlpha(0f), CollectFadeSeconds).SetDelay(CollectFadeDelay);
            _textFade = _coinCounterText.TweenColor(_coinCounterText.Color.WithAlpha(0f), CollectFadeSeconds).SetDelay(CollectFadeDelay);
            var target = _defaultPosition with { Z = _defaultPosition.Z + CollectRise };
            _rise = _coinCounter.Transform.TweenLocalPosition(target, CollectRiseSeconds);
        }
        else
        {
            _coinImage.Color = _coinImage.Color.WithAlpha(1f);
            _coinCounterText.Color = _coinCounterText.Color.WithAlpha(1f);
            _coinCounter.Transform.LocalPosition = _defaultPosition;
        }
    }
}
