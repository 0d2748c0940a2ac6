using System.Numerics;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// The investment offer: a button that drops from above the screen, weaving from side to side, and leaves
/// at the bottom unless tapped. It does not count as an open window.
/// </summary>
public sealed class InvestmentButton : AbstractUiElement
{
    public Button? _button;

    /// <summary>Canvas units per second downwards, and the weave's angular speed (editor content).</summary>
    public float _descentSpeed = 160f;
    public float _sideWaysSpeed = 0.9f;

    public List<UiParticleBurst> _customSpacedParticles = [];
    public SceneObject? _defaultTrail;
    public SceneObject? _specialTrail;

    [Inject] private SignalBus _signalBus = null!;

    public Action? OnClick;
    private Vector3 _startPosition;
    private float _canvasMaxY;
    private Vector2 _referenceResolution;
    private bool _wired;
    private bool _left;

    /// <summary>Where it is, in canvas units from the canvas centre, y up (so it starts positive and falls).</summary>
    public Vector3 LocalPosition => _startPosition;

    public float CanvasMaxY => _canvasMaxY;

    public override void Init(AbstractUiSetup? setup)
    {
        var s = setup as InvestmentButtonSetup;
        OnClick = s?.OnClick;
        if (!_wired && _button != null)
        {
            _button.OnClick.AddListener(OnButtonClicked);
            _wired = true;
        }
        bool special = s?.isSpecial ?? false;
        _defaultTrail?.SetActive(!special);
        _specialTrail?.SetActive(special);

        var canvas = GetComponent<RectTransform>()?.Canvas ?? GetComponentInParent<Canvas>();
        var canvasRect = canvas?.CanvasRectFor(canvas.ScreenSize) ?? new Vaskelt.Engine.Rendering.Rect(0, 0, 1920, 1080);
        // The top edge measured from the canvas centre.
        _canvasMaxY = canvasRect.Height * 0.5f;
        _referenceResolution = canvas?.ReferenceResolution ?? new Vector2(1920, 1080);
        _startPosition = new Vector3(0f, _canvasMaxY * 1.2f, 0f);
        _left = false;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_left || IsHidden) return;
        float y = _startPosition.Y - _descentSpeed * World.Time.DeltaTime;
        float x = MathF.Sin((float)World.Time.Time * _sideWaysSpeed) * _referenceResolution.X * 0.5f * 0.8f;
        _startPosition = new Vector3(x, y, _startPosition.Z);
        Apply();
        if (y < -_canvasMaxY * 1.2f)
        {
            _left = true;
            UiManager.Hide<InvestmentButton>();
            _signalBus.Fire(new InvestmentIgnoreSignal());
        }
    }

    private void OnButtonClicked()
    {
        if (_left || IsHidden) return;
        _left = true;
        OnClick?.Invoke();
        UiManager.Hide<InvestmentButton>();
    }

    /// <summary>Taps it as the pointer would (keyboard and tests).</summary>
    public void Tap() => OnButtonClicked();

    // Canvas y grows downwards from the centre anchor.
    private void Apply()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(_startPosition.X, -_startPosition.Y);
    }
}
