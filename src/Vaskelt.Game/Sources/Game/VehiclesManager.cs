/*
 * Funnels spawning through TrySpawnVehicle, which puts at most one vehicle on the track per pass
 * and then starts a countdown that OnFrame finishes. Changes of the allowed car number, the
 * signals for a destroyed vehicle, a changed location or a collected mega-vehicle, and the end of
 * a cooldown lead to that method; a missing location or a blocked spawn point sets
 * _retryNextFrame, and OnFrame asks again. The shared state is the Location's own lists: a
 * mega-vehicle stands in both ActiveVehicles and ActiveMegaVehicles, an ordinary one only in the
 * first. OnGamePaused writes those lists as tokens into the map record, and LoadInitial turns the
 * tokens back into vehicles. Construct has to run first, since it fetches the physics world and
 * registers the system and the handlers that Dispose removes.
 */
using System.Numerics;
using R3;
using Sources.AI;
using Sources.Game.Saves;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// Keeps the current location's track populated: restores the vehicles saved for a location, spawns new
/// cars one at a time from the spawn point up to the allowed number, puts the location's collected
/// mega-vehicles on the track first, replaces wrecks, and stores the vehicles' places whenever the game
/// pauses, quits or leaves the location.
/// </summary>
public sealed class VehiclesManager : IFrameSystem, IDisposable
{
    public const float COOLDOWN_SECONDS = 2f;

    /// <summary>A vehicle within this distance of the spawn point keeps the next one from spawning.</summary>
    public const float SpawnZoneRadius = 10f;

    private const float StartUpDelaySeconds = 1f;
    private const int CollidersBufferSize = 50;

    [Inject] private VehicleFactory _factory = null!;
    [Inject] private LocationsManager _locations = null!;
    [Inject] private ActualGameState _gameState = null!;
    [Inject] private World _world = null!;

    private SignalBus _signalBus = null!;
    private PhysicsWorld _physics = null!;
    private bool _isCooldown;
    /// <summary>
    /// True only while OnFrame is counting down to _cooldownEndsAt. During the start-up wait
    /// _isCooldown is set and this is not, so OnFrame leaves that wait to the timer made in
    /// Construct.
    /// </summary>
    private bool _cooldownCounting;
    private double _cooldownEndsAt;
    private int _vehiclesLayerMask;
    private Collider[] _vehiclesInZone = [];
    private BaseVehicle? _lastSpawnedVehicle;
    private bool _retryNextFrame;
    private bool _disposed;
    private readonly CompositeDisposable _disposables = new();
    /// <summary>
    /// Belongs to one location at a time; JoinOf replaces it when asked about another, so compare
    /// its Location before using it directly.
    /// </summary>
    private PitLaneJoin? _join;

    public bool IsCooldown => _isCooldown;

    /// <summary>The vehicle spawned or restored last, whose colour the next one must not repeat.</summary>
    public BaseVehicle? LastSpawnedVehicle => _lastSpawnedVehicle;

    /// <summary>Retries run in the frame loop, before the components' frame hooks.</summary>
    public int Order => -100;

