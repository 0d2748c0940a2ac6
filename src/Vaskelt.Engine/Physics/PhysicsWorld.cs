using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Physics;

/// <summary>
/// The physics of one <see cref="World"/>: steps inside the fixed step, keeps bodies and transforms in
/// step, answers queries and delivers contact and trigger events to components after each step.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, INarrowPhaseFilter, IDisposable
{
    private readonly Jitter2.World _jitter;
    private readonly INarrowPhaseFilter? _innerFilter;
    private readonly List<Collider> _pending = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<HeightFieldCollider> _heightFields = [];

    // Candidates for queries, apart from the height fields: static shapes, rebuilt when a static collider comes, goes or
    // moves, and the bodies' shapes, rebuilt after every step and teleport.
    private readonly ShapeGrid _staticGrid = new();
    private readonly ShapeGrid _bodyGrid = new();
    private bool _staticGridDirty = true;
    private bool _bodyGridDirty = true;

    // Raised when a body's or static collider's transform moves, so queries only rescan them after a move.
    // A transform keeps the flag after it leaves the world: at worst that costs one needless rescan.
    private readonly MoveFlag _moved = new();
    private readonly List<RigidBodyShape> _reactivated = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<Collider> _colliderScratch = [];
    private readonly uint[] _ignoredLayers = new uint[32];
    private bool _disposed;

    private PhysicsWorld(World world)
    {
        World = world;
        // With Jitter's regular solver the same steps could leave colliding bodies in different places from one run
        // to the next; its deterministic mode repeats them exactly, at no cost we could measure.
        _jitter = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
        _innerFilter = _jitter.NarrowPhaseFilter;
        _jitter.NarrowPhaseFilter = this;
        Gravity = new Vector3(0f, -9.81f, 0f);
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>The physics of <paramref name="world"/>, created and registered on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var existing = world.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        var physics = new PhysicsWorld(world);
        world.SetService(physics);
        world.AddFixedSystem(physics);
        return physics;
    }

    public World World { get; }

    /// <summary>Runs with the other fixed-step systems, after the components' own physics-step hooks.</summary>
    public int Order => 0;

    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set => _jitter.Gravity = value;
    }

    /// <summary>Number of physics steps taken.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    /// <summary>Stops (or restores) collisions and trigger events between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_ignoredLayers[layerA & 31] & (1u << (layerB & 31))) != 0;

    public void OnFixedStep(World world, float fixedDeltaTime)
    {
        if (_disposed) return;
        StepCount++;
        Flush();
        SyncIn(always: true);
        StepWheels(fixedDeltaTime);
        _jitter.Step(fixedDeltaTime, false);
        _bodyGridDirty = true;
        if (!_staticGridDirty) _staticGrid.RefreshLayers();
        SyncOut();
        DeliverEvents();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jitter.Dispose();
    }

    // ---- bodies and colliders ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.CreateBody(_jitter);
        _bodies.Add(rb);
        rb.Transform.MoveWatch = _moved;
        _moved.Moved = true;
        // Colliders below the body join it, whether they were static or part of another body.
        _colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch) RequestBind(c);
        _colliderScratch.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.DestroyBody(_jitter);
        _bodies.Remove(rb);
        foreach (var c in rb.Colliders) RequestBind(c);
    }

    internal void ForgetBody(Rigidbody rb)
    {
        RemoveBody(rb);
        if (!_disposed) rb.ReleaseBody(_jitter);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        if (!_wheels.Contains(wheel)) _wheels.Add(wheel);
    }

    internal void RemoveWheel(WheelCollider wheel) => _wheels.Remove(wheel);

    private void StepWheels(float dt)
    {
        // Suspension first, so that every wheel knows how many wheels share its body's load.
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].BeginStep();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Suspend(dt);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Drive(dt);
    }

    internal void RequestBind(Collider c)
    {
        if (c.PendingBind) return;
        c.Physics ??= this;
        c.PendingBind = true;
        _pending.Add(c);
    }

    internal void MarkShapesDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty && _dirtyBodies.Contains(rb)) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Applies pending collider and body changes; runs before every step and query.</summary>
    internal void Flush()
    {
        if (_pending.Count > 0)
        {
            _staticGridDirty = _bodyGridDirty = true;
            for (int i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                c.PendingBind = false;
                Unbind(c);
                if (c.IsActiveAndEnabled) Bind(c);
            }
            _pending.Clear();
        }
        if (_dirtyBodies.Count > 0)
        {
            _bodyGridDirty = true;
            for (int i = 0; i < _dirtyBodies.Count; i++)
                if (_dirtyBodies[i].ShapesDirty) _dirtyBodies[i].RebuildShapes();
            _dirtyBodies.Clear();
        }
    }

    private void Unbind(Collider c)
    {
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            MarkShapesDirty(c.Owner);
            c.Owner = null;
        }
        if (c.StaticBody != null)
        {
            _jitter.Remove(c.StaticBody);
            _statics.Remove(c);
            if (c is HeightFieldCollider field) _heightFields.Remove(field);
            _staticGridDirty = true;
            c.StaticBody = null;
            c.ForgetShapes();
        }
        // A body's shapes stay with the collider; the body lets go of them when it rebuilds or parks.
    }

    private void Bind(Collider c)
    {
        var rb = c.AlwaysStatic ? null : FindBody(c);
        var scale = c.Transform.LossyScale;
        if (rb != null)
        {
            c.BuildShapes(rb, rb.FrameOf(c), scale);
            rb.Colliders.Add(c);
            c.Owner = rb;
            MarkShapesDirty(rb);
            return;
        }

        var body = _jitter.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = c.Transform.Position;
        body.Orientation = Rigidbody.ToJitter(c.Transform.Rotation);
        c.ForgetShapes();
        c.CreateShapes(Matrix4x4.Identity, scale, c.Shapes);
        if (c.Shapes.Count > 0)
        {
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            // Static shapes leave the tree's active set: moving bodies still find them,
            // but the tree no longer rescans them every step.
            foreach (var s in c.Shapes) _jitter.DynamicTree.DeactivateProxy(s);
        }
        c.StaticBody = body;
        c.StaticVersion = c.Transform.Version;
        _statics.Add(c);
        if (c is HeightFieldCollider field) _heightFields.Add(field);
        _staticGridDirty = true;
        c.Transform.MoveWatch = _moved;
        _moved.Moved = true;
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb is { Body: not null }) return rb;
        }
        return null;
    }

    /// <summary>
    /// Teleports bodies and static colliders whose transforms were moved by hand. Before a query it looks
    /// only when one of them moved since the last look: every car asks several queries a step, and
    /// scanning every body for each of them grew with the square of the car count.
    /// </summary>
    private void SyncIn(bool always = false)
    {
        if (!always && !_moved.Moved) return;
        _moved.Moved = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion)
            {
                rb.SyncFromTransform();
                rb.Body!.SetActivationState(true);
                _bodyGridDirty = true;
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.Transform.Version == c.StaticVersion) continue;
            var body = c.StaticBody!;
            foreach (var s in c.Shapes)
            {
                _jitter.DynamicTree.ActivateProxy(s);
                _reactivated.Add(s);
            }
            body.Position = c.Transform.Position;
            body.Orientation = Rigidbody.ToJitter(c.Transform.Rotation);
            c.StaticVersion = c.Transform.Version;
            _staticGridDirty = true;
        }
    }

    private void SyncOut()
    {
        // Bodies writing their own transforms leave them in step with the physics: that is no move to pick up.
        bool moved = _moved.Moved;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body!.IsActive) rb.SyncToTransform();
        }
        _moved.Moved = moved;
        if (_reactivated.Count > 0)
        {
            foreach (var s in _reactivated)
                if (s.RigidBody != null) _jitter.DynamicTree.DeactivateProxy(s);
            _reactivated.Clear();
        }
    }

    /// <summary>Flushes pending changes and picks up transforms moved since the last step, so queries see them.</summary>
    private void PrepareQuery()
    {
        Flush();
        SyncIn();
        if (_staticGridDirty)
        {
            _staticGridDirty = false;
            _staticGrid.Clear();
            for (int i = 0; i < _statics.Count; i++)
            {
                var c = _statics[i];
                if (c is HeightFieldCollider) continue;
                AddShapes(_staticGrid, c.StaticBody!);
            }
            _staticGrid.Build();
        }
        if (_bodyGridDirty)
        {
            _bodyGridDirty = false;
            _bodyGrid.Clear();
            for (int i = 0; i < _bodies.Count; i++) AddShapes(_bodyGrid, _bodies[i].Body!);
            _bodyGrid.Build();
        }
    }

    private static void AddShapes(ShapeGrid grid, RigidBody body)
    {
        var shapes = body.Shapes;
        var orientation = body.Orientation;
        var position = body.Position;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.CalculateBoundingBox(orientation, position, out var box);
            grid.Add(shape, box);
        }
    }

    // ---- contact and trigger events ----

    private enum PairEvent : byte { Enter, Stay, Exit }

    private struct Pair
    {
        public Collider A, B;
        public int FirstStep, LastStep;
        public bool Trigger;
    }

    private readonly Dictionary<long, Pair> _pairs = [];
    private readonly List<long> _endedPairs = [];
    private readonly List<(PairEvent Kind, bool Trigger, Collider A, Collider B)> _events = [];

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = (shapeA as IColliderShape)?.Owner;
        var b = (shapeB as IColliderShape)?.Owner;
        if (a == null || b == null) return _innerFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if ((_ignoredLayers[a.Layer & 31] & (1u << (b.Layer & 31))) != 0) return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0f) Record(a, b, trigger: true);
            return false;
        }
        bool keep = _innerFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (keep && penetration >= -ContactSlop) Record(a, b, trigger: false);
        return keep;
    }

    /// <summary>Shapes this close count as touching for contact events.</summary>
    private const float ContactSlop = 0.01f;

    /// <summary>
    /// Steps a pair of colliders must spend apart before their touch ends; a pair that touches again sooner
    /// continues its old touch and gets no second enter.
    /// </summary>
    public const int SeparationSteps = 4;

    private void Record(Collider a, Collider b, bool trigger)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        long key = ((long)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (!exists || pair.A == null)
        {
            pair.A = a;
            pair.B = b;
            pair.FirstStep = StepCount;
            pair.Trigger = trigger;
        }
        pair.LastStep = StepCount;
    }

    private static bool IsBound(Collider c) => c.Owner != null || c.StaticBody != null;
    private static bool IsAwake(Collider c) => c.Owner?.Body?.IsActive ?? false;

    private void DeliverEvents()
    {
        _events.Clear();
        _endedPairs.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.LastStep == StepCount)
            {
                _events.Add((pair.FirstStep == StepCount ? PairEvent.Enter : PairEvent.Stay, pair.Trigger, pair.A, pair.B));
                continue;
            }
            if (IsBound(pair.A) && IsBound(pair.B))
            {
                // Resting bodies are not re-tested; their touches last until one of them wakes or goes.
                if (!IsAwake(pair.A) && !IsAwake(pair.B)) continue;
                // Two bodies scraping along each other lose and regain contact from step to step: the touch
                // ends only once they have stayed apart for a while, so one scrape is one enter.
                if (StepCount - pair.LastStep < SeparationSteps) continue;
            }
            _endedPairs.Add(key);
            if (pair.Trigger) _events.Add((PairEvent.Exit, true, pair.A, pair.B));
        }
        foreach (var key in _endedPairs) _pairs.Remove(key);

        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.Kind, e.Trigger, e.A, e.B);
            Deliver(e.Kind, e.Trigger, e.B, e.A);
        }
        _events.Clear();
    }

    private void Deliver(PairEvent kind, bool trigger, Collider self, Collider other)
    {
        var own = self.SceneObject;
        DeliverTo(own, kind, trigger, other);
        var bodyObject = self.Owner?.SceneObject;
        if (bodyObject != null && bodyObject != own) DeliverTo(bodyObject, kind, trigger, other);
    }

    private void DeliverTo(SceneObject target, PairEvent kind, bool trigger, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter when trigger: c.OnTriggerEnter(other); break;
                    case PairEvent.Stay when trigger: c.OnTriggerStay(other); break;
                    case PairEvent.Exit: c.OnTriggerExit(other); break;
                    case PairEvent.Enter: c.OnContactEnter(other); break;
                    case PairEvent.Stay: c.OnContactStay(other); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException && !World.RethrowComponentExceptions)
            {
                Log.Error($"{c.GetType().Name} on \"{target.Name}\": {e}");
            }
        }
    }
}
