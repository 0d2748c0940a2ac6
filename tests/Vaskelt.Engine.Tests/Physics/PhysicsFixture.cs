/*
 * Gives the physics tests a small world to work in: one empty scene, helpers that add ground and
 * bodies to it, and stepping at a fixed 0.02 s. A test creates the fixture, places its objects,
 * calls Run or RunSteps, and reads the bodies or an EventLog it attached. Stepping goes through
 * World, not through the physics world directly, while disposing the fixture disposes the physics
 * world. EventLog keeps each event as text in order of arrival, so tests can compare whole
 * sequences or count by prefix.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests.Physics;

/// <summary>A world with one loaded scene and its physics, stepped at the fixed rate.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Step = 0.02f;
    public const int GroundLayer = 8;
    /// <summary>
    /// These are layer numbers, not masks; a query mask needs 1 &lt;&lt; BodyLayer.
    /// </summary>
    public const int BodyLayer = 9;

    public PhysicsFixture()
    {
        World = new World { RethrowComponentExceptions = true };
        // The scene has to be registered before it can be loaded by name; its empty set-up leaves
        // it without objects.
        World.Scenes.Register("Physics", _ => { });
        Scene = World.Scenes.LoadScene("Physics");
        Physics = PhysicsWorld.Of(World);
    }

    public World World { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics { get; }

    public void Run(float seconds)
    {
        // The division can land just under a whole number, and a bare cast would then lose a step.
        // Rounding gives 25 steps for 0.5 s.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++) World.Step(Step);
    }

    public void RunSteps(int steps)
    {
        for (int i = 0; i < steps; i++) World.Step(Step);
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = GroundLayer)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The centre is at -0.5 and the box is 1 m thick, so its top is at height 0, the same as the
    /// mesh ground.
    /// </summary>
    public BoxCollider GroundBox(float halfWidth = 50f) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(2 * halfWidth, 1, 2 * halfWidth));

    /// <summary>A flat square grid at height 0 with cells of <paramref name="cell"/> metres, split along one diagonal.</summary>
    public MeshCollider GroundMesh(int cells = 20, float cell = 5f, int layer = GroundLayer)
    {
        // Events name this object, and tests look it up by this name, so changing it breaks them.
        var o = Scene.CreateObject("terrain");
        o.Layer = layer;
        var mesh = o.AddComponent<MeshCollider>();
        // The defaults of 20 cells of 5 m make a square with 100 m sides, as wide as the default
        // ground box.
        var (vertices, indices) = TriangleGrid.Flat(cells, cell);
        mesh.SetMesh(vertices, indices);
        return mesh;
    }


    /// <summary>
    /// Body and collider share one object, so its name is also the one that other objects' logs
    /// record.
    /// </summary>
    public Rigidbody Body(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = BodyLayer)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    public void Dispose() => Physics.Dispose();
}

/// <summary>Records the physics events its object receives.</summary>
internal sealed class EventLog : Component
{
    public readonly List<string> Events = [];
    /// <summary>
    /// Matches from the start of the text: "contact" counts enters and stays together, and
    /// "contact-enter b" would also count any other name that begins with b.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("trigger-enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("trigger-stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("trigger-exit " + other.Name);
    protected internal override void OnContactEnter(Collider other) => Events.Add("contact-enter " + other.Name);
    protected internal override void OnContactStay(Collider other) => Events.Add("contact-stay " + other.Name);
}
