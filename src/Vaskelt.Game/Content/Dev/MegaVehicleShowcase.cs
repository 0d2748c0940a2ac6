using Content.VehicleTemplates;
using Sources.AI;
using Sources.Game;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

namespace Content.Dev;

/// <summary>
/// Developer view: puts one of every mega-vehicle model on the current location's track, one at a time as the
/// spawn point clears, so every weapon can be watched at work. They join the location's vehicles as collected
/// ones would, but belong to no catalogue entry, so nothing of them goes into the save.
/// </summary>
public sealed class MegaVehicleShowcase : IFrameSystem
{
    private const float IntervalSeconds = 2.5f;
    private const float SpawnZoneRadius = 9f;

    private readonly Collider[] _inZone = new Collider[8];
    private int _next;
    private float _untilNext = 3f;
    private Location? _location;

    public MegaVehicleShowcase(World world) => world.AddSystem(this);

    public int Order => 100;

    /// <summary>Models put on the track so far.</summary>
    public int Spawned => _next;

    public void OnFrame(World world)
    {
        var scene = world.Scenes.ActiveScene;
        var locations = scene?.FindComponent<LocationsManager>();
        var current = locations?.CurrentLocation;
        if (current == null || current.Path == null || current.CarSpawnPoint == null) return;
        if (current != _location)
        {
            // A new location gets the whole set again.
            _location = current;
            _next = 0;
        }
        if (_next >= VehicleModelTable.Mega.Count) return;
        _untilNext -= world.Time.DeltaTime;
        if (_untilNext > 0f) return;
        _untilNext = IntervalSeconds;

        var spawn = current.CarSpawnPoint;
        int mask = Layers.GetMask("Vehicles", "MegaVehicles");
        int found = PhysicsWorld.Of(world).SphereOverlap(spawn.Position, SpawnZoneRadius, _inZone, mask);
        Array.Clear(_inZone, 0, found);
        if (found > 0) return;

        var installer = scene!.FindComponent<Sources.Core.GameInstaller>();
        if (installer?.Container is not { } container || !container.TryResolve<VehicleFactory>(out var factory)) return;
        var type = VehicleModelTable.Mega[_next].MegaType;
        var mega = factory.Create(type, new VehicleSpawnData
        {
            Location = current,
            Path = current.Path,
            Position = spawn.Position,
            Rotation = spawn.Rotation,
            IsOnStartingPath = true,
            PathNode = 0,
            PreviousCarColorIndex = -1,
        });
        _next++;
        if (mega == null) return;
        current.ActiveVehicles.Add(mega);
        current.ActiveMegaVehicles.Add(mega);
        Log.Info($"Showcase: {type} is on the track of {current.LocationName}.");
    }
}
