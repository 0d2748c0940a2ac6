/*
 * Defines the ordinary cars as procedural models, along with the colours and helpers that the
 * mega-vehicles also use. Each public method returns a new VehicleModel: its wheel mesh and
 * layout, the body box, the effect points, and one body mesh for each paint, made by running the
 * drawing callback once per paint through Variants. Coordinates have y up from the ground, +Z
 * forwards and x to the sides, in vehicle space. Wheels are separate from the body mesh so that
 * they can spin and steer. Numbers that describe the same spot in the layout and in the drawing
 * are written twice and must be kept in step.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Vehicles;

/// <summary>The procedural models. Ordinary cars are about 2 m wide and 4 m long; mega-vehicles half as big again.</summary>
internal static partial class VehicleModels
{
    /// <summary>
    /// These shared colours do not vary with the paint; only parts drawn with p.Body, p.Trim or a
    /// colour mixed from them differ between variants.
    /// </summary>
    private static readonly Color Glass = Color.FromHex("#8FC8EA");
    private static readonly Color Dark = Color.FromHex("#2C2D33");
    private static readonly Color Steel = Color.FromHex("#8E959E");
    private static readonly Color Chrome = Color.FromHex("#D4D8DE");
    private static readonly Color Lamp = Color.FromHex("#FFF3B8");
    private static readonly Color TailLamp = Color.FromHex("#D8262A");
    private static readonly Color Tyre = Color.FromHex("#25252A");
    private static readonly Color Hub = Color.FromHex("#C2C6CC");
    private static readonly Color White = Color.FromHex("#F2F2F0");

    /// <summary>
    /// Returns front left, front right, rear left, rear right, with left at negative x; code that
    /// picks tyres by index relies on this order. Callers pass the wheel radius as y, which puts
    /// the bottom of the tyres at ground level.
    /// </summary>
    private static Vector3[] Wheels(float x, float y, float zFront, float zRear) =>
        [new(-x, y, zFront), new(x, y, zFront), new(-x, y, zRear), new(x, y, zRear)];

    /// <summary>
    /// Runs the same drawing once for each paint, so the variants have equal shapes and differ in
    /// colour. The mesh index is the paint index, so reordering the paints changes which colour a
    /// given index shows.
    /// </summary>
    private static Mesh[] Variants(string name, Paint[] paints, Action<ModelShape, Paint> body)
    {
        var meshes = new Mesh[paints.Length];
        for (int i = 0; i < paints.Length; i++)
        {
            // A fresh shape each time; a shared one would pile the bodies of earlier paints into
            // the later meshes.
            var s = new ModelShape();
            body(s, paints[i]);
            meshes[i] = s.Build($"{name} body {i}");
        }
        return meshes;
    }

    /// <summary>
    /// Mirrored head and tail lamps at one height. The default size of 0.18 gives head lamps 0.252
    /// wide and 0.18 high, and tail lamps of the same width but 0.144 high. The depth is fixed at
    /// 0.06, so zFront and zRear must lie close to the body's faces or the lamps vanish inside.
    /// </summary>
    private static void Lights(ModelShape s, float x, float y, float zFront, float zRear, float size = 0.18f)
    {
        s.Pair(x, y, zFront, size * 1.4f, size, 0.06f, Lamp);
        s.Pair(x, y, zRear, size * 1.4f, size * 0.8f, 0.06f, TailLamp);
    }

    /// <summary>
    /// The body is only 1.2 wide, so the footprint comes from the wheels: 0.9 * 2 + 0.42 = 2.22.
    /// The body box ends at 1.15, well below the top of the cage at 1.65.
    /// </summary>
    public static VehicleModel Buggy() => new()
    {
        Name = "Buggy",
        IsMega = false,
        WheelRadius = 0.5f,
        WheelWidth = 0.42f,
        Wheel = ModelShape.Wheel(0.5f, 0.42f, Tyre, Color.FromHex("#E0B040")),
        WheelPositions = Wheels(0.9f, 0.5f, 1.35f, -1.3f),
        BodySize = new(1.2f, 0.8f, 3.3f),
        BodyCenter = new(0, 0.75f, 0),
        Exhausts = [new(-0.25f, 0.95f, -1.75f), new(0.25f, 0.95f, -1.75f)],
        SmokePoint = new(0, 1.0f, -1.2f),
        BodyMeshes = Variants("Buggy", [
            Paint.Of("#F2A23A", "#2E2E34"), Paint.Of("#43B649", "#F2F2F0"), Paint.Of("#E84A3C", "#F2D03A"),
            Paint.Of("#3C8CE8", "#F2F2F0"), Paint.Of("#F2D03A", "#2E2E34"),
        ], (s, p) =>
        {
            // Narrow open tub between big bare wheels, a roll cage and the engine out at the back.
            s.LoftZ(new(0, 0.62f, -1.45f), new(0.55f, 0.26f), new(0, 0.5f, 1.75f), new(0.42f, 0.14f), p.Body);
            s.LoftY(0.76f, 0.98f, 0, 0.5f, 0.55f, 1.2f, 0.45f, 0.6f, 1.0f, p.Body); // hood bump
            s.Box(0, 0.85f, -0.45f, 0.75f, 0.12f, 0.7f, Dark); // seats
            s.Box(0, 1.15f, -0.78f, 0.75f, 0.55f, 0.12f, Dark);
            var cage = p.Trim;
            // Draws one side of the cage for each sign of x. The factors work for both sides: x *
            // 0.9 leans the posts in to 0.45 at the top, and x * 1.6 takes the suspension arms out
            // to 0.8, past the wheel's inner face at 0.69, so no gap shows.
            foreach (float x in new[] { -0.5f, 0.5f })
            {
                s.Rod(new(x, 0.8f, 0.45f), new(x * 0.9f, 1.65f, -0.1f), 0.05f, 4, cage);
                s.Rod(new(x, 0.8f, -0.95f), new(x * 0.9f, 1.65f, -0.55f), 0.05f, 4, cage);
                s.Rod(new(x * 0.9f, 1.65f, -0.1f), new(x * 0.9f, 1.65f, -0.55f), 0.05f, 4, cage);
                s.Rod(new(x, 0.7f, 1.7f), new(x * 1.6f, 0.55f, 1.4f), 0.04f, 4, cage); // front suspension arms
                s.Rod(new(x, 0.7f, -1.35f), new(x * 1.6f, 0.55f, -1.3f), 0.04f, 4, cage);
            }
            // The cross bars end at 0.45, which is the 0.5 * 0.9 of the posts above; change the
            // lean and these ends must follow.
            s.Rod(new(-0.45f, 1.65f, -0.1f), new(0.45f, 1.65f, -0.1f), 0.05f, 4, cage);
            s.Rod(new(-0.45f, 1.65f, -0.55f), new(0.45f, 1.65f, -0.55f), 0.05f, 4, cage);
            s.Box(0, 1.72f, -0.1f, 0.8f, 0.1f, 0.1f, Dark); // light bar
            s.Pair(0.25f, 1.72f, -0.04f, 0.16f, 0.12f, 0.05f, Lamp);
            s.Box(0, 0.9f, -1.45f, 0.8f, 0.45f, 0.5f, Steel); // engine
            // Same x and y as the Exhausts points, so the boost flames come out of the pipes.
            s.CylZ(-0.25f, 0.95f, -1.72f, 0.07f, 0.3f, 6, Dark);
            s.CylZ(0.25f, 0.95f, -1.72f, 0.07f, 0.3f, 6, Dark);
            s.Box(0, 0.55f, 1.85f, 1.0f, 0.08f, 0.08f, cage); // nudge bar
        }),
    };

    /// <summary>
    /// The footprint is 1.98 wide, from the wheels (0.84 * 2 + 0.3), slightly more than the 1.84 of
    /// the body.
    /// </summary>
    public static VehicleModel Car() => new()
    {
        Name = "Car",
        IsMega = false,
        WheelRadius = 0.38f,
        WheelWidth = 0.3f,
        Wheel = ModelShape.Wheel(0.38f, 0.3f, Tyre, Hub),
        WheelPositions = Wheels(0.84f, 0.38f, 1.3f, -1.25f),
        BodySize = new(1.84f, 1.25f, 3.9f),
        BodyCenter = new(0, 0.9f, 0),
        Exhausts = [new(0.5f, 0.35f, -2.0f)],
        SmokePoint = new(0, 1.0f, 1.4f),
        BodyMeshes = Variants("Car", [
            Paint.Of("#E84A3C", "#F2F2F0"), Paint.Of("#3C8CE8", "#F2F2F0"), Paint.Of("#F2C230", "#2E2E34"),
            Paint.Of("#F2F2F0", "#3C8CE8"), Paint.Of("#4CC46A", "#F2F2F0"), Paint.Of("#A45CE0", "#F2F2F0"),
        ], (s, p) =>
        {
            // A friendly compact: rounded-looking box, glass cabin, painted roof.
            s.LoftY(0.3f, 0.95f, 0, 0.9f, -1.95f, 1.95f, 0.92f, -1.9f, 1.85f, p.Body);
            s.LoftY(0.95f, 1.02f, 0, 0.92f, 0.75f, 1.85f, 0.86f, 0.75f, 1.75f, p.Body); // hood crown
            // The glass starts at the hood crown's rear edge, z = 0.75, and leans back to 0.15 at
            // the top. The roof below spans -1.35 to 0.15, the same as the top of the glass, so
            // the two have to change together.
            s.LoftY(0.95f, 1.5f, 0, 0.84f, -1.6f, 0.75f, 0.74f, -1.35f, 0.15f, Glass);
            s.Box(0, 1.53f, -0.6f, 1.5f, 0.08f, 1.5f, p.Body);
            s.Box(0, 0.35f, 1.97f, 1.84f, 0.22f, 0.12f, Dark);
            s.Box(0, 0.35f, -1.97f, 1.84f, 0.22f, 0.12f, Dark);
            s.Box(0, 0.72f, 1.97f, 0.7f, 0.16f, 0.06f, Dark); // grille
            Lights(s, 0.65f, 0.72f, 1.96f, -1.96f);
            // The stripe reaches x = 0.955 while the body side is at 0.9 to 0.92, so it stands
            // slightly proud instead of being swallowed by the paintwork.
            s.Pair(0.935f, 0.7f, 0, 0.04f, 0.08f, 2.8f, p.Trim); // side stripe
        }),
    };

    /// <summary>
    /// The layout follows the 4.0 long body box with a little to spare for the bars. The spare
    /// wheel hangs behind it and reaches about z = -2.26.
    /// </summary>
    public static VehicleModel Suv() => new()
    {
        Name = "SUV",
        IsMega = false,
        WheelRadius = 0.46f,
        WheelWidth = 0.36f,
        Wheel = ModelShape.Wheel(0.46f, 0.36f, Tyre, Steel),
        WheelPositions = Wheels(0.86f, 0.46f, 1.35f, -1.35f),
        BodySize = new(1.9f, 1.5f, 4.1f),
        BodyCenter = new(0, 1.2f, 0),
        Exhausts = [new(0.55f, 0.5f, -2.1f)],
        SmokePoint = new(0, 1.4f, 1.5f),
        BodyMeshes = Variants("SUV", [
            Paint.Of("#2F6F4F", "#D9C9A0"), Paint.Of("#2E2E34", "#C8CCD2"), Paint.Of("#C8CCD2", "#2E2E34"),
            Paint.Of("#8A2A2A", "#D9C9A0"), Paint.Of("#D9A45A", "#2E2E34"),
        ], (s, p) =>
        {
            // Tall and square: a full-length glass house, roof rack, spare wheel and bull bar.
            s.Box(0, 0.9f, 0, 1.86f, 0.8f, 4.0f, p.Body);
            // The rear edge keeps the same z at bottom and top, so the tail is upright; only the
            // windscreen slopes, from 0.95 to 0.55.
            s.LoftY(1.3f, 1.9f, 0, 0.92f, -1.98f, 0.95f, 0.86f, -1.98f, 0.55f, Glass);
            s.Box(0, 1.94f, -0.72f, 1.76f, 0.09f, 2.56f, p.Body);
            // Starts at z = 0.825, behind the foot of the windscreen at 0.95, so the joint between
            // glass and hood is covered.
            s.Box(0, 1.36f, 1.4f, 1.84f, 0.12f, 1.15f, p.Body); // hood top over the glass base
            s.Pair(0.6f, 2.05f, -0.7f, 0.06f, 0.08f, 2.3f, Dark); // roof rack rails
            foreach (float z in new[] { -1.6f, -0.7f, 0.2f }) s.Box(0, 2.05f, z, 1.26f, 0.05f, 0.06f, Dark);
            // The luggage's underside is at 2.05, the centre height of the rack, so it rests in
            // the rails instead of hovering.
            s.Box(0, 2.15f, -0.9f, 1.0f, 0.2f, 0.9f, p.Trim); // luggage
            // The flares sit at the wheels' z of 1.35 and -1.35 and have to move with them.
            s.Pair(0.95f, 0.95f, 1.35f, 0.1f, 0.16f, 1.1f, Dark); // wheel arch flares
            s.Pair(0.95f, 0.95f, -1.35f, 0.1f, 0.16f, 1.1f, Dark);
            s.CylZ(0, 1.05f, -2.1f, 0.4f, 0.24f, 8, Tyre); // spare wheel
            // Placed 0.06 further back than the tyre, this disc sticks out 0.04 behind it; at the
            // same depth it would be hidden inside.
            s.CylZ(0, 1.05f, -2.16f, 0.22f, 0.2f, 6, p.Trim);
            s.Box(0, 0.55f, 2.1f, 1.7f, 0.14f, 0.12f, Dark); // bull bar
            s.Pair(0.55f, 0.85f, 2.1f, 0.1f, 0.7f, 0.1f, Dark);
            s.Box(0, 1.15f, 2.1f, 1.2f, 0.1f, 0.1f, Dark);
            Lights(s, 0.68f, 1.0f, 2.01f, -2.01f, 0.2f);
        }),
    };

    /// <summary>
    /// The body runs from z = -2.2 to 2.3, which is why its box is 4.5 long and centred at 0.05,
    /// not at 0.
    /// </summary>
    public static VehicleModel Musclecar() => new()
    {
        Name = "Musclecar",
        IsMega = false,
        WheelRadius = 0.4f,
        WheelWidth = 0.42f,
        Wheel = ModelShape.Wheel(0.4f, 0.42f, Tyre, Chrome),
        WheelPositions = Wheels(0.82f, 0.4f, 1.45f, -1.35f),
        BodySize = new(1.9f, 1.0f, 4.5f),
        BodyCenter = new(0, 0.8f, 0.05f),
        Exhausts = [new(-0.45f, 0.35f, -2.25f), new(0.45f, 0.35f, -2.25f)],
        SmokePoint = new(0, 1.0f, 1.5f),
        BodyMeshes = Variants("Musclecar", [
            Paint.Of("#D8262A", "#F2F2F0"), Paint.Of("#F28C1E", "#1E1E22"), Paint.Of("#1E1E22", "#F2C230"),
            Paint.Of("#2F5FD0", "#F2F2F0"), Paint.Of("#5FBF3F", "#1E1E22"),
        ], (s, p) =>
        {
            // Long and low: a long hood with a scoop, the cabin pushed back, a spoiler, twin stripes.
            s.LoftY(0.32f, 0.86f, 0, 0.95f, -2.2f, 2.3f, 0.95f, -2.15f, 2.2f, p.Body);
            s.LoftY(0.86f, 1.28f, 0, 0.86f, -1.6f, 0.25f, 0.74f, -1.3f, -0.3f, Glass);
            s.Box(0, 1.31f, -0.8f, 1.44f, 0.07f, 1.0f, p.Body);
            // The scoop stands on the hood at 0.86 and ends at z = 1.6; the steel strip after it
            // pokes through that front face as the mouth.
            s.Box(0, 0.96f, 1.2f, 0.6f, 0.2f, 0.8f, Dark); // hood scoop
            s.Box(0, 0.98f, 1.62f, 0.5f, 0.12f, 0.06f, Steel);
            // Two stripes from x = 0.1 to 0.3 on each side, with a gap of 0.2 between them. Their
            // tops lie 0.015 to 0.025 above the surface below, enough to show without looking like
            // a step. They are in three pieces because hood, roof and trunk differ in height.
            s.Pair(0.2f, 0.875f, 1.0f, 0.2f, 0.02f, 2.4f, p.Trim); // stripes over hood, roof and trunk
            s.Pair(0.2f, 1.35f, -0.8f, 0.2f, 0.02f, 1.0f, p.Trim);
            s.Pair(0.2f, 0.875f, -1.85f, 0.2f, 0.02f, 0.7f, p.Trim);
            s.Box(0, 1.14f, -2.05f, 1.8f, 0.06f, 0.36f, p.Body); // spoiler
            // The struts go from 0.85, just inside the trunk at 0.86, up to 1.11, the underside of
            // the spoiler.
            s.Pair(0.7f, 0.98f, -2.05f, 0.08f, 0.26f, 0.2f, Dark);
            s.Box(0, 0.5f, 2.28f, 1.9f, 0.14f, 0.1f, Chrome);
            s.Box(0, 0.5f, -2.22f, 1.9f, 0.14f, 0.1f, Chrome);
            s.Box(0, 0.7f, 2.27f, 1.2f, 0.2f, 0.06f, Dark);
            Lights(s, 0.72f, 0.7f, 2.27f, -2.21f, 0.16f);
            // The pipes are centred on the two Exhausts points; move both together.
            s.CylZ(-0.45f, 0.35f, -2.25f, 0.07f, 0.3f, 6, Chrome);
            s.CylZ(0.45f, 0.35f, -2.25f, 0.07f, 0.3f, 6, Chrome);
        }),
    };

    /// <summary>
    /// The body box is larger than the drawn hull on purpose. It sets the footprint width at 2.1,
    /// just over the 2.08 of the wheels, and reaches a height of 1.15.
    /// </summary>
    public static VehicleModel Bolide() => new()
    {
        Name = "Bolide",
        IsMega = false,
        WheelRadius = 0.36f,
        WheelWidth = 0.44f,
        Wheel = ModelShape.Wheel(0.36f, 0.44f, Tyre, Color.FromHex("#F2C230")),
        WheelPositions = Wheels(0.82f, 0.36f, 1.35f, -1.3f),
        // Over the bare wheels and up to the helmet: the other drivers' look-ahead, a metre up and a metre
        // either side of the middle, must find a racer ahead of them.
        BodySize = new(2.1f, 0.8f, 3.9f),
        BodyCenter = new(0, 0.75f, 0.1f),
        Exhausts = [new(0, 0.55f, -1.95f)],
        SmokePoint = new(0, 0.8f, -1.3f),
        BodyMeshes = Variants("Bolide", [
            Paint.Of("#D8262A", "#F2F2F0"), Paint.Of("#1E3C8C", "#F2C230"), Paint.Of("#F2F2F0", "#D8262A"),
            Paint.Of("#1FA38A", "#F28C1E"), Paint.Of("#F28C1E", "#1E3C8C"),
        ], (s, p) =>
        {
            // A formula racer: needle nose, wings front and back, open cockpit, bare fat wheels.
            s.LoftZ(new(0, 0.45f, -1.0f), new(0.34f, 0.2f), new(0, 0.3f, 2.05f), new(0.1f, 0.07f), p.Body);
            // Reaches forward to z = -0.9 while the nose section begins at -1.0; the overlap of
            // 0.1 hides the seam between the two lofts.
            s.LoftZ(new(0, 0.5f, -1.75f), new(0.22f, 0.18f), new(0, 0.55f, -0.9f), new(0.34f, 0.25f), p.Body);
            // The side pods are written out once for each side with x negated, so an edit to one
            // needs the same edit to the other.
            s.LoftZ(new(0.52f, 0.4f, -1.0f), new(0.2f, 0.15f), new(0.52f, 0.38f, 0.45f), new(0.18f, 0.12f), p.Body);
            s.LoftZ(new(-0.52f, 0.4f, -1.0f), new(0.2f, 0.15f), new(-0.52f, 0.38f, 0.45f), new(0.18f, 0.12f), p.Body);
            s.LoftZ(new(0, 0.72f, -1.2f), new(0.12f, 0.1f), new(0, 0.85f, -0.35f), new(0.14f, 0.12f), p.Trim); // air box
            s.Box(0, 0.62f, 0.15f, 0.4f, 0.08f, 0.7f, Dark); // cockpit
            s.Sphere(0, 0.78f, 0.1f, 0.17f, p.Trim, 6, 4); // helmet
            s.Box(0, 0.78f, 0.22f, 0.22f, 0.08f, 0.06f, Dark); // visor
            s.Box(0, 0.16f, 2.05f, 1.9f, 0.05f, 0.38f, p.Trim); // front wing
            // The end plates stand at half the wing's width: 0.95 for the 1.9 wide front wing, and
            // 0.75 for the 1.5 wide rear one below.
            s.Pair(0.95f, 0.25f, 2.05f, 0.04f, 0.22f, 0.42f, p.Body);
            s.Box(0, 1.0f, -1.95f, 1.5f, 0.07f, 0.42f, p.Trim); // rear wing
            s.Pair(0.75f, 0.85f, -1.95f, 0.04f, 0.4f, 0.5f, p.Body);
            // The pylon rises to 0.975, just into the rear wing's underside at 0.965, so the wing
            // does not float.
            s.Box(0, 0.8f, -1.85f, 0.08f, 0.35f, 0.2f, Dark);
            s.Box(0, 0.55f, -1.93f, 0.1f, 0.1f, 0.06f, TailLamp);
            // One bar for each axle, at the z of the wheels. It ends at x = 0.65, a little inside
            // the tyre, whose inner face is at 0.6.
            foreach (float z in new[] { 1.35f, -1.3f }) s.Box(0, 0.38f, z, 1.3f, 0.04f, 0.06f, Dark); // wishbones
        }),
    };

    /// <summary>
    /// Has four paints, so code that picks a body by number has to go by the length of BodyMeshes.
    /// The footprint width of 2.14 comes from the wheels, since the frame is only 1.5 wide.
    /// </summary>
    public static VehicleModel Mooncar() => new()
    {
        Name = "Mooncar",
        IsMega = false,
        WheelRadius = 0.45f,
        WheelWidth = 0.3f,
        Wheel = ModelShape.Wheel(0.45f, 0.3f, Color.FromHex("#9AA0A8"), Color.FromHex("#4A4E56")),
        WheelPositions = Wheels(0.92f, 0.45f, 1.3f, -1.3f),
        BodySize = new(1.5f, 0.7f, 3.4f),
        BodyCenter = new(0, 0.85f, 0),
        Exhausts = [new(-0.4f, 0.75f, -1.75f), new(0.4f, 0.75f, -1.75f)],
        SmokePoint = new(0, 1.0f, -1.2f),
        BodyMeshes = Variants("Mooncar", [
            Paint.Of("#D9B13B", "#E8E8E8"), Paint.Of("#E8E8E8", "#D9B13B"), Paint.Of("#C87A2E", "#E8E8E8"),
            Paint.Of("#5A8FD0", "#E8E8E8"),
        ], (s, p) =>
        {
            // A lunar rover: flat open frame, two seats, fenders over wire wheels, a big dish antenna.
            s.Box(0, 0.7f, 0, 1.5f, 0.12f, 3.4f, Steel);
            s.Box(0, 0.8f, 1.1f, 1.2f, 0.14f, 1.0f, p.Body); // foil-wrapped front bay
            s.Box(0, 0.85f, -1.35f, 1.3f, 0.25f, 0.6f, p.Body); // rear bay
            // Placed over the wheels by x and z. The underside at 0.975 clears the tyre top at 0.9
            // by 0.075, so bigger wheels need higher fenders.
            s.Pair(0.92f, 1.0f, 1.3f, 0.42f, 0.05f, 1.0f, p.Trim); // fenders
            s.Pair(0.92f, 1.0f, -1.3f, 0.42f, 0.05f, 1.0f, p.Trim);
            s.Pair(0.35f, 0.85f, -0.2f, 0.5f, 0.08f, 0.5f, Dark); // seats
            s.Pair(0.35f, 1.1f, -0.47f, 0.5f, 0.45f, 0.06f, Dark);
            s.Box(0, 1.0f, 0.45f, 0.35f, 0.35f, 0.2f, Steel); // console
            s.Rod(new(0.45f, 0.8f, 0.75f), new(0.45f, 2.0f, 0.75f), 0.04f, 4, Steel); // mast
            // The cone starts at its wide end and narrows backwards and down, so the open face
            // looks forwards and up.
            s.Cone(new(0.45f, 2.25f, 0.85f), new(0, -0.5f, -1f), 0.55f, 0.28f, 8, White); // dish
            s.Rod(new(0.45f, 2.0f, 0.75f), new(0.45f, 2.4f, 1.05f), 0.03f, 4, Steel);
            s.Rod(new(-0.5f, 0.8f, 0.8f), new(-0.5f, 1.8f, 0.8f), 0.025f, 4, Steel); // whip antenna
            // Centred 0.05 above the end of the whip antenna, so the box encloses its tip.
            s.Box(-0.5f, 1.85f, 0.8f, 0.12f, 0.12f, 0.12f, p.Trim);
            s.Box(0, 0.95f, 1.7f, 0.3f, 0.2f, 0.2f, Dark); // camera
            s.Box(0, 0.95f, 1.8f, 0.12f, 0.12f, 0.06f, Lamp);
        }),
    };

    /// <summary>
    /// An ordinary car by its data: IsMega is false and no Weapon is set, so the gun is only part
    /// of the body mesh. The tracks are fixed too; what turns are the four wheels, 0.52 wide
    /// against 0.48 for a track, which lets them show 0.02 on either side.
    /// </summary>
    public static VehicleModel Tank() => new()
    {
        Name = "Tank",
        IsMega = false,
        WheelRadius = 0.36f,
        WheelWidth = 0.52f,
        Wheel = ModelShape.Wheel(0.36f, 0.52f, Color.FromHex("#3A3C36"), Color.FromHex("#6E7060"), 6),
        WheelPositions = Wheels(0.8f, 0.36f, 1.5f, -1.5f),
        BodySize = new(2.0f, 1.1f, 4.0f),
        BodyCenter = new(0, 0.75f, 0),
        Exhausts = [new(-0.5f, 0.95f, -2.0f), new(0.5f, 0.95f, -2.0f)],
        SmokePoint = new(0, 1.2f, -1.4f),
        BodyMeshes = Variants("Tank", [
            Paint.Of("#5E6B3A", "#3E4728"), Paint.Of("#C8A86A", "#8A6E3E"), Paint.Of("#7C8288", "#4A4E54"),
            Paint.Of("#3F5A3A", "#6A7A4A"), Paint.Of("#E8E8E0", "#9AA0A0"),
        ], (s, p) =>
        {
            // Tracks down the sides, a sloped hull, a turret with a long gun.
            var track = Color.FromHex("#2A2B28");
            // The tracks are longer at the top (2.05) than at the ground (1.75), which gives the
            // slanted ends. Left and right are separate calls that must stay alike.
            s.LoftY(0.05f, 0.72f, 0.8f, 0.24f, -1.75f, 1.75f, 0.24f, -2.05f, 2.05f, track);
            s.LoftY(0.05f, 0.72f, -0.8f, 0.24f, -1.75f, 1.75f, 0.24f, -2.05f, 2.05f, track);
            s.Pair(0.8f, 0.76f, 0, 0.56f, 0.06f, 4.05f, p.Trim); // track guards
            s.LoftY(0.45f, 1.05f, 0, 0.58f, -1.9f, 1.7f, 0.72f, -1.85f, 1.3f, p.Body);
            s.LoftZ(new(0, 0.8f, 1.3f), new(0.72f, 0.25f), new(0, 0.62f, 2.05f), new(0.58f, 0.08f), p.Body); // glacis
            s.LoftY(1.05f, 1.5f, 0, 0.66f, -0.95f, 0.7f, 0.52f, -0.75f, 0.45f, p.Body); // turret
            s.Box(0, 1.28f, -0.95f, 1.0f, 0.34f, 0.3f, p.Trim); // bustle
            // The gun reaches z = 2.6, and the muzzle ring 2.73, while the body box ends at 2.0.
            // The barrel therefore sticks out of the box used for the footprint.
            s.CylZ(0, 1.28f, 1.65f, 0.09f, 1.9f, 6, p.Trim); // gun
            s.CylZ(0, 1.28f, 2.62f, 0.13f, 0.22f, 6, Dark);
            s.CylZ(0, 1.28f, 0.8f, 0.16f, 0.35f, 6, p.Body); // mantlet
            s.CylY(0.25f, 1.56f, -0.3f, 0.2f, 0.12f, 6, p.Trim); // hatch
            s.Box(-0.3f, 1.6f, -0.35f, 0.08f, 0.22f, 0.08f, Dark);
            s.Pair(0.5f, 0.95f, -1.92f, 0.14f, 0.14f, 0.1f, Dark);
        }),
    };

    /// <summary>
    /// The body box covers only the barrel-shaped trunk, from z = -1.6 to 1.4 and up to 1.5. Head,
    /// neck and tail tip stick out of it: the head reaches about 2.28 forwards and 2.59 up, the
    /// tail -2.45.
    /// </summary>
    public static VehicleModel Dino() => new()
    {
        Name = "Dino",
        IsMega = false,
        WheelRadius = 0.42f,
        WheelWidth = 0.34f,
        Wheel = ModelShape.Wheel(0.42f, 0.34f, Tyre, Color.FromHex("#E8D8B0")),
        WheelPositions = Wheels(0.86f, 0.42f, 1.0f, -1.05f),
        BodySize = new(1.5f, 1.1f, 3.0f),
        BodyCenter = new(0, 0.95f, -0.1f),
        Exhausts = [new(0, 1.1f, -2.3f)],
        SmokePoint = new(0, 1.5f, -0.3f),
        BodyMeshes = Variants("Dino", [
            Paint.Of("#5FBF3F", "#F28C1E"), Paint.Of("#2F8F6F", "#F2D03A"), Paint.Of("#A45CE0", "#5FBF3F"),
            Paint.Of("#E87A3C", "#5A3A8A"), Paint.Of("#3C8CE8", "#F2F2F0"),
        ], (s, p) =>
        {
            // A dinosaur on wheels: a barrel body, a long neck up front with a toothy head, a tapering tail and back plates.
            var belly = Color.Lerp(p.Body, Color.FromHex("#F2E6C0"), 0.6f);
            s.LoftZ(new(0, 0.95f, -1.25f), new(0.62f, 0.42f), new(0, 1.0f, 0.95f), new(0.72f, 0.5f), p.Body);
            // Hangs about 0.03 below the trunk so that the lighter colour shows underneath. That
            // colour is the body paint mixed 60 percent towards cream, so it follows each variant.
            s.LoftZ(new(0, 0.6f, -1.0f), new(0.5f, 0.1f), new(0, 0.6f, 0.8f), new(0.6f, 0.12f), belly);
            s.Tilted(0, 1.7f, 1.25f, 0.52f, 1.25f, 0.55f, 32, 0, 0, p.Body); // neck
            s.Box(0, 2.35f, 1.8f, 0.62f, 0.48f, 0.95f, p.Body); // head
            s.Box(0, 2.05f, 1.88f, 0.56f, 0.16f, 0.78f, belly); // jaw
            for (int i = 0; i < 4; i++) s.Pair(0.2f, 2.16f, 2.2f - i * 0.18f, 0.06f, 0.08f, 0.06f, White); // teeth
            // The whites stand 0.04 out from the side of the head at 0.31 and the pupils 0.02
            // further; at equal depth the pupils would not be seen.
            s.Pair(0.32f, 2.48f, 1.75f, 0.06f, 0.16f, 0.16f, White); // eyes
            s.Pair(0.35f, 2.48f, 1.78f, 0.04f, 0.08f, 0.08f, Dark);
            // Runs from the thin tip forwards and enters the trunk by 0.05 (-1.2 against -1.25),
            // which closes the joint.
            s.LoftZ(new(0, 1.35f, -2.45f), new(0.07f, 0.07f), new(0, 1.0f, -1.2f), new(0.45f, 0.35f), p.Body); // tail
            for (int i = 0; i < 5; i++)
            {
                float z = 0.7f - i * 0.55f;
                // The first three plates keep the height of the back; the last two step down with
                // the tail, to 1.36 and 1.24. Radius and height shrink as well, from 0.2 and 0.45
                // at the front to 0.12 and 0.29 at the rear.
                float y = i < 3 ? 1.48f : 1.48f - (i - 2) * 0.12f;
                s.Cone(new(0, y - 0.05f, z), Vector3.UnitY, 0.2f - i * 0.02f, 0.45f - i * 0.04f, 4, p.Trim); // back plates
            }
            // Tilted places a single box, so the second arm repeats the call with x negated; both
            // lean forward by the same 40 degrees.
            s.Tilted(0.45f, 1.2f, 1.1f, 0.12f, 0.45f, 0.12f, 40, 0, 0, p.Body); // little arms
            s.Tilted(-0.45f, 1.2f, 1.1f, 0.12f, 0.45f, 0.12f, 40, 0, 0, p.Body);
        }),
    };
}
