using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates, so a query allocates nothing.
    private int _queryMask;
    private bool _queryTriggers;
    private RigidBody? _queryIgnoredBody;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<int> _gridCandidates = [];

    /// <summary>
    /// The nearest collider of <paramref name="layerMask"/> along the ray. Colliders that contain the origin
    /// are not hit; triggers only when <paramref name="hitTriggers"/> is set.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool hitTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        bool hitTriggers, RigidBody? ignoredBody)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        PrepareQuery();
        var dir = direction / length;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnoredBody = ignoredBody;

        Collider? nearest = null;
        float best = maxDistance;
        Vector3 n = default;
        // The land answers from its own grid; everything else from the shape grids.
        for (int i = 0; i < _heightFields.Count; i++)
        {
            var field = _heightFields[i];
            if (!Accepts(field, layerMask, hitTriggers)) continue;
            if (!field.RayCast(origin, dir, best, out float distance, out var normal)) continue;
            if (nearest != null && distance >= best) continue;
            nearest = field;
            best = distance;
            n = normal;
        }
        // The height fields take the ray as it is (their cells overlap a hair); shapes from the grids get it nudged.
        var start = origin;
        var fieldHit = nearest;
        if (((_staticGrid.Layers | _bodyGrid.Layers) & layerMask) != 0)
        {
            // A ray through an exact vertex or edge of a mesh slips between its triangles: shift it a hair sideways.
            var nudged = origin + Nudge(origin, dir);
            RayCastGrid(_staticGrid, nudged, dir, ref nearest, ref best, ref n);
            RayCastGrid(_bodyGrid, nudged, dir, ref nearest, ref best, ref n);
            if (nearest != fieldHit) start = nudged;
        }
        _queryIgnoredBody = null;
        if (nearest == null) return false;
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit.Point = start + dir * best;
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
        hit.Distance = best;
        hit.Collider = nearest;
        return true;
    }

    private void RayCastGrid(ShapeGrid grid, Vector3 start, Vector3 dir, ref Collider? nearest, ref float best, ref Vector3 normal)
    {
        // Wheels and ground probes ask for the land alone: nothing in the grid can answer them.
        if ((grid.Layers & _queryMask) == 0) return;
        _gridCandidates.Clear();
        grid.QueryRay(start, dir, best, _gridCandidates);
        JVector origin = start;
        JVector direction = dir;
        for (int k = 0; k < _gridCandidates.Count; k++)
        {
            var shape = grid.Shape(_gridCandidates[k]);
            if (!AcceptsProxy(shape)) continue;
            if (!((IRayCastable)shape).RayCast(origin, direction, out var hitNormal, out float lambda)) continue;
            // A hit with no normal means the ray started inside the shape.
            if (!(hitNormal.LengthSquared() > 0f) || lambda < 0f || lambda > best) continue;
            if (nearest != null && lambda >= best) continue;
            nearest = ((IColliderShape)shape).Owner;
            best = lambda;
            normal = hitNormal;
        }
        _gridCandidates.Clear();
    }

    private bool MaskHasHeightField(int layerMask, bool hitTriggers)
    {
        for (int i = 0; i < _heightFields.Count; i++)
            if (Accepts(_heightFields[i], layerMask, hitTriggers)) return true;
        return false;
    }

    private static readonly Vector3 NudgeAxis = Vector3.Normalize(new Vector3(1f, 2f, 3f));

    private static Vector3 Nudge(Vector3 origin, Vector3 dir)
    {
        var side = Vector3.Cross(dir, NudgeAxis);
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(dir, Vector3.UnitX);
        side = Vector3.Normalize(side);
        // Big enough to survive float rounding far from the origin of the world.
        float magnitude = MathF.Max(MathF.Abs(origin.X), MathF.Max(MathF.Abs(origin.Y), MathF.Abs(origin.Z)));
        return side * MathF.Max(1e-5f, magnitude * 5e-7f);
    }

    /// <summary>
    /// Sweeps a sphere along the direction and reports the first collider of the mask it meets.
    /// Colliders that already overlap the sphere at its start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(radius > 0f) || !(maxDistance > 0f)) return false;
        PrepareQuery();
        JVector dir = direction / length;
        JVector start = origin;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnoredBody = null;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.SweepCastSphere(radius, start, dir, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _jitter.DynamicTree.SweepCastSphere(radius, start, dir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape owned) return false;
        Vector3 n = normal;
        Vector3 d = dir;
        if (Vector3.Dot(n, d) > 0f) n = -n;
        hit.Point = pointB;
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -d;
        hit.Distance = lambda;
        hit.Collider = owned.Owner;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders of the mask that overlap the sphere, each once,
    /// and returns how many it wrote (at most the buffer's length).
    /// </summary>
    public int SphereOverlap(Vector3 center, float radius, Collider[] results, int layerMask = Layers.All, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0f) || results.Length == 0) return 0;
        PrepareQuery();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector position = center;
        return Overlap(ref sphere, JQuaternion.Identity, position, box, results, layerMask, hitTriggers);
    }

    /// <summary>As <see cref="SphereOverlap"/> for an oriented box given by its half-extents.</summary>
    public int BoxOverlap(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = Layers.All,
        bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        halfExtents = ShapeFrames.Abs(halfExtents);
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f) || results.Length == 0) return 0;
        PrepareQuery();
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - extent, center + extent);
        var shape = SupportPrimitives.CreateBox(halfExtents);
        JVector position = center;
        return Overlap(ref shape, Rigidbody.ToJitter(rotation), position, box, results, layerMask, hitTriggers);
    }

    private int Overlap<T>(ref T query, JQuaternion orientation, JVector position, JBoundingBox box, Collider[] results,
        int layerMask, bool hitTriggers) where T : struct, ISupportMappable
    {
        int count = 0;
        if (MaskHasHeightField(layerMask, hitTriggers))
        {
            // The land's triangles live only in the library's tree.
            _candidates.Clear();
            _jitter.DynamicTree.Query(_candidates, box);
            for (int i = 0; i < _candidates.Count && count < results.Length; i++)
                if (_candidates[i] is RigidBodyShape shape)
                    OverlapOne(ref query, orientation, position, shape, results, ref count, layerMask, hitTriggers);
            _candidates.Clear();
            return count;
        }
        _gridCandidates.Clear();
        if ((_staticGrid.Layers & layerMask) != 0) _staticGrid.QueryBox(box, _gridCandidates);
        for (int i = 0; i < _gridCandidates.Count && count < results.Length; i++)
            OverlapOne(ref query, orientation, position, _staticGrid.Shape(_gridCandidates[i]), results, ref count, layerMask, hitTriggers);
        _gridCandidates.Clear();
        if ((_bodyGrid.Layers & layerMask) != 0) _bodyGrid.QueryBox(box, _gridCandidates);
        for (int i = 0; i < _gridCandidates.Count && count < results.Length; i++)
            OverlapOne(ref query, orientation, position, _bodyGrid.Shape(_gridCandidates[i]), results, ref count, layerMask, hitTriggers);
        _gridCandidates.Clear();
        return count;
    }

    private static void OverlapOne<T>(ref T query, JQuaternion orientation, JVector position, RigidBodyShape shape, Collider[] results,
        ref int count, int layerMask, bool hitTriggers) where T : struct, ISupportMappable
    {
        if (shape is not IColliderShape owned) return;
        var c = owned.Owner;
        if (!Accepts(c, layerMask, hitTriggers) || Array.IndexOf(results, c, 0, count) >= 0) return;
        var body = shape.RigidBody;
        if (body == null) return;
        var bodyOrientation = body.Orientation;
        var bodyPosition = body.Position;
        if (!NarrowPhase.Overlap(query, shape, orientation, bodyOrientation, position, bodyPosition)) return;
        results[count++] = c;
    }

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << (c.Layer & 31))) != 0 && (hitTriggers || !c.IsTrigger);

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape owned) return false;
        if (_queryIgnoredBody != null && ((RigidBodyShape)proxy).RigidBody == _queryIgnoredBody) return false;
        return Accepts(owned.Owner, _queryMask, _queryTriggers);
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => AcceptsProxy(proxy);

    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}
