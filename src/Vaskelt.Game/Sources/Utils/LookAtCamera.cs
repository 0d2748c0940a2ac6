using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.Utils;

/// <summary>Keeps a world-space label canvas parallel to the screen of whichever camera is active.</summary>
// Ships although no scene adds it yet: it is a game part with its own tests, not a test helper.
public sealed class LookAtCamera : Component
{
    public Canvas? _facingCanvas;

    private GameController? _game;
    private SignalBus? _signalBus;
    private bool _subscribed;

    public void Construct(GameController game, SignalBus signalBus)
    {
        _game = game;
        _signalBus = signalBus;
    }

    protected override void OnStarted()
    {
        // The label is turned here, so the canvas must not turn itself as well.
        if (_facingCanvas != null) _facingCanvas.FaceCamera = false;
        Face();
        if (_signalBus != null && !_subscribed)
        {
            _signalBus.Subscribe<CameraChangedSignal>(OnCameraChanged);
            _subscribed = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) _signalBus!.TryUnsubscribe<CameraChangedSignal>(OnCameraChanged);
        _subscribed = false;
    }

    protected override void OnLateFrame() => Face();

    private void OnCameraChanged(CameraChangedSignal signal) => Face();

    /// <summary>
    /// Takes the camera's rotation: the label's right is the screen's right and its up the screen's up, so it
    /// reads the right way round from any camera.
    /// </summary>
    private void Face()
    {
        var camera = _game?.ActiveCamera;
        if (camera == null) return;
        var target = _facingCanvas != null ? _facingCanvas.Transform : Transform;
        target.Rotation = camera.Transform.Rotation;
    }
}