    /// <summary>
    /// Needs the injected fields to be filled already, because it reads _world and _locations
    /// straight away.
    /// </summary>
    public void Construct(SignalBus signalBus)
    {
        _signalBus = signalBus;
        _physics = PhysicsWorld.Of(_world);
        // Both layers are in the mask, so a mega-vehicle standing at the spawn point holds back
        // the next spawn just as a car does.
        _vehiclesLayerMask = Layers.GetMask("Vehicles", "MegaVehicles");
        _vehiclesInZone = new Collider[CollidersBufferSize];
        _world.AddSystem(this);

        // A location that is already current is restored here; one that arrives later is restored
        // by OnLocationChanged on its first load.
        var current = _locations.CurrentLocation;
        if (current != null) LoadInitial(current);

        // Set before the subscription below, which may deliver the current value at once: that
        // call then returns at the guard, and the first spawn waits for the timer.
        _isCooldown = true;
        _gameState.ActualCarsLevel
            .Subscribe(this, static (_, self) => self.TrySpawnVehicle())
            .AddTo(_disposables);
        Observable.Timer(TimeSpan.FromSeconds(StartUpDelaySeconds), _world.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.EndCooldown())
            .AddTo(_disposables);

        signalBus.Subscribe<VehicleDestroyedSignal>(OnVehicleDestroyed);
        signalBus.Subscribe<LocationChangedSignal>(OnLocationChanged);
        signalBus.Subscribe<LocationSuspendSignal>(OnLocationSuspend);
        // The cast picks the handler type without a signal argument. Dispose repeats it, because
        // unsubscribing has to name the same kind of delegate.
        signalBus.Subscribe<GamePausedSignal>((Action)OnGamePaused);
        signalBus.Subscribe<GameQuitSignal>((Action)OnGamePaused);
        signalBus.Subscribe<MegaVehicleCollectSignal>(OnMegaVehicleCollected);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _disposables.Dispose();
        _world.RemoveSystem(this);
        _signalBus.TryUnsubscribe<VehicleDestroyedSignal>(OnVehicleDestroyed);
        _signalBus.TryUnsubscribe<LocationChangedSignal>(OnLocationChanged);
        _signalBus.TryUnsubscribe<LocationSuspendSignal>(OnLocationSuspend);
        _signalBus.TryUnsubscribe<GamePausedSignal>((Action)OnGamePaused);
        _signalBus.TryUnsubscribe<GameQuitSignal>((Action)OnGamePaused);
        _signalBus.TryUnsubscribe<MegaVehicleCollectSignal>(OnMegaVehicleCollected);
    }

    public void OnFrame(World world)
    {
        if (_cooldownCounting && world.Time.Time >= _cooldownEndsAt)
        {
            // Cleared before EndCooldown, which may spawn and set it again for the next countdown.
            // In the reverse order that new countdown would be wiped out and _isCooldown would
            // stay set.
            _cooldownCounting = false;
            EndCooldown();
        }
        var current = _locations.CurrentLocation;
        // The comparison also proves _join is not null, as current is not. A join measured for a
        // location the player has left is not watched.
        if (current != null && _join?.Location == current)
            _join.Watch(world.Time.Time, _gameState.ActualVehicleSpeedCoefficient.Value);
        // A retry requested by EndCooldown above is served in this same frame, after Watch has
        // run.
        if (!_retryNextFrame) return;
        // Reset before the call, since TrySpawnVehicle sets it again when the spawn point is still
        // blocked.
        _retryNextFrame = false;
        TrySpawnVehicle();
    }

    // ---- spawning ----

    private void EndCooldown()
    {
        // Has to drop first, or the guard in TrySpawnVehicle would turn the call away.
        _isCooldown = false;
        TrySpawnVehicle();
    }

    /// <summary>Spawns the due mega-vehicle, or a car while the location has fewer than allowed.</summary>
    public void TrySpawnVehicle()
    {
        if (_disposed || _isCooldown) return;
        var location = _locations.CurrentLocation;
        if (location == null)
        {
            _retryNextFrame = true;
            return;
        }

        // No retry is requested here, so a location without a track is looked at again only when a
        // signal, a level change or a cooldown's end calls this method.
        if (!HasTrack(location)) return;

        BaseVehicle? spawned;
        // A due mega-vehicle goes ahead of the cars and is not held to the allowed number. While
        // it waits for a free spawn point, no car is spawned either.
        var due = CheckForSpawnMegaVehicle(location);
        if (due != null)
        {
            if (IsSpawnZoneOccupied(location))
            {
                _retryNextFrame = true;
                return;
            }
            // Raised before the factory runs, so any call that comes back into this method during
            // creation returns at the guard.
            _isCooldown = true;
            var mega = CreateMegaVehicle(due.VehicleType, CreateBaseSpawnData(location, due.MegaVehicleUniqId));
            if (mega != null)
            {
                location.ActiveVehicles.Add(mega);
                location.ActiveMegaVehicles.Add(mega);
            }
            spawned = mega;
        }
        else
        {
            // Mega-vehicles do not use up places: with 3 cars allowed, 2 cars and 1 mega-vehicle
            // on the track count as 2, and another car may spawn. At the limit no retry is set; a
            // wreck or a higher level brings the next attempt.
            if (CountOrdinaryVehicles(location) >= _gameState.ActualCarsLevel.Value) return;
            if (IsSpawnZoneOccupied(location))
            {
                _retryNextFrame = true;
                return;
            }
            _isCooldown = true;
            spawned = CreateVehicle(location.VehicleType, CreateBaseSpawnData(location, null));
            if (spawned != null) location.ActiveVehicles.Add(spawned);
        }

        if (spawned != null)
        {
            _lastSpawnedVehicle = spawned;
            JoinOf(location)?.OnSpawned(spawned, _world.Time.Time);
        }
        // Counted down in OnFrame: a timer object per spawn would be garbage every two seconds.
        _cooldownEndsAt = _world.Time.Time + COOLDOWN_SECONDS;
        // The countdown starts even when the factory returned null, so a failed creation is tried
        // again after the cooldown and not on every frame. A spawn at time 10 allows the next from
        // 12.
        _cooldownCounting = true;
    }

