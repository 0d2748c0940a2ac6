using System.Numerics;
using Sources.AI;
using Sources.Game;

namespace Content.Locations;

/// <summary>
/// One location as a designer writes it (assets/locations/&lt;LocationName&gt;.json): names and pictures, the
/// track, where things stand, its colours and scenery, and its mega-vehicle catalogue. Positions are
/// [x, y, z] in metres, +Y up; rotations are degrees about +Y.
/// </summary>
public sealed class LocationData
{
    /// <summary>Identifier: the balance row's and the save record's name, and the file's name.</summary>
    public string LocationName = "";

    /// <summary>Position in the game's location list (0 = the first location).</summary>
    public int Order = -1;

    public string LocationLocalizedNamedKey = "";
    public VehicleType VehicleType;
    public string LocationIcon = "";
    public string LocationHeaderSprite = "";
    public SceneryKind Scenery;
    public ThemeColorsData Colors = new();
    public PoseData CarSpawnPoint = new();
    public List<CameraRigData> Cameras = [];
    public float[] RadioTower = [];
    public FinishLineData FinishLine = new();
    public List<float[]> ZombieSpawnPoints = [];
    public List<float[]> Towers = [];
    public TrackData Track = new();
    public List<MegaVehicleData> MegaVehicles = [];

    /// <summary>Each challenge kind's goal here, as a share of the kind's formula (1 when left out).</summary>
    public ChallengeGoalScales ChallengeGoalScales = new();

    /// <summary>Each challenge kind's time here, as a share of the kind's formula (1 when left out).</summary>
    public ChallengeTimeScales ChallengeTimeScales = new();
}

/// <summary>The look and props of a location.</summary>
public enum SceneryKind
{
    Desert,
    City,
    Forest,
    Highway,
    RaceCircuit,
    Moon,
    Warzone,
    Jurassic,
}

/// <summary>Colours as "#RRGGBB".</summary>
public sealed class ThemeColorsData
{
    public string Terrain = "";
    public string TerrainAccent = "";
    public string Road = "";
    public string RoadMarking = "";
    public string SkyTop = "";
    public string SkyBottom = "";
    public string Props = "";
    public string PropsAccent = "";
}

public sealed class PoseData
{
    public float[] Position = [];
    public float RotationY;
}

/// <summary>A fixed camera: where it stands and the point it looks at.</summary>
public sealed class CameraRigData
{
    public string Name = "";
    public float[] Position = [];
    public float[] LookAt = [];
    public float FieldOfView = 50f;

    /// <summary>A chase camera: it trails a random vehicle, and Position and LookAt are relative to that vehicle.</summary>
    public bool Follow;
}

public sealed class FinishLineData
{
    public float[] Position = [];
    public float RotationY;

    /// <summary>Full size of the trigger box: across the road, height, along the road.</summary>
    public float[] Size = [];
}

/// <summary>
/// The racing line: a closed main loop, an open lead-in from the spawn point to the loop's first point,
/// and per-node driving values (empty: every node keeps its defaults).
/// </summary>
public sealed class TrackData
{
    /// <summary>Speed the lap time is laid out for, in metres per second.</summary>
    public float NominalSpeed;

    /// <summary>Intended lap time at <see cref="NominalSpeed"/>, in seconds.</summary>
    public float LapSeconds;

    public float RoadWidth = 10f;
    public List<float[]> ControlPoints = [];
    public List<float[]> StartingPoints = [];
    public List<NodeValuesData> NodeValues = [];
}

/// <summary>Driving values of one main-loop node (by index); the defaults are those of an unchanged node.</summary>
public sealed class NodeValuesData
{
    public int Index;
    public float AfterNodeMaxSpeed = 1f;
    public float AfterNodeTorque = 1f;
    public float OnHighSpeedModifier = 0.6f;
}

/// <summary>One mega-vehicle of the location's catalogue.</summary>
public sealed class MegaVehicleData
{
    public string MegaVehicleName = "";
    public string MegaVehicleUniqId = "";

    /// <summary>Identifiers this vehicle had before; saves that still use one are carried over.</summary>
    public List<string> FormerUniqIds = [];

    public MegaVehicleType VehicleType;
    public string MegaVehicleSprite = "";
    public int PartsToUnlock;
    public MegaVehicleOrder Order = MegaVehicleOrder.Undefined;
    public double CollectCoefficient;

    public MegaVehicleLocationInfo ToInfo() => new()
    {
        MegaVehicleName = MegaVehicleName,
        MegaVehicleUniqId = MegaVehicleUniqId,
        FormerUniqIds = [.. FormerUniqIds ?? []],
        VehicleType = VehicleType,
        MegaVehicleSprite = MegaVehicleSprite,
        PartsToUnlock = PartsToUnlock,
        Order = Order,
        CollectCoefficient = CollectCoefficient,
    };
}

internal static class Vectors
{
    public static Vector3 ToVector3(this float[] v) => new(v[0], v[1], v[2]);
}
