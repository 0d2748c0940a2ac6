/*
 * Watches physics contacts of vehicles and sums them up as text. A probe turns each contact begin
 * into a gap in physics steps and a damaging flag, and passes both to the tally it shares with the
 * other probes. The tally sorts damaging begins by kind, gap and relative speed, while OnWreck
 * adds the wrecked vehicle's contact count and its place on the loop. Tally and Vehicle must be
 * set on a probe before its first contact. Summary only reads the counts, so it can be called at
 * any time.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Sources.Core;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// Tallies the contact-begin events that reach a vehicle: what they touched, how fast, and how soon after
/// the same pair last touched (a pair that re-begins within a few steps is flicker, not a new knock).
/// One probe rides on each vehicle's root, beside the vehicle component that takes the damage.
/// </summary>
public sealed class ContactProbe : Component
{
    public ContactTally Tally = null!;
    public BaseVehicle Vehicle = null!;

    /// <summary>
    /// Step of the last touch by collider, compared by reference. Entries stay after a contact
    /// ends, which is what lets a later begin be measured against it.
    /// </summary>
    private readonly Dictionary<Collider, int> _lastTouch = new(ReferenceEqualityComparer.Instance);

    /// <summary>Contacts of the current life that cost hit points.</summary>
    public int DamagingThisLife;

    /// <summary>
    /// Refreshing the step while the contact lasts makes the gap measure the separation, not the
    /// time since the previous begin: touching from step 100 to 150 and again at 152 gives 2, not
    /// 52.
    /// </summary>
    protected override void OnContactStay(Collider other) => _lastTouch[other] = Steps;

    private int Steps => PhysicsWorld.Of(World).StepCount;

    protected override void OnContactEnter(Collider other)
    {
        int now = Steps;
        // Must be read before the entry is overwritten below. A first touch gets int.MaxValue,
        // which falls in the last histogram bucket and is traced as -1.
        int gap = _lastTouch.TryGetValue(other, out int last) ? now - last : int.MaxValue;
        _lastTouch[other] = now;
        // The right-hand name is the type, so a probe on any other kind of BaseVehicle adds to
        // Begins alone.
        bool damaging = Vehicle.IsAlive && !Vehicle.IsOnStart && Vehicle is Vehicle;
        Tally.Record(this, other, gap, damaging);
        if (damaging) DamagingThisLife++;
    }
}

/// <summary>The counts of all probes of one location's watch.</summary>
public sealed class ContactTally
{
    public static bool Trace = Environment.GetEnvironmentVariable("VASKELT_TRACE_CONTACTS") == "1";

    /// <summary>
    /// Begins counts all contacts; ByKind and GapHistogram each add up to Damaging, since Record
    /// returns early for the rest.
    /// </summary>
    public int Begins, Damaging;
    public readonly Dictionary<string, int> ByKind = [];
    public readonly int[] GapHistogram = new int[5]; // re-begin after 1, 2, 3-5, 6-25 steps, never/longer
    public readonly int[] SpeedHistogram = new int[4]; // vehicle contacts: relative speed < 1, 1-3, 3-6, > 6 m/s
    public readonly List<int> ContactsPerWreck = [];
    public readonly int[] WreckPlaces = new int[10]; // tenths of the main loop, from node 0

    public void Record(ContactProbe probe, Collider other, int gap, bool damaging)
    {
        Begins++;
        if (!damaging) return;
        Damaging++;
        string kind = Kind(probe, other, out float relSpeed);
        if (Trace)
        {
            var own = probe.Vehicle;
            var ob = other.GetComponentInParent<BaseVehicle>();
            var local = probe.Transform.InverseTransformDirection(other.Transform.Position - probe.Transform.Position);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "t {0:0.00} {1} node {2}{3} v {4:0.0} hp {5:0} | {6} v {7:0.0} node {8}{9} inv {10} | rel {11:0.0} local ({12:0.0},{13:0.0},{14:0.0}) gap {15} fwdDot {16:0.00}",
                probe.World.Time.Time, own.SceneObject.Name, own.AI.CurrentNode, own.AI.IsOnStartingPath ? "s" : "", own.AI.Velocity, own.CurrentHp,
                ob?.SceneObject.Name ?? other.SceneObject.Name, ob?.AI.Velocity ?? 0, ob?.AI.CurrentNode ?? -1, ob?.AI.IsOnStartingPath == true ? "s" : "", ob?.AI.IsInvulnerable,
                relSpeed, local.X, local.Y, local.Z, gap == int.MaxValue ? -1 : gap,
                ob != null ? Vector3.Dot(own.Transform.Forward, ob.Transform.Forward) : 0f));
        }
        ByKind[kind] = ByKind.GetValueOrDefault(kind) + 1;
        // A gap of 4 goes to index 2, and 26 or int.MaxValue to index 4.
        GapHistogram[gap <= 1 ? 0 : gap == 2 ? 1 : gap <= 5 ? 2 : gap <= 25 ? 3 : 4]++;
        // Same layers as in Kind, which leaves the speed at 0 for others; without this test they
        // would swell the slowest bucket.
        if (other.Layer is GameLayers.Vehicles or GameLayers.MegaVehicles)
            SpeedHistogram[relSpeed < 1f ? 0 : relSpeed < 3f ? 1 : relSpeed < 6f ? 2 : 3]++;
    }

    private static string Kind(ContactProbe probe, Collider other, out float relSpeed)
    {
        relSpeed = 0f;
        if (other.Layer == GameLayers.Terrain) return "terrain";
        if (other.Layer is not (GameLayers.Vehicles or GameLayers.MegaVehicles)) return "layer " + other.Layer;
        var own = probe.Vehicle.AI.RigidBody;
        var theirs = other.AttachedRigidbody;
        // A collider with no rigidbody counts as standing still.
        relSpeed = ((own.Velocity) - (theirs?.Velocity ?? Vector3.Zero)).Length();
        var t = probe.Transform;
        var local = t.InverseTransformDirection(other.Transform.Position - t.Position);
        // Height is ignored and the sideways offset weighs more: 2 m across and 3.5 m along is
        // ahead, as 3.5 > 3, but 2 m and 3 m is beside.
        if (MathF.Abs(local.Z) > 1.5f * MathF.Abs(local.X)) return local.Z > 0 ? "car ahead" : "car behind";
        return "car beside";
    }

    public void OnWreck(ContactProbe? probe, BaseVehicle vehicle)
    {
        // Added before the path is looked at, so a wreck on a path without nodes still counts here
        // but has no place.
        ContactsPerWreck.Add(probe?.DamagingThisLife ?? 0);
        var nodes = vehicle.Location.Path.GetNodes();
        if (nodes.Count == 0) return;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(nodes[i].Position, vehicle.Transform.Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        // Tenths go by node index, not by distance: node 9 of 45 gives 90 / 45 = 2.
        WreckPlaces[Math.Min(9, best * 10 / nodes.Count)]++;
    }

    public string Summary()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"  contacts: {Begins} begins, {Damaging} damaging (");
        sb.Append(string.Join(", ", ByKind.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
        sb.Append(CultureInfo.InvariantCulture,
            $"); re-begins after 1/2/3-5/6-25/more steps: {string.Join("/", GapHistogram)}; car relative speed <1/1-3/3-6/>6 m/s: {string.Join("/", SpeedHistogram)}");
        // Average, Min and Max throw on an empty list, so this part is left out until there is a
        // wreck.
        if (ContactsPerWreck.Count > 0)
            sb.Append(CultureInfo.InvariantCulture,
                $"\n  damaging contacts per wreck: mean {ContactsPerWreck.Average():0.0} (min {ContactsPerWreck.Min()}, max {ContactsPerWreck.Max()}); wrecks by tenth of the loop: {string.Join("/", WreckPlaces)}");
        return sb.ToString();
    }
}
