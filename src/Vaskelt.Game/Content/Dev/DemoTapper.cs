using System.Numerics;
using Sources.Game;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Dev;

/// <summary>
/// Developer demo: plays the player's taps on the track so a screenshot can show what they do. Every few
/// seconds it clicks, through the real input path, on a vehicle of the current location: a stuck or flipped
/// one when there is one (a rescue), otherwise a running one (a boost). It can also open the second location
/// so the radio tower starts counting.
/// </summary>
public sealed class DemoTapper : IFrameSystem
{
    private readonly World _world;
    private readonly ScriptedInput _script;
    private readonly float _interval;
    private float _untilNext;
    private bool _towerOpened;

    public DemoTapper(World world, ScriptedInput script, float intervalSeconds = 2.5f, bool openSecondLocation = false)
    {
        _world = world;
        _script = script;
        _interval = intervalSeconds;
        _untilNext = intervalSeconds * 2f;
        _towerOpened = !openSecondLocation;
        world.AddSystem(this);
    }

    public int Order => -2000; // before anything reads this frame's input

    public int Taps { get; private set; }

    public void OnFrame(World world)
    {
        _untilNext -= world.Time.UnscaledDeltaTime;
        if (_untilNext > 0f) return;
        _untilNext = _interval;

        var scene = world.Scenes.ActiveScene;
        var controller = scene?.FindComponent<GameController>();
        var locations = scene?.FindComponent<LocationsManager>();
        if (controller?.ActiveCamera is not { } camera || locations?.CurrentLocation is not { } location) return;

        if (!_towerOpened && locations.Locations.Count > 1)
        {
            _towerOpened = true;
            locations.Locations[1].MapData.IsEverOpenedByPlayer = true;
            Sources.Game.Saves.PortfolioManager.IsLocatorInfoShown = true; // the explanation would cover the demo
            controller.CheckForLocatorTowerIncome();
            Log.Info("Demo: the second location counts as opened; the radio tower starts counting.");
        }

        var target = PickVehicle(location);
        if (target == null) return;
        var screen = RenderRegistry.Of(world).ScreenSize;
        var point = camera.WorldToScreenPoint(target.Transform.Position, screen);
        if (point.Z <= 0f) return;
        _script.Click(new Vector2(point.X, point.Y));
        Taps++;
    }

    /// <summary>A stuck or overturned vehicle first, else one running without a boost.</summary>
    private static BaseVehicle? PickVehicle(Location location)
    {
        BaseVehicle? running = null;
        foreach (var vehicle in location.ActiveVehicles)
        {
            if (!vehicle.IsAlive || vehicle.IsOnStart || !vehicle.SceneObject.ActiveInHierarchy) continue;
            bool overturned = Vector3.Dot(vehicle.Transform.Up, Vector3.UnitY) < 0.5f;
            if (overturned || !vehicle.AI.IsOnGround.Value || vehicle.AI.Velocity < 3f) return vehicle;
            if (running == null && !vehicle.AI.IsOnBoost) running = vehicle;
        }
        return running;
    }
}
