using System.Numerics;
using Sources.AI;
using Sources.Signals;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.Game;

/// <summary>
/// The root of a location's scene: what the rest of the game needs to find in it (spawn point, cameras,
/// finish line, radio tower, challenge props, mega-vehicle catalogue) and the vehicles racing in it.
/// Reports every vehicle that crosses its finish line.
/// </summary>
public sealed class Location : Component
{
    /// <summary>Tag of the scene objects (vehicle bodies) that count at the finish line.</summary>
    public const string VehicleTag = "Vehicle";

    public string LocationName = "";
    public string LocationLocalizedNamedKey = "";
    public VehicleType VehicleType;

    /// <summary>Picture names, looked up by the sprite manager.</summary>
    public string LocationIcon = "";
    public string LocationHeaderSprite = "";

    public Transform CarSpawnPoint = null!;
    public List<Camera> Cameras = [];
    public SceneObject _finishLine = null!;
    public SceneObject? _finishLineEffect;

    /// <summary>The object that holds the road's meshes.</summary>
    public SceneObject? TrackRoot;

    /// <summary>The track the vehicles of this location drive.</summary>
    public Sources.AI.Path Path = null!;
    /// <summary>Where the location file puts the zombies' spawn points.</summary>
    public List<Transform> ZombieSpawnPointMarkers = [];

    /// <summary>The zombie challenge's spawn points: the markers' parent.</summary>
    public ZombieSpawnPoints? ZombieSpawnPoints;

    /// <summary>Where the location file puts the challenge towers.</summary>
    public List<Transform> ChallengeTowerMarkers = [];

    /// <summary>The towers of the tower challenge, switched off until it runs.</summary>
    public List<Tower> ChallengeTowers = [];

    /// <summary>The radio tower's object: its tap area and its counter hang from it.</summary>
    public Transform? LocatorTowerMarker;

    /// <summary>The radio tower, whose counter shows what the other locations earn meanwhile.</summary>
    public Locator? LocatorTower;

    /// <summary>The mega-vehicles that can be built here, in display order.</summary>
    public List<MegaVehicleLocationInfo> MegaVehicles = [];

    /// <summary>Each challenge kind's goal here as a share of its formula.</summary>
    public Content.Locations.ChallengeGoalScales ChallengeGoalScales = new();

    /// <summary>Each challenge kind's time here as a share of its formula.</summary>
    public Content.Locations.ChallengeTimeScales ChallengeTimeScales = new();

    public List<BaseVehicle> ActiveVehicles = [];
    public List<MegaVehicle> ActiveMegaVehicles = [];

    /// <summary>This location's save record, set by the locations manager.</summary>
    public MapToken MapData = null!;

    /// <summary>The recipe instances of this location are built from (set on the location list's templates).</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>Whether the Experience booster runs when the instance starts; given by the locations manager.</summary>
    internal Func<bool> IsExperienceBoosterRunning = static () => false;

    private SignalBus _signalBus = null!;
    private readonly FinishLineCrossedSignal _finishSignal = new();
    private bool _subscribed;
    private Vector3? _drivingDirectionAtFinish;

    public void Construct(SignalBus signalBus) => _signalBus = signalBus;

    protected override void OnStarted()
    {
        SetFinishLineEffect(IsExperienceBoosterRunning());
        if (_signalBus != null && !_subscribed)
        {
            _signalBus.Subscribe<BoosterStateChangedSignal>(OnBoosterStateChanged);
            _subscribed = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) _signalBus.TryUnsubscribe<BoosterStateChangedSignal>(OnBoosterStateChanged);
        _subscribed = false;
    }

    private void OnBoosterStateChanged(BoosterStateChangedSignal signal)
    {
        if (signal.BoosterType != BoosterType.Experience) return;
        SetFinishLineEffect(signal.IsBoosterActive);
    }

    private void SetFinishLineEffect(bool active)
    {
        if (_finishLineEffect != null && _finishLineEffect.ActiveSelf != active) _finishLineEffect.SetActive(active);
    }

    /// <summary>A collider entered the finish-line trigger: a vehicle body pays its lap.</summary>
    public void OnFinishLineCrossed(Collider other)
    {
        var body = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        OnFinishLineCrossed(body);
    }

    /// <summary>A body (the scene object of a rigid body) entered the finish line.</summary>
    public void OnFinishLineCrossed(SceneObject body)
    {
        if (body.Tag != VehicleTag) return;
        var vehicle = body.GetComponentInParent<BaseVehicle>();
        if (vehicle == null) return;
        if (!vehicle.TryCountFinish(DrivingDirectionAtFinish())) return;
        // One signal object for every finish: a lap makes no garbage.
        _finishSignal.Vehicle = vehicle;
        _signalBus.Fire(_finishSignal);
    }

    /// <summary>The loop's direction at the finish line, from the nodes either side of the node nearest to it.</summary>
    private Vector3 DrivingDirectionAtFinish()
    {
        if (_drivingDirectionAtFinish is Vector3 known) return known;
        var direction = Vector3.Zero;
        var nodes = Path?.GetNodes();
        if (nodes is { Count: >= 2 } && _finishLine != null)
        {
            var line = _finishLine.Transform.Position;
            int nearest = 0;
            for (int i = 1; i < nodes.Count; i++)
                if (Vector3.DistanceSquared(nodes[i].Position, line) < Vector3.DistanceSquared(nodes[nearest].Position, line)) nearest = i;
            var along = nodes[(nearest + 1) % nodes.Count].Position - nodes[(nearest - 1 + nodes.Count) % nodes.Count].Position;
            along.Y = 0f;
            if (along.LengthSquared() > 1e-6f) direction = Vector3.Normalize(along);
        }
        _drivingDirectionAtFinish = direction;
        return direction;
    }
}

/// <summary>On the finish-line object: hands every body entering its trigger to the location.</summary>
public sealed class FinishLineTrigger : Component
{
    public Location Location = null!;

    // A mega-vehicle's blade or flame volume is part of its body too: only the body itself counts a crossing.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Layer == Sources.Core.GameLayers.Weapons) return;
        Location.OnFinishLineCrossed(other);
    }
}