    /// <summary>
    /// Remembers the locations already reported, so repeated spawn attempts log one warning for
    /// each.
    /// </summary>
    private readonly HashSet<Location> _warnedNoTrack = [];

    private bool HasTrack(Location location)
    {
        if (location.Path != null && location.CarSpawnPoint != null) return true;
        if (_warnedNoTrack.Add(location)) Log.Warning("Location " + location.LocationName + " has no track: no vehicles are spawned there");
        return false;
    }

    private static int CountOrdinaryVehicles(Location location)
    {
        int count = 0;
        foreach (var vehicle in location.ActiveVehicles)
            if (vehicle is Vehicle) count++;
        return count;
    }

    private bool IsSpawnZoneOccupied(Location location)
    {
        int found = _physics.SphereOverlap(location.CarSpawnPoint.Position, SpawnZoneRadius, _vehiclesInZone, _vehiclesLayerMask);
        // Drops the references to the colliders just found, so the reused buffer does not keep
        // removed vehicles alive.
        Array.Clear(_vehiclesInZone, 0, found);
        if (found > 0) return true;
        // The garage is free: wait still while the new car would meet the loop's traffic where the lane joins it.
        var join = JoinOf(location);
        // The car number is raised to at least 1, so the join is never asked about an empty loop.
        return join != null && join.IsBlocked(_gameState.ActualVehicleSpeedCoefficient.Value, Math.Max(_gameState.ActualCarsLevel.Value, 1), _world.Time.Time);
    }

    /// <summary>The pit-lane timing of the location cars spawn in, measured afresh after a change of location; null when its cars start on the loop.</summary>
    private PitLaneJoin? JoinOf(Location location)
    {
        if (_join?.Location != location)
        {
            // Without a path or spawn point there is nothing to measure; the join of the previous
            // location stays in the field, and callers get null.
            if (location.Path == null || location.CarSpawnPoint == null) return null;
            _join = new PitLaneJoin(location);
        }
        return _join.HasLane ? _join : null;
    }

    /// <summary>The first collected mega-vehicle of the catalogue that is not on the track; null when none is due.</summary>
    public static MegaVehicleLocationInfo? CheckForSpawnMegaVehicle(Location location)
    {
        // Shortcut for a catalogue that is wholly on the track, or empty.
        if (location.ActiveMegaVehicles.Count == location.MegaVehicles.Count) return null;
        foreach (var entry in location.MegaVehicles)
        {
            if (entry.VehicleType == MegaVehicleType.Undefined || string.IsNullOrEmpty(entry.MegaVehicleUniqId)) continue;
            // Example: A is not collected, B is collected and driving, C is collected and absent.
            // A and B are skipped and C is returned. An entry without a parts record counts as not
            // collected.
            var parts = FindParts(location.MapData, entry.MegaVehicleUniqId);
            if (parts is not { IsCollected: true }) continue;
            if (IsOnTrack(location, entry.MegaVehicleUniqId)) continue;
            return entry;
        }
        return null;
    }

    private static MegaVehiclePartsToken? FindParts(MapToken? map, string id)
    {
        if (map?.MegaVehiclesParts == null) return null;
        foreach (var parts in map.MegaVehiclesParts)
            if (parts != null && string.Equals(parts.MegaVehicleUniqId, id, StringComparison.Ordinal)) return parts;
        return null;
    }

