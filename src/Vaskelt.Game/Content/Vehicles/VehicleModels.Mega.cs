/*
 * Defines the mega-vehicles as procedural models. Each public method calls Mega, which supplies
 * the common truck (frame, fenders, cab, lights, wheels) and then runs the method's own callback
 * to add the back and the weapon's fixed parts, once for each paint. A turning weapon part is
 * built separately through Part, in coordinates relative to its pivot, and the muzzles then use
 * that same space; without one they are in vehicle space. Positions that belong together, such as
 * a mount and its pivot or a barrel and its muzzle, are repeated as plain numbers, so they have to
 * be moved together. Every call builds new meshes.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Vehicles;

internal static partial class VehicleModels
{
    /// <summary>
    /// Feeds the wheel mesh, the reported radius and the axle height alike, so the tyres stay on
    /// the ground at y = 0 when it changes.
    /// </summary>
    private const float MegaWheelRadius = 0.62f;
    private const float MegaWheelWidth = 0.55f;
    private static readonly Color Hazard = Color.FromHex("#F2C230");
    private static readonly Color Copper = Color.FromHex("#C87A3A");
    private static readonly Color Glow = Color.FromHex("#8FF2FF");

    /// <summary>
    /// Shared by the mega-vehicles that bring no paints of their own. Five entries mean five body
    /// meshes for each model.
    /// </summary>
    private static readonly Paint[] MegaPaints =
    [
        Paint.Of("#E84A3C", "#2E2E34"), Paint.Of("#3C6CE8", "#F2C230"), Paint.Of("#F2C230", "#2E2E34"),
        Paint.Of("#4A4E56", "#F28C1E"), Paint.Of("#4CC46A", "#2E2E34"),
    ];

    /// <summary>A heavy armoured truck: frame, cab at the front; <paramref name="bed"/> dresses the back.</summary>
    private static VehicleModel Mega(string name, Paint[] paints, Action<ModelShape, Paint> bed, WeaponPart weapon,
        float cabZ0 = 0.9f, float cabZ1 = 2.9f, Vector3? smoke = null) => new()
    {
        Name = name,
        IsMega = true,
        WheelRadius = MegaWheelRadius,
        WheelWidth = MegaWheelWidth,
        Wheel = ModelShape.Wheel(MegaWheelRadius, MegaWheelWidth, Tyre, Steel),
        WheelPositions = Wheels(1.28f, MegaWheelRadius, 1.95f, -1.95f),
        BodySize = new(2.8f, 1.9f, 6.0f),
        BodyCenter = new(0, 1.45f, 0),
        Exhausts = [new(-0.8f, 1.0f, -3.05f), new(0.8f, 1.0f, -3.05f)],
        SmokePoint = smoke ?? new(0, 2.2f, 2.0f),
        Weapon = weapon,
        BodyMeshes = Variants(name, paints, (s, p) =>
        {
            s.Box(0, 0.95f, 0, 2.3f, 0.45f, 6.0f, Dark); // frame
            // The x and z repeat the wheel layout above (1.28 and 1.95). The underside is at 1.29,
            // only 0.05 over the tyre top of 1.24, so bigger wheels need higher fenders.
            s.Pair(1.28f, 1.35f, 1.95f, 0.75f, 0.12f, 1.5f, p.Body); // fenders
            s.Pair(1.28f, 1.35f, -1.95f, 0.75f, 0.12f, 1.5f, p.Body);
            s.Box(0, 0.75f, 3.05f, 2.6f, 0.3f, 0.2f, Steel); // bumpers
            s.Box(0, 0.75f, -3.05f, 2.6f, 0.3f, 0.2f, Steel);
            s.LoftY(1.15f, 2.05f, 0, 1.25f, cabZ0, cabZ1, 1.2f, cabZ0, cabZ1 - 0.1f, p.Body); // engine and cab base
            // The front edge leans back from cabZ1 - 0.7 at the bottom to cabZ1 - 1.2 at the top,
            // which slopes the windscreen and leaves a short hood in front.
            s.LoftY(2.05f, 2.75f, 0, 1.15f, cabZ0, cabZ1 - 0.7f, 1.0f, cabZ0 + 0.1f, cabZ1 - 1.2f, Glass);
            // The roof overhangs the top of the glass by 0.05 at both ends. With the default cab,
            // 0.9 to 2.9, it is centred at 1.35 and 0.8 deep, so it spans 0.95 to 1.75. The cab
            // must be longer than 1.2 or this depth is no longer positive.
            s.Box(0, 2.8f, (cabZ0 + cabZ1 - 1.1f) * 0.5f, 2.05f, 0.1f, cabZ1 - cabZ0 - 1.2f, p.Body);
            // Grille and lamps hang on cabZ1, so they follow the nose when a model changes the cab
            // length.
            s.Box(0, 1.6f, cabZ1 + 0.02f, 1.6f, 0.5f, 0.06f, Dark); // grille
            s.Pair(0.95f, 1.7f, cabZ1 + 0.02f, 0.3f, 0.22f, 0.06f, Lamp);
            s.Pair(1.0f, 1.3f, -3.1f, 0.3f, 0.18f, 0.06f, TailLamp);
            // The pipes share x and y with the Exhausts points, so the flames leave through them.
            s.CylZ(-0.8f, 1.0f, -3.0f, 0.1f, 0.3f, 6, Chrome);
            s.CylZ(0.8f, 1.0f, -3.0f, 0.1f, 0.3f, 6, Chrome);
            // Draws into the same shape as the truck, so whatever the callback adds is merged into
            // the body mesh and cannot move by itself.
            bed(s, p);
        }),
    };

    /// <summary>
    /// Has its own paints and a cab that reaches back to -0.2. The smoke point is moved to the top
    /// of the exhaust stack. The blade is part of the body, so there is no pivot, and the contact
    /// box is given in vehicle space.
    /// </summary>
    public static VehicleModel DozerBlade() => Mega("DozerBlade", [
        Paint.Of("#F2B51E", "#2E2E34"), Paint.Of("#E84A3C", "#F2F2F0"), Paint.Of("#5FBF3F", "#2E2E34"),
        Paint.Of("#F28C1E", "#2E2E34"), Paint.Of("#3C8CE8", "#F2C230"),
    ], (s, p) =>
    {
        // A bulldozer blade wider than the truck, pushed on two rams.
        var blade = Steel;
        // Two slabs tilted in opposite directions make the hollow face of the blade. Their width
        // of 3.7 is repeated in ContactSize, so a wider blade needs a wider contact box.
        s.Tilted(0, 0.85f, 3.75f, 3.7f, 0.85f, 0.16f, -22, 0, 0, blade);
        s.Tilted(0, 1.65f, 3.72f, 3.7f, 0.85f, 0.16f, 18, 0, 0, blade);
        s.Box(0, 0.45f, 3.95f, 3.7f, 0.12f, 0.18f, Dark); // cutting edge
        s.Pair(1.85f, 1.25f, 3.7f, 0.1f, 1.6f, 0.5f, p.Body); // side plates
        s.Tilted(0, 2.05f, 3.83f, 3.7f, 0.1f, 0.2f, 0, 0, 0, Hazard);
        s.Rod(new(0.9f, 1.2f, 2.9f), new(0.9f, 1.1f, 3.6f), 0.12f, 6, Dark); // rams
        s.Rod(new(-0.9f, 1.2f, 2.9f), new(-0.9f, 1.1f, 3.6f), 0.12f, 6, Dark);
        s.LoftY(1.15f, 2.2f, 0, 1.2f, -3.0f, 0.8f, 1.1f, -2.8f, 0.8f, p.Body); // engine house at the back
        // Centred at 2.9 and 1.4 high, the stack ends at 3.6; the smoke point at 3.5 sits just
        // inside its mouth.
        s.CylY(0.7f, 2.9f, -1.5f, 0.12f, 1.4f, 6, Dark); // exhaust stack
        s.Pair(0.6f, 2.25f, -1.0f, 0.5f, 0.1f, 2.5f, Dark);
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.Blade,
        Muzzles = [new(0, 1.2f, 3.9f)],
        ContactCenter = new(0, 1.25f, 3.8f),
        ContactSize = new(3.7f, 1.7f, 0.6f),
    }, cabZ0: -0.2f, cabZ1: 2.9f, smoke: new(0.7f, 3.5f, -1.5f));

    public static VehicleModel BombMiner() => Mega("BombMiner", MegaPaints, (s, p) =>
    {
        // A dump hopper full of spiked mines, a chute dropping them out at the back.
        s.LoftY(1.2f, 2.9f, 0, 1.0f, -2.9f, 0.7f, 1.4f, -3.05f, 0.85f, p.Trim); // tall hopper
        // Five stripes on each side at z = -2.6, -1.85, -1.1, -0.35 and 0.4, with the hazard
        // colour on the first, third and last.
        for (int i = 0; i < 5; i++) s.Pair(1.41f, 2.5f, -2.6f + i * 0.75f, 0.04f, 0.4f, 0.35f, i % 2 == 0 ? Hazard : Dark);
        var mine = Color.FromHex("#3A3A40");
        // Four mines lie near the rim and two sit higher along the middle, which makes the load
        // look heaped.
        foreach (var (x, y, z) in new[] { (-0.6f, 2.95f, -2.3f), (0.6f, 2.95f, -2.2f), (0f, 3.3f, -1.3f), (-0.7f, 2.95f, -0.3f), (0.65f, 2.95f, -0.4f), (0f, 3.25f, 0.1f) })
        {
            s.Sphere(x, y, z, 0.42f, mine);
            s.Box(x, y + 0.45f, z, 0.12f, 0.1f, 0.12f, TailLamp);
            s.Box(x + 0.42f, y, z, 0.16f, 0.1f, 0.1f, Steel);
            s.Box(x - 0.42f, y, z, 0.16f, 0.1f, 0.1f, Steel);
        }
        // Tilted so that its rear end is the low one, at roughly z = -4.1 and y = 0.6. The muzzle
        // at (0, 0.5, -4.2) is just past that end, where a mine would slide off.
        s.Tilted(0, 1.0f, -3.55f, 1.0f, 0.08f, 1.4f, -35, 0, 0, Steel); // long chute
        s.Pair(0.5f, 1.1f, -3.55f, 0.06f, 0.3f, 1.4f, Hazard);
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.MineDropper,
        Muzzles = [new(0, 0.5f, -4.2f)],
    });

    public static VehicleModel MachineGunner() => Mega("MachineGunner", MegaPaints, (s, p) =>
    {
        // A pickup bed with a ring mount for the twin gun turret.
        s.Box(0, 1.4f, -1.4f, 2.5f, 0.4f, 3.2f, p.Body); // low open bed
        s.Box(0, 1.62f, -1.4f, 2.1f, 0.06f, 2.8f, Dark);
        // Centred at 2.1 and 1.0 high, so its top is at 2.6, the height of the turret's pivot.
        // Change one and the turret floats or sinks.
        s.CylY(0, 2.1f, -1.2f, 0.22f, 1.0f, 6, Steel); // gun post
        s.CylY(0, 1.72f, -1.2f, 0.6f, 0.14f, 8, Steel);
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.GunTurret,
        Pivot = new(0, 2.6f, -1.2f),
        Mesh = Part("MachineGunner turret", s =>
        {
            // From here the origin is the pivot on top of the gun post, not the ground.
            s.CylY(0, 0.25f, 0, 0.55f, 0.5f, 8, Steel);
            s.Box(0, 0.7f, 0.2f, 0.9f, 0.45f, 1.0f, Dark); // gun body
            s.Box(0, 0.75f, -0.25f, 1.3f, 0.7f, 0.12f, Steel); // shield
            s.CylZ(-0.2f, 0.72f, 1.45f, 0.08f, 1.8f, 6, Dark);
            s.CylZ(0.2f, 0.72f, 1.45f, 0.08f, 1.8f, 6, Dark);
            // The barrel tips end at z = 2.4 and the muzzles are at 2.45, so shots start just
            // clear of the metal.
            s.CylZ(-0.2f, 0.72f, 2.3f, 0.12f, 0.2f, 6, Steel);
            s.CylZ(0.2f, 0.72f, 2.3f, 0.12f, 0.2f, 6, Steel);
            s.Box(0.6f, 0.65f, 0.1f, 0.3f, 0.35f, 0.5f, Color.FromHex("#5E6B3A")); // ammo box
        }),
        Muzzles = [new(-0.2f, 0.72f, 2.45f), new(0.2f, 0.72f, 2.45f)],
    });

    public static VehicleModel Chainsaw() => Mega("Chainsaw", MegaPaints, (s, p) =>
    {
        // A logging truck with a boom holding a chainsaw bar out in front.
        s.Box(0, 1.55f, -1.5f, 2.4f, 0.7f, 3.0f, p.Trim);
        s.Box(0.8f, 2.2f, 0.2f, 0.6f, 0.6f, 0.8f, Color.FromHex("#F28C1E")); // saw engine
        s.Rod(new(0.8f, 2.2f, 0.6f), new(1.2f, 1.6f, 3.2f), 0.14f, 6, p.Body); // boom
        // The bar runs from z = 3.1 to 4.9 and its round nose reaches 5.15. The contact box,
        // centred at 4.1 and 2.1 deep, covers 3.05 to 5.15, so a longer bar needs a longer box.
        s.Box(1.25f, 1.5f, 4.0f, 0.14f, 0.5f, 1.8f, Chrome); // bar
        // Six teeth along each edge, from z = 3.25 to 4.75; their heights of 1.79 and 1.21
        // straddle the bar's edges at 1.75 and 1.25.
        for (int i = 0; i < 6; i++)
        {
            s.Box(1.25f, 1.79f, 3.25f + i * 0.3f, 0.16f, 0.1f, 0.12f, Dark); // teeth
            s.Box(1.25f, 1.21f, 3.25f + i * 0.3f, 0.16f, 0.1f, 0.12f, Dark);
        }
        s.CylX(1.25f, 1.5f, 4.9f, 0.25f, 0.16f, 8, Chrome);
        s.Box(1.25f, 1.5f, 3.15f, 0.35f, 0.7f, 0.4f, Color.FromHex("#F28C1E"));
        foreach (float z in new[] { -2.6f, -1.8f, -1.0f }) s.CylX(0, 2.15f, z, 0.3f, 2.2f, 6, Color.FromHex("#8A5A32")); // logs
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.Chainsaw,
        Muzzles = [new(1.25f, 1.5f, 4.3f)],
        ContactCenter = new(1.25f, 1.5f, 4.1f),
        ContactSize = new(0.6f, 0.9f, 2.1f),
    });

    public static VehicleModel RocketGunner() => Mega("RocketGunner", MegaPaints, (s, p) =>
    {
        s.Box(0, 1.55f, -1.5f, 2.5f, 0.7f, 3.0f, p.Body);
        // The top of this plate is at 2.1, the height of the pods' pivot.
        s.CylY(0, 2.0f, -1.5f, 0.7f, 0.2f, 8, Steel);
        s.Pair(0.95f, 1.95f, -2.6f, 0.3f, 0.2f, 0.5f, Hazard);
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.RocketPods,
        Pivot = new(0, 2.1f, -1.5f),
        Mesh = Part("RocketGunner pods", s =>
        {
            s.Box(0, 0.3f, 0, 0.5f, 0.5f, 0.6f, Steel);
            foreach (float x in new[] { -0.6f, 0.6f })
            {
                s.Tilted(x, 0.85f, 0.1f, 0.8f, 0.75f, 1.6f, -12, 0, 0, Color.FromHex("#5E6B3A"));
                for (int row = 0; row < 2; row++)
                for (int col = 0; col < 2; col++)
                {
                    // A two by two grid in each pod. For the pod at x = -0.6 the tubes are at
                    // -0.78 and -0.42, in rows at 0.87 and 1.19. The rockets are only drawn: there
                    // is one muzzle for each pod, not for each tube.
                    float tx = x - 0.18f + col * 0.36f, ty = 0.7f + row * 0.32f + 0.17f;
                    s.CylZ(tx, ty, 0.95f, 0.12f, 0.1f, 6, Dark);
                    s.Cone(new(tx, ty, 0.98f), Vector3.UnitZ, 0.09f, 0.2f, 5, TailLamp);
                }
            }
        }),
        Muzzles = [new(-0.6f, 0.9f, 1.1f), new(0.6f, 0.9f, 1.1f)],
    });

    public static VehicleModel Shocker() => Mega("Shocker", MegaPaints, (s, p) =>
    {
        // A box van carrying a tesla coil: copper windings, a crown ring and a glowing ball.
        s.Box(0, 1.9f, -1.4f, 2.4f, 1.4f, 3.2f, p.Trim);
        s.Pair(1.21f, 1.9f, -1.4f, 0.04f, 0.35f, 2.6f, Hazard);
        s.CylY(0, 2.75f, -1.4f, 0.6f, 0.3f, 8, Dark);
        // The coil narrows upwards: radii 0.36, 0.32, 0.28 and 0.24 at heights 3.05 to 3.95. A
        // winding is 0.22 high on a step of 0.3, which leaves a visible gap of 0.08.
        for (int i = 0; i < 4; i++) s.CylY(0, 3.05f + i * 0.3f, -1.4f, 0.36f - i * 0.04f, 0.22f, 8, i % 2 == 0 ? Copper : Dark);
        s.CylY(0, 4.25f, -1.4f, 0.75f, 0.12f, 8, Steel); // crown ring
        // The ball's centre is also the muzzle, given in vehicle space because this weapon has no
        // turning part.
        s.Sphere(0, 4.6f, -1.4f, 0.35f, Glow, 8, 5);
        s.Pair(0.7f, 2.95f, -1.4f, 0.1f, 0.5f, 0.1f, Copper);
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.TeslaCoil,
        Muzzles = [new(0, 4.6f, -1.4f)],
    }, smoke: new(0, 2.5f, 2.0f));

    public static VehicleModel Catapult() => Mega("Catapult", MegaPaints, (s, p) =>
    {
        // A flatbed with an A-frame; the throwing arm is its own part so it can swing.
        var wood = Color.FromHex("#A0703A");
        s.Box(0, 1.3f, -1.4f, 2.5f, 0.2f, 3.2f, wood);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            s.Rod(new(x, 1.4f, -2.6f), new(x, 2.7f, -1.4f), 0.12f, 4, wood);
            s.Rod(new(x, 1.4f, -0.2f), new(x, 2.7f, -1.4f), 0.12f, 4, wood);
        }
        // The axle is centred on the arm's pivot and the legs of the frame meet it there, so the
        // arm swings round something visible.
        s.CylX(0, 2.7f, -1.4f, 0.12f, 2.0f, 6, Dark); // axle
        s.Box(0, 1.8f, -0.3f, 1.6f, 0.3f, 0.3f, wood); // stop beam
        s.Box(0, 1.7f, -2.7f, 1.2f, 0.6f, 0.6f, Steel); // counterweight box
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.CatapultArm,
        Pivot = new(0, 2.7f, -1.4f),
        Mesh = Part("Catapult arm", s =>
        {
            var wood = Color.FromHex("#8A5A32");
            // The arm is drawn at rest, its short end just ahead of the pivot and its long end
            // behind. The loaded stone and the muzzle share the point (0, 1.3, -2.1), so a shot
            // starts where the stone is seen.
            s.Rod(new(0, 0, 0.3f), new(0, 0.9f, -2.0f), 0.13f, 4, wood); // arm resting back
            s.LoftY(0.8f, 1.3f, 0, 0.3f, -2.4f, -1.8f, 0.45f, -2.55f, -1.65f, Dark); // bucket
            s.Sphere(0, 1.3f, -2.1f, 0.3f, Color.FromHex("#7A7A80"), 6, 4); // loaded stone
        }),
        Muzzles = [new(0, 1.3f, -2.1f)],
    });

    public static VehicleModel BlasterGunner() => Mega("BlasterGunner", MegaPaints, (s, p) =>
    {
        // A sleek wedge with fins, carrying a ringed laser cannon.
        s.LoftY(1.15f, 2.0f, 0, 1.25f, -3.0f, 0.9f, 0.9f, -2.6f, 0.6f, p.Body);
        s.Pair(1.0f, 2.4f, -2.6f, 0.08f, 0.8f, 0.8f, p.Trim); // fins
        s.Pair(1.26f, 1.5f, -1.0f, 0.04f, 0.12f, 3.2f, Glow);
        // The ring's top at 2.2 is the pivot height of the cannon.
        s.CylY(0, 2.1f, -0.9f, 0.6f, 0.2f, 8, Steel);
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.Blaster,
        Pivot = new(0, 2.2f, -0.9f),
        Mesh = Part("BlasterGunner cannon", s =>
        {
            s.Sphere(0, 0.45f, 0, 0.55f, Steel, 8, 5);
            s.CylZ(0, 0.5f, 1.1f, 0.18f, 1.8f, 8, Dark);
            // Three cooling rings at z = 0.6, 1.1 and 1.6, wider than the barrel so that they
            // stand out from it.
            for (int i = 0; i < 3; i++) s.CylZ(0, 0.5f, 0.6f + i * 0.5f, 0.27f, 0.14f, 8, Steel);
            s.CylZ(0, 0.5f, 2.05f, 0.14f, 0.15f, 8, Glow);
            s.Box(0, 0.95f, -0.1f, 0.1f, 0.4f, 0.5f, Glow);
        }),
        Muzzles = [new(0, 0.5f, 2.15f)],
    });

    public static VehicleModel Pyromaniac() => Mega("Pyromaniac", MegaPaints, (s, p) =>
    {
        // A tanker: twin fuel tanks with hazard bands, and a flame nozzle on the cab roof.
        var tank = Color.FromHex("#D8262A");
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            // At x = 0.6 with radius 0.55 the two tanks stay 0.1 apart. The bands are 0.02 larger
            // in radius so that they show above the tank surface.
            s.CylZ(x, 1.85f, -1.3f, 0.55f, 3.2f, 8, tank);
            s.CylZ(x, 1.85f, -2.3f, 0.57f, 0.2f, 8, Hazard);
            s.CylZ(x, 1.85f, -0.3f, 0.57f, 0.2f, 8, Hazard);
        }
        // Ends beside the nozzle's pivot at (0, 2.85, 1.4), which stands on the cab roof: the
        // roof's top is at 2.85 and spans z = 0.95 to 1.75. A shorter or lower cab would leave the
        // nozzle in the air.
        s.Rod(new(0, 2.3f, -0.2f), new(0, 2.9f, 1.3f), 0.08f, 6, Dark); // fuel line to the nozzle
    }, new WeaponPart
    {
        Kind = VehicleWeaponKind.Flamethrower,
        Pivot = new(0, 2.85f, 1.4f),
        Mesh = Part("Pyromaniac nozzle", s =>
        {
            s.CylY(0, 0.1f, 0, 0.35f, 0.2f, 8, Steel);
            s.Box(0, 0.35f, 0.1f, 0.45f, 0.35f, 0.6f, Dark);
            s.CylZ(0, 0.4f, 0.85f, 0.1f, 1.1f, 6, Steel);
            // The cone points backwards, so its wide end faces forward and makes the flare.
            s.Cone(new(0, 0.4f, 1.55f), -Vector3.UnitZ, 0.2f, 0.3f, 6, Dark); // flared tip
            s.Box(0, 0.28f, 1.45f, 0.08f, 0.08f, 0.08f, Color.FromHex("#4AA8FF")); // pilot light
        }),
        Muzzles = [new(0, 0.4f, 1.6f)],
    });

    /// <summary>
    /// Builds a turning part as a mesh of its own, so that it can move apart from the body. It
    /// takes no paint, so one mesh serves every body colour of the model.
    /// </summary>
    private static Mesh Part(string name, Action<ModelShape> build)
    {
        var s = new ModelShape();
        build(s);
        return s.Build(name);
    }
}
