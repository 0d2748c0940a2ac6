using System.Numerics;
using Vaskelt.Engine.Scenes;

namespace Sources.AI;

/// <summary>A control point of a track as a designer places it, with the node values of the stretch after it.</summary>
public sealed class PathPoint
{
    public Vector3 Position;
    public float AfterNodeMaxSpeed = 1f;
    public float AfterNodeTorque = 1f;
    public float OnHighSpeedModifier = 0.6f;

    public PathPoint() { }

    public PathPoint(Vector3 position) => Position = position;

    public PathPoint(float x, float y, float z) => Position = new Vector3(x, y, z);
}

/// <summary>
/// Builds a <see cref="Path"/> with its <see cref="Node"/>s from a few control points: the main loop is a
/// smooth closed curve through them, the starting path a smooth open curve from its first point that
/// leads on towards the loop's first node. Nodes are spread evenly along the curves; each node takes the
/// values of the control point whose stretch it lies on.
/// </summary>
public static class PathBuilder
{
    /// <summary>Distance between two nodes along the curve.</summary>
    public const float DefaultNodeSpacing = 12f;

    /// <summary>Samples of the curve between two control points, for measuring and spreading nodes.</summary>
    private const int SamplesPerSegment = 24;

    /// <summary>
    /// Creates an object named <paramref name="name"/> under <paramref name="parent"/> holding the path, with
    /// a "Nodes" child for the main loop and a "StartNodes" child for the starting path.
    /// </summary>
    public static Path Build(SceneObject parent, IReadOnlyList<PathPoint> loop, IReadOnlyList<PathPoint>? start = null,
        float nodeSpacing = DefaultNodeSpacing, string name = "Path")
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (loop == null || loop.Count < 3) throw new ArgumentException("A closed track needs at least three control points.", nameof(loop));
        if (!(nodeSpacing > 0f)) throw new ArgumentOutOfRangeException(nameof(nodeSpacing));

        var root = parent.CreateChild(name);
        var path = root.AddComponent<Path>();

        var mainPoints = SampleClosed(loop, nodeSpacing);
        var mainRoot = root.CreateChild("Nodes");
        for (int i = 0; i < mainPoints.Count; i++) AddNode(mainRoot, "Node " + i, mainPoints[i].Position, loop[mainPoints[i].Segment], false);

        if (start is { Count: > 0 })
        {
            var startPoints = SampleLeadIn(start, mainPoints[0].Position, nodeSpacing);
            var startRoot = root.CreateChild("StartNodes");
            for (int i = 0; i < startPoints.Count; i++)
            {
                int segment = Math.Min(startPoints[i].Segment, start.Count - 1);
                AddNode(startRoot, "Start " + i, startPoints[i].Position, start[segment], true);
            }
        }
        return path;
    }

    private static void AddNode(SceneObject parent, string name, Vector3 position, PathPoint values, bool starting)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = position;
        var node = o.AddComponent<Node>();
        node.AfterNodeMaxSpeed = values.AfterNodeMaxSpeed;
        node.AfterNodeTorque = values.AfterNodeTorque;
        node.OnHighSpeedModifier = values.OnHighSpeedModifier;
        node.IsStartingNode = starting;
    }

    /// <summary>A point on a curve and the control-point stretch it belongs to.</summary>
    public readonly record struct CurvePoint(Vector3 Position, int Segment);

    /// <summary>
    /// Evenly spaced points of the smooth closed curve through the control points, starting at the first
    /// one; the last point stops short of the first, so the loop closes on its own. Also used to lay the road.
    /// </summary>
    public static List<CurvePoint> SampleClosed(IReadOnlyList<PathPoint> loop, float spacing)
    {
        int n = loop.Count;
        var dense = new List<CurvePoint>(n * SamplesPerSegment + 1);
        for (int s = 0; s < n; s++)
        {
            var p0 = loop[(s - 1 + n) % n].Position;
            var p1 = loop[s].Position;
            var p2 = loop[(s + 1) % n].Position;
            var p3 = loop[(s + 2) % n].Position;
            for (int k = 0; k < SamplesPerSegment; k++)
                dense.Add(new CurvePoint(CatmullRom(p0, p1, p2, p3, k / (float)SamplesPerSegment), s));
        }
        dense.Add(new CurvePoint(loop[0].Position, 0));
        float length = Length(dense);
        // A whole number of equal steps, so the gap from the last node back to the first is one step too.
        int count = Math.Max(3, (int)MathF.Round(length / spacing));
        return Resample(dense, length / count, count);
    }

    /// <summary>Evenly spaced points of the open curve through the starting points, ending a step short of <paramref name="target"/>.</summary>
    public static List<CurvePoint> SampleLeadIn(IReadOnlyList<PathPoint> start, Vector3 target, float spacing)
    {
        var points = new List<Vector3>(start.Count + 1);
        for (int i = 0; i < start.Count; i++) points.Add(start[i].Position);
        points.Add(target);
        int n = points.Count;
        var dense = new List<CurvePoint>();
        for (int s = 0; s < n - 1; s++)
        {
            var p1 = points[s];
            var p2 = points[s + 1];
            var p0 = s > 0 ? points[s - 1] : 2f * p1 - p2;
            var p3 = s + 2 < n ? points[s + 2] : 2f * p2 - p1;
            for (int k = 0; k < SamplesPerSegment; k++)
                dense.Add(new CurvePoint(CatmullRom(p0, p1, p2, p3, k / (float)SamplesPerSegment), s));
        }
        dense.Add(new CurvePoint(target, n - 1));
        float length = Length(dense);
        int steps = Math.Max(1, (int)MathF.Round(length / spacing));
        // The last step lands on the loop's first node, which belongs to the loop: leave it out.
        return Resample(dense, length / steps, steps);
    }

    private static float Length(List<CurvePoint> dense)
    {
        float length = 0f;
        for (int i = 1; i < dense.Count; i++) length += Vector3.Distance(dense[i - 1].Position, dense[i].Position);
        return length;
    }

    private static List<CurvePoint> Resample(List<CurvePoint> dense, float step, int count)
    {
        var result = new List<CurvePoint>(count) { dense[0] };
        float travelled = 0f, next = step;
        for (int i = 1; i < dense.Count && result.Count < count; i++)
        {
            var a = dense[i - 1].Position;
            var b = dense[i].Position;
            float d = Vector3.Distance(a, b);
            while (d > 0f && travelled + d >= next && result.Count < count)
            {
                float t = (next - travelled) / d;
                result.Add(new CurvePoint(Vector3.Lerp(a, b, t), dense[i - 1].Segment));
                next += step;
            }
            travelled += d;
        }
        return result;
    }

    /// <summary>A centripetal Catmull-Rom stretch from p1 to p2: no loops or cusps on uneven spacing.</summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
