using System.Numerics;
using Content.Locations;
using Vaskelt.Engine.Rendering;

namespace Content.Tracks;

/// <summary>
/// The road as one mesh: the loop's surface with kerbs through the bends (or all round), edge lines
/// elsewhere and a dashed centre line, and the lead-in from the spawn point. It lies a few centimetres
/// above the flattened land, which carries the physics.
/// </summary>
internal static class RoadBuilder
{
    public const float Lift = 0.04f;
    private const float LeadInLift = 0.034f;
    private const float KerbWidth = 0.9f;
    private const float KerbHeight = 0.07f;

    /// <summary>Turn over a few samples, in radians, from which a stretch counts as a bend.</summary>
    private const float BendTurn = 0.1f;

    public static Mesh Build(TrackGeometry g, TrackTheme theme, FinishLineData finish)
    {
        var b = new MeshBuilder();
        float hw = g.HalfWidth;
        var road = theme.Road;
        var marking = theme.Marking;
        bool circuit = theme.Kind == SceneryKind.RaceCircuit;
        var edge = circuit || theme.Kind == SceneryKind.Highway ? Color.FromHex("#F4F4F4") : marking;
        var kerbA = circuit ? marking : theme.KerbA;
        var finishPoint = new Vector2(finish.Position[0], finish.Position[2]);

        var loop = g.Loop;
        int n = loop.Length;
        var right = Rights(loop, closed: true);
        var bend = Bends(loop);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector3 p = loop[i], q = loop[j];
            Vector3 rp = right[i], rq = right[j];
            Strip(b, p, q, rp, rq, -hw, hw, Lift, road);

            var mid = (p + q) * 0.5f;
            bool nearFinish = Vector2.Distance(new Vector2(mid.X, mid.Z), finishPoint) < 2.5f;
            if (!circuit && i % 2 == 0 && !nearFinish) Strip(b, p, q, rp, rq, -0.15f, 0.15f, Lift + 0.012f, marking);

            for (int side = -1; side <= 1; side += 2)
            {
                var edgePoint = mid + (rp + rq) * 0.5f * (side * (hw + KerbWidth * 0.5f));
                // Where the lead-in joins, its road runs over the loop's edge: leave that edge open.
                if (g.DistanceToLeadIn(edgePoint.X, edgePoint.Z) < hw - 0.2f) continue;
                if (theme.KerbsEverywhere || bend[i])
                    Kerb(b, p, q, rp, rq, side, hw, (i / 2) % 2 == 0 ? kerbA : theme.KerbB);
                else
                    Strip(b, p, q, rp, rq, side < 0 ? -hw + 0.25f : hw - 0.5f, side < 0 ? -hw + 0.5f : hw - 0.25f, Lift + 0.012f, edge);
            }
        }

        var lead = g.LeadIn;
        var leadRight = Rights(lead, closed: false);
        for (int i = 0; i < lead.Length - 1; i++)
        {
            Vector3 p = lead[i], q = lead[i + 1];
            Strip(b, p, q, leadRight[i], leadRight[i + 1], -hw, hw, LeadInLift, road * 0.97f);
            var mid = (p + q) * 0.5f;
            for (int side = -1; side <= 1; side += 2)
            {
                var edgePoint = mid + (leadRight[i] + leadRight[i + 1]) * 0.5f * (side * (hw - 0.4f));
                if (g.DistanceToLoop(edgePoint.X, edgePoint.Z) < hw) continue;
                Strip(b, p, q, leadRight[i], leadRight[i + 1], side < 0 ? -hw + 0.25f : hw - 0.5f, side < 0 ? -hw + 0.5f : hw - 0.25f, LeadInLift + 0.012f, edge);
            }
        }
        return b.Build("road");
    }

    /// <summary>Unit vectors to the right of the direction of travel at every sample (horizontal).</summary>
    public static Vector3[] Rights(Vector3[] line, bool closed)
    {
        int n = line.Length;
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var prev = closed ? line[(i - 1 + n) % n] : line[Math.Max(0, i - 1)];
            var next = closed ? line[(i + 1) % n] : line[Math.Min(n - 1, i + 1)];
            var t = next - prev;
            t.Y = 0f;
            t = t.LengthSquared() > 1e-8f ? Vector3.Normalize(t) : Vector3.UnitZ;
            right[i] = Vector3.Cross(Vector3.UnitY, t);
        }
        return right;
    }

    private static bool[] Bends(Vector3[] loop)
    {
        int n = loop.Length;
        var heading = new float[n];
        for (int i = 0; i < n; i++)
        {
            var d = loop[(i + 1) % n] - loop[i];
            heading[i] = MathF.Atan2(d.X, d.Z);
        }
        var bend = new bool[n];
        const int window = 3;
        for (int i = 0; i < n; i++)
        {
            float a = heading[(i - window + n) % n], c = heading[(i + window) % n];
            float turn = MathF.Abs(MathF.IEEERemainder(c - a, MathF.Tau));
            bend[i] = turn > BendTurn;
        }
        return bend;
    }

    /// <summary>A flat band between two offsets across the road, from sample p to sample q, facing up.</summary>
    private static void Strip(MeshBuilder b, Vector3 p, Vector3 q, Vector3 rp, Vector3 rq, float from, float to, float lift, Color color)
    {
        var up = new Vector3(0, lift, 0);
        var a = p + rp * from + up;
        var bq = q + rq * from + up;
        var c = q + rq * to + up;
        var d = p + rp * to + up;
        b.AddQuad(a, bq, c, d, color);
    }

    private static void Kerb(MeshBuilder b, Vector3 p, Vector3 q, Vector3 rp, Vector3 rq, int side, float hw, Color color)
    {
        float inner = side * hw, outer = side * (hw + KerbWidth);
        float from = MathF.Min(inner, outer), to = MathF.Max(inner, outer);
        Strip(b, p, q, rp, rq, from, to, Lift + KerbHeight, color);
        // The outer face, down into the land.
        var top = new Vector3(0, Lift + KerbHeight, 0);
        var bottom = new Vector3(0, -0.1f, 0);
        var po = p + rp * outer; var qo = q + rq * outer;
        if (side > 0) b.AddQuad(qo + bottom, po + bottom, po + top, qo + top, color * 0.8f);
        else b.AddQuad(po + bottom, qo + bottom, qo + top, po + top, color * 0.8f);
    }
}
