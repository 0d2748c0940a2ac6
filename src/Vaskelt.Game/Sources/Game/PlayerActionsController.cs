using Sources.Balance;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.Game;

/// <summary>
/// Turns a press on the track into taps on the vehicles around the touched ground point, and a press on
/// the radio tower into its explanation. Presses on the interface, or while a window is open, belong to
/// the interface.
/// </summary>
public sealed class PlayerActionsController : IInitializable, IFrameSystem
{
    /// <summary>How far the pointer's ray looks for the track and the tower.</summary>
    public const float RayLength = 1000f;

    /// <summary>Most colliders one tap reaches.</summary>
    public const int TappedVehiclesBufferSize = 50;

    private readonly GameController _gameController;
    private readonly UiManager _uiManager;
    private readonly World _world;
    private readonly IInput _input;
    private readonly UiEventSystem _uiEvents;

    private int _raycastTargetsLayerMask;
    private int _vehiclesLayerMask;
    private int _locatorLayerMask;
    private Collider[] _tappedVehicles = [];
    private bool _running;

    public PlayerActionsController(GameController gameController, UiManager uiManager, World world, IInput input, UiEventSystem uiEvents)
    {
        _gameController = gameController;
        _uiManager = uiManager;
        _world = world;
        _input = input;
        _uiEvents = uiEvents;
    }

    /// <summary>After the components' frame hooks, so a window opened this frame already counts.</summary>
    public int Order => 20;

    public void Initialize()
    {
        _raycastTargetsLayerMask = Layers.GetMask("Terrain", "Vehicles");
        _vehiclesLayerMask = Layers.GetMask("Vehicles", "MegaVehicles");
        _locatorLayerMask = Layers.GetMask("Locator");
        _tappedVehicles = new Collider[TappedVehiclesBufferSize];
        if (_running) return;
        _world.AddSystem(this);
        _running = true;
    }

    public void OnFrame(World world) => DetectPlayerTap();

    public void DetectPlayerTap()
    {
        var input = _input;
        if (!input.PointerPressed) return;
        if (_uiManager.IsAnyWindowOpened()) return;
        // A press on a heads-up control is that control's.
        if (_uiEvents.IsPointerOverUi) return;
        var camera = _gameController.ActiveCamera;
        if (camera == null) return;

        var screen = RenderRegistry.Of(_world).ScreenSize;
        var (origin, direction) = camera.ScreenPointToRay(input.PointerPosition, screen);
        var physics = PhysicsWorld.Of(_world);

        // The tower's collider is a trigger so that cars drive through it.
        if (PortfolioManager.IsLocatorInfoShown
            && physics.Raycast(origin, direction, out _, RayLength, _locatorLayerMask, hitTriggers: true))
        {
            _uiManager.Show<LocatorInfoWindow>(new LocatorInfoSetup { IsFirstShow = false }, CanvasType.BottomCanvas);
        }

        if (!physics.Raycast(origin, direction, out var hit, RayLength, _raycastTargetsLayerMask)) return;

        float radius = GameBalanceConfig.Main.TapRadius;
        int count = physics.SphereOverlap(hit.Point, radius, _tappedVehicles, _vehiclesLayerMask);
        for (int i = 0; i < count; i++)
        {
            var collider = _tappedVehicles[i];
            _tappedVehicles[i] = null!;
            // Each collider is one tap: a vehicle with two colliders in reach is tapped twice.
            collider.SceneObject.GetComponentInParent<BaseVehicle>()?.OnTap();
        }
    }
}
