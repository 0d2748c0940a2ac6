using System.Numerics;
using Content.Locations;
using Sources.AI;

namespace Content.Tracks;

/// <summary>
/// The road's centre lines as a location's data lays them out: the closed loop and the lead-in from the
/// spawn point, densely sampled along the same curves the path's nodes are spread on, with distance
/// queries for flattening the terrain and keeping scenery off the road.
/// </summary>
public sealed class TrackGeometry
{
    /// <summary>Spacing of the dense samples the road and the distance queries use.</summary>
    public const float SampleSpacing = 1.5f;

    public TrackGeometry(LocationData data)
    {
        var track = data.Track;
        RoadWidth = track.RoadWidth;
        LoopPoints = ToPathPoints(track);
        StartPoints = track.StartingPoints.ConvertAll(static p => new PathPoint(p.ToVector3()));

        var loop = PathBuilder.SampleClosed(LoopPoints, SampleSpacing);
        Loop = loop.ConvertAll(static p => p.Position).ToArray();
        LoopLength = 0f;
        for (int i = 0; i < Loop.Length; i++) LoopLength += Vector3.Distance(Loop[i], Loop[(i + 1) % Loop.Length]);

        // The lead-in road starts where cars appear and runs along the starting path onto the loop; a spawn
        // point on the loop itself needs none.
        var spawn = data.CarSpawnPoint.Position.ToVector3();
        var lead = new List<Vector3>();
        if (StartPoints.Count > 0 || DistanceToLoop(spawn.X, spawn.Z) > HalfWidth)
        {
            lead.Add(spawn);
            if (StartPoints.Count > 0)
                foreach (var p in PathBuilder.SampleLeadIn(StartPoints, Loop[0], SampleSpacing)) lead.Add(p.Position);
            lead.Add(Loop[0]);
        }
        LeadIn = lead.ToArray();

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in Loop.Concat(LeadIn))
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public float RoadWidth { get; }
    public float HalfWidth => RoadWidth * 0.5f;
    public List<PathPoint> LoopPoints { get; }
    public List<PathPoint> StartPoints { get; }

    /// <summary>Closed centre line of the circuit; the last sample stops one step short of the first.</summary>
    public Vector3[] Loop { get; }

    /// <summary>Open centre line from the spawn point to the loop's first sample; empty when cars appear on the loop.</summary>
    public Vector3[] LeadIn { get; }

    public float LoopLength { get; }
    public Vector2 BoundsMin { get; }
    public Vector2 BoundsMax { get; }
    public Vector2 Center => (BoundsMin + BoundsMax) * 0.5f;

    private static List<PathPoint> ToPathPoints(TrackData track)
    {
        var points = track.ControlPoints.ConvertAll(static p => new PathPoint(p.ToVector3()));
        foreach (var v in track.NodeValues)
        {
            var p = points[v.Index];
            p.AfterNodeMaxSpeed = v.AfterNodeMaxSpeed;
            p.AfterNodeTorque = v.AfterNodeTorque;
            p.OnHighSpeedModifier = v.OnHighSpeedModifier;
        }
        return points;
    }

    /// <summary>Horizontal distance from (x, z) to the nearest centre line, and the road's height there.</summary>
    public float DistanceToRoad(float x, float z, out float roadY)
    {
        var q = new Vector2(x, z);
        float best = float.MaxValue;
        roadY = 0f;
        Nearest(Loop, closed: true, q, ref best, ref roadY);
        Nearest(LeadIn, closed: false, q, ref best, ref roadY);
        return MathF.Sqrt(best);
    }

    /// <summary>Horizontal distance from (x, z) to the loop's centre line only.</summary>
    public float DistanceToLoop(float x, float z)
    {
        float best = float.MaxValue, y = 0f;
        Nearest(Loop, closed: true, new Vector2(x, z), ref best, ref y);
        return MathF.Sqrt(best);
    }

    /// <summary>Horizontal distance from (x, z) to the lead-in's centre line only.</summary>
    public float DistanceToLeadIn(float x, float z)
    {
        float best = float.MaxValue, y = 0f;
        Nearest(LeadIn, closed: false, new Vector2(x, z), ref best, ref y);
        return MathF.Sqrt(best);
    }

    private static void Nearest(Vector3[] line, bool closed, Vector2 q, ref float bestSquared, ref float y)
    {
        int n = line.Length;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a3 = line[i];
            var b3 = line[(i + 1) % n];
            var a = new Vector2(a3.X, a3.Z);
            var ab = new Vector2(b3.X, b3.Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + ab * t);
            if (d2 < bestSquared)
            {
                bestSquared = d2;
                y = a3.Y + (b3.Y - a3.Y) * t;
            }
        }
    }
}