    private static bool IsOnTrack(Location location, string id)
    {
        foreach (var mega in location.ActiveMegaVehicles)
            if (string.Equals(mega.VehicleUniqId, id, StringComparison.Ordinal)) return true;
        return false;
    }

    // One record for every spawn: a vehicle reads it while it spawns and keeps none of it.
    private readonly VehicleSpawnData _spawnData = new();

    /// <summary>
    /// Every field is written on each call because the record is reused: a null uniqId for a car
    /// also wipes the id left by an earlier mega-vehicle.
    /// </summary>
    private VehicleSpawnData CreateBaseSpawnData(Location location, string? uniqId)
    {
        var data = _spawnData;
        data.VehicleUniqId = uniqId;
        data.Location = location;
        data.Path = location.Path;
        data.Position = location.CarSpawnPoint.Position;
        data.Rotation = location.CarSpawnPoint.Rotation;
        data.PreviousCarColorIndex = PreviousColor();
        data.IsOnStartingPath = true;
        data.PathNode = 0;
        return data;
    }

    /// <summary>
    /// Gives -1 when nothing has been spawned or restored yet, so there is no colour to avoid.
    /// </summary>
    private int PreviousColor() => _lastSpawnedVehicle?.CurrentMeshIndex ?? -1;

    private Vehicle? CreateVehicle(VehicleType type, VehicleSpawnData data) => _factory.Create(type, data);

    private MegaVehicle? CreateMegaVehicle(MegaVehicleType type, VehicleSpawnData data) => _factory.Create(type, data);

    // ---- restoring ----

    private void LoadInitial(Location location)
    {
        // Cars have to come first. Restored mega-vehicles also enter ActiveVehicles, and
        // LoadInitialVehicles does nothing once that list has an entry, so the reverse order would
        // lose the saved cars.
        LoadInitialVehicles(location);
        LoadInitialMegaVehicles(location);
    }

    private void LoadInitialVehicles(Location location)
    {
        var saved = location.MapData?.Vehicles;
        // The count test keeps a second call from doubling the vehicles already on the track.
        if (saved == null || location.ActiveVehicles.Count > 0 || !HasTrack(location)) return;
        foreach (var token in saved)
        {
            var vehicle = CreateVehicle(location.VehicleType, RestoredSpawnData(location, token, null));
            if (vehicle == null) continue;
            // Updated inside the loop, so each restored car gets the colour index of the one
            // before it.
            _lastSpawnedVehicle = vehicle;
            location.ActiveVehicles.Add(vehicle);
        }
    }

    private void LoadInitialMegaVehicles(Location location)
    {
        var saved = location.MapData?.MegaVehicles;
        // Tests the mega list alone, since ActiveVehicles may already hold the cars restored just
        // before.
        if (saved == null || location.ActiveMegaVehicles.Count > 0 || !HasTrack(location)) return;
        foreach (var token in saved)
        {
            MegaVehicleLocationInfo? entry = null;
            foreach (var candidate in location.MegaVehicles)
                if (string.Equals(candidate.MegaVehicleUniqId, token.VehicleUniqId, StringComparison.Ordinal)) { entry = candidate; break; }
            if (entry == null) continue;      // no longer in the catalogue
            var mega = CreateMegaVehicle(entry.VehicleType, RestoredSpawnData(location, token, token.VehicleUniqId));
            if (mega == null) continue;
            _lastSpawnedVehicle = mega;
            location.ActiveVehicles.Add(mega);
            location.ActiveMegaVehicles.Add(mega);
        }
    }

    /// <summary>
    /// Reads back what Fill stored, so a change to one needs the same change in the other. Only the
    /// heading returns; pitch and roll start at zero.
    /// </summary>
    private VehicleSpawnData RestoredSpawnData(Location location, VehicleToken token, string? uniqId) => new()
    {
        VehicleUniqId = uniqId,
        Location = location,
        Path = location.Path,
        Position = new Vector3(token.PositionX, token.PositionY, token.PositionZ),
        Rotation = MathUtil.Euler(0f, token.RotationY, 0f),
        PreviousCarColorIndex = PreviousColor(),
        PathNode = token.NextWaypointIndex,
        IsOnStartingPath = token.IsOnStartingPath,
    };

    // ---- saving ----

    /// <summary>Stores where the current location's living vehicles are, and its part records.</summary>
    public void OnGamePaused()
    {
        var location = _locations.CurrentLocation;
        var map = location?.MapData;
        if (location == null || map == null) return;

        var vehicles = new List<VehicleToken>();
        foreach (var vehicle in location.ActiveVehicles)
        {
            // Mega-vehicles are in this list too and are skipped here, because they are stored
            // below with their id. Wrecks not yet removed are left out.
            if (vehicle is not Vehicle || !vehicle.IsAlive) continue;
            var token = new VehicleToken();
            Fill(token, vehicle);
            vehicles.Add(token);
        }
        // The list is replaced whole, so vehicles that have gone since the last save leave the
        // record.
        map.Vehicles = vehicles;

        var megas = new List<MegaVehicleToken>();
        foreach (var mega in location.ActiveMegaVehicles)
        {
            // Without an id, LoadInitialMegaVehicles could not match the token to a catalogue
            // entry.
            if (!mega.IsAlive || string.IsNullOrEmpty(mega.VehicleUniqId)) continue;
            var token = new MegaVehicleToken { VehicleUniqId = mega.VehicleUniqId };
            Fill(token, mega);
            megas.Add(token);
        }
        map.MegaVehicles = megas;

        if (map.MegaVehiclesParts != null)
        {
            // Loops over a snapshot, so the list may change during the update calls without
            // breaking the enumeration.
            foreach (var parts in map.MegaVehiclesParts.ToArray())
            {
                if (parts == null) continue;
                var copy = new MegaVehiclePartsToken
                {
                    MegaVehicleUniqId = parts.MegaVehicleUniqId,
                    CollectedParts = parts.CollectedParts,
                    Order = parts.Order,
                    IsUnlocked = parts.IsUnlocked,
                    IsCollected = parts.IsCollected,
                };
                PortfolioManager.UpdateMegaVehiclePartsData(location.LocationName, copy, -1);
            }
        }
        PortfolioManager.UpdateMapData(map);
    }

    private static void Fill(VehicleToken token, BaseVehicle vehicle)
    {
        var t = vehicle.Transform;
        var position = t.Position;
        token.PositionX = position.X;
        token.PositionY = position.Y;
        token.PositionZ = position.Z;
        token.RotationY = Yaw(t.Rotation);
        token.NextWaypointIndex = vehicle.AI.CurrentNode;
        token.IsOnStartingPath = vehicle.AI.IsOnStartingPath;
    }

    /// <summary>Heading about the vertical axis in degrees, 0 to 360, as the save file keeps it.</summary>
    public static float Yaw(Quaternion rotation)
    {
        // Turns the forward axis and measures its direction on the ground plane: +Z gives 0 and +X
        // gives 90. For -X, Atan2 gives -90, and adding 360 makes it 270.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float degrees = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        return degrees < 0f ? degrees + 360f : degrees;
    }

    // ---- signals ----

    private void OnLocationSuspend(LocationSuspendSignal _) => OnGamePaused();

    private void OnLocationChanged(LocationChangedSignal signal)
    {
        var location = _locations.CurrentLocation;
        // Restoring comes before the spawn attempt, so the saved cars are counted against the
        // allowed number and no extra one is added.
        if (signal.IsFirstLoad && location != null) LoadInitial(location);
        TrySpawnVehicle();
        if (location == null) return;
        foreach (var vehicle in location.ActiveVehicles)
            if (vehicle.IsAlive) vehicle.SetOnStart();
    }

    private void OnVehicleDestroyed(VehicleDestroyedSignal signal)
    {
        var vehicle = signal.Vehicle;
        var location = vehicle.Location;
        if (location != null)
        {
            // Removed from the vehicle's own location, which need not be the current one, and
            // before the spawn attempt, so the count already shows the free place. During a
            // cooldown the replacement waits for its end.
            location.ActiveVehicles.Remove(vehicle);
            if (vehicle is MegaVehicle mega) location.ActiveMegaVehicles.Remove(mega);
        }
        TrySpawnVehicle();
    }

    private void OnMegaVehicleCollected(MegaVehicleCollectSignal signal)
    {
        // Acts on the location named in the signal, while the spawn attempt after it concerns the
        // current location.
        _locations.ResetLocationProgress(signal.LocationName);
        TrySpawnVehicle();
    }
}
