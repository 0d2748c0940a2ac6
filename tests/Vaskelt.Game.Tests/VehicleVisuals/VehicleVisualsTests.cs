/*
 * Builds vehicle models in an empty test scene and checks the resulting rigs: wheels, body
 * variants, hidden effects, weapon, size and shape. Model names come from AllModels and go through
 * Build, which chooses between the ordinary and the mega enum by the name's prefix. Parts pairs
 * the visible meshes with their placement, and Extent and Silhouette measure them from there.
 * Other tests cover what separate builds share and how the particle effects react to being
 * switched on and off.
 */
using System.Numerics;
using Content.Vehicles;
using Sources.AI;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.VehicleVisuals;

public class VehicleVisualsTests
{
    /// <summary>
    /// Names are passed as strings because ordinary and mega models belong to two enums but run
    /// through one theory. The prefix put on here is the one Build and the weapon test cut off
    /// again.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string>();
        foreach (var t in VehicleVisualsBuilder.OrdinaryModels) data.Add(t.ToString());
        foreach (var t in VehicleVisualsBuilder.MegaModels) data.Add("Mega" + t);
        return data;
    }

    private static (World World, VehicleVisualRig Rig) Build(string model)
    {
        var world = new World { RethrowComponentExceptions = true };
        var scene = world.LoadEmptyScene("Test");
        var root = scene.CreateObject(model);
        // The prefix is four characters long, so MegaChainsaw is parsed as Chainsaw. An ordinary
        // model whose own name began with Mega would be sent to the wrong enum.
        var rig = model.StartsWith("Mega", StringComparison.Ordinal)
            ? VehicleVisualsBuilder.Build(root, Enum.Parse<MegaVehicleType>(model[4..]))
            : VehicleVisualsBuilder.Build(root, Enum.Parse<VehicleType>(model));
        return (world, rig);
    }

    /// <summary>
    /// The expected weapon for each mega model. A model added to the builder needs an entry here
    /// too, or the lookup in the weapon test throws.
    /// </summary>
    private static readonly Dictionary<MegaVehicleType, VehicleWeaponKind> Weapons = new()
    {
        [MegaVehicleType.DozerBlade] = VehicleWeaponKind.Blade,
        [MegaVehicleType.BombMiner] = VehicleWeaponKind.MineDropper,
        [MegaVehicleType.MachineGunner] = VehicleWeaponKind.GunTurret,
        [MegaVehicleType.Chainsaw] = VehicleWeaponKind.Chainsaw,
        [MegaVehicleType.RocketGunner] = VehicleWeaponKind.RocketPods,
        [MegaVehicleType.Shocker] = VehicleWeaponKind.TeslaCoil,
        [MegaVehicleType.Catapult] = VehicleWeaponKind.CatapultArm,
        [MegaVehicleType.BlasterGunner] = VehicleWeaponKind.Blaster,
        [MegaVehicleType.Pyromaniac] = VehicleWeaponKind.Flamethrower,
    };

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Every_model_has_the_full_rig_in_its_size_class(string model)
    {
        var (_, rig) = Build(model);

        // Four tyres on one shared wheel mesh: 0 and 1 in front, even indices on the left, resting on the ground.
        Assert.Equal(4, rig.Tyres.Length);
        var wheel = rig.Tyres[0].SceneObject.GetComponent<MeshRenderer>()!.Mesh;
        Assert.All(rig.Tyres, t => Assert.Same(wheel, t.SceneObject.GetComponent<MeshRenderer>()!.Mesh));
        Assert.True(rig.Tyres[0].LocalPosition.Z > rig.Tyres[2].LocalPosition.Z);
        Assert.True(rig.Tyres[0].LocalPosition.X < 0 && rig.Tyres[1].LocalPosition.X > 0);
        // The stored wheel positions must match the tyre transforms, and a centre height equal to
        // the radius puts the bottom of the wheel at y = 0.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(rig.WheelLocalPositions[i], rig.Tyres[i].LocalPosition);
            Assert.Equal(rig.WheelRadius, rig.WheelLocalPositions[i].Y, 3);
        }
        Assert.Equal(2, rig.Trails.Length);
        Assert.All(rig.Trails, t => Assert.True(t.Emitting && t.IsActiveAndEnabled));

        // Several body colours; the body shows the first with the default material; three distinct materials.
        Assert.True(rig.BodyMeshes.Length >= 4, $"{model} has {rig.BodyMeshes.Length} body variants");
        // The inner loop starts after the outer one, so each pair is compared once; four variants
        // make six pairs. One differing vertex colour is enough to pass.
        for (int a = 0; a < rig.BodyMeshes.Length; a++)
        for (int b = a + 1; b < rig.BodyMeshes.Length; b++)
            Assert.False(rig.BodyMeshes[a].Colors.SequenceEqual(rig.BodyMeshes[b].Colors), $"{model}: variants {a} and {b} share their colours");
        Assert.Same(rig.BodyMeshes[0], rig.BodyMeshFilter.Mesh);
        Assert.Same(rig.DefaultMaterial, rig.BodyMeshFilter.Material);
        Assert.Equal(3, new[] { rig.DefaultMaterial, rig.InvulnerableMaterial, rig.DeadMaterial }.Distinct().Count());

        // Effect objects and the reward icon start hidden, the booster-boost one included.
        SceneObject[] hidden = [rig.DestroyRewardIcon, rig.TapBoostEffect, rig.BoosterBoostEffect, rig.SmokeLightEffect,
            rig.SmokeMediumEffect, rig.SmokeHeavyEffect, rig.CollisionEffect, rig.DestroyEffect];
        Assert.All(hidden, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal(hidden.Length, hidden.Distinct().Count());

        // Sizes: about 2 x 4 m for cars, half as big again for mega-vehicles.
        var (min, max) = Extent(rig);
        float width = max.X - min.X, length = max.Z - min.Z;
        if (rig.IsMega)
        {
            Assert.InRange(width, 2.7f, 4.0f);
            Assert.InRange(length, 5.6f, 8.5f); // a blade or saw may reach out in front
        }
        else
        {
            Assert.InRange(width, 1.7f, 2.4f);
            Assert.InRange(length, 3.6f, 5.0f);
        }
        Assert.InRange(min.Y, -0.01f, 0.05f); // wheels stand on y = 0
        Assert.True(rig.BodySize.X > 0.5f && rig.BodySize.Y > 0.3f && rig.BodySize.Z > 2f);
        Assert.InRange(rig.TriangleCount, 100, 1600);
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Mega_vehicles_carry_the_weapon_of_their_model(string model)
    {
        var (_, rig) = Build(model);
        // Ordinary models only have to prove that they carry no weapon; the rest of the test is
        // for mega models.
        if (!rig.IsMega)
        {
            Assert.Null(rig.Weapon);
            return;
        }
        var type = Enum.Parse<MegaVehicleType>(model[4..]);
        var weapon = rig.Weapon!;
        Assert.Equal(Weapons[type], weapon.Kind);
        Assert.NotEmpty(weapon.FirePoints);
        // Fire points and fire effects are parallel arrays, with one effect for each point, and
        // none may be playing on a freshly built rig.
        Assert.Equal(weapon.FirePoints.Length, weapon.FireEffects.Length);
        Assert.All(weapon.FireEffects, e => Assert.False(e.IsPlaying));
        Assert.True(weapon.DefaultAimPoint.LocalPosition.Z > 10);

        // These five kinds must have a separate barrel and the other four must not. Fire points
        // hang directly under the barrel, so they turn with it when it aims.
        bool turns = weapon.Kind is VehicleWeaponKind.GunTurret or VehicleWeaponKind.RocketPods or VehicleWeaponKind.Blaster
            or VehicleWeaponKind.Flamethrower or VehicleWeaponKind.CatapultArm;
        Assert.Equal(turns, weapon.Barrel != null);
        if (weapon.Barrel != null) Assert.All(weapon.FirePoints, p => Assert.Same(weapon.Barrel, p.Parent));
        bool melee = weapon.Kind is VehicleWeaponKind.Blade or VehicleWeaponKind.Chainsaw;
        // A contact box belongs to the blade and the saw alone; for the other kinds its size must
        // be exactly zero.
        Assert.Equal(melee, weapon.ContactSize != Vector3.Zero);
        // Centre minus half the depth is the near edge of the box. With a body 6 long, that edge
        // must lie beyond z = 2.4, near or past the nose.
        if (melee) Assert.True(weapon.ContactCenter.Z - weapon.ContactSize.Z / 2 > rig.BodySize.Z * 0.4f, "the blade or saw sits in front");
        Assert.Equal(weapon.Kind is VehicleWeaponKind.Blaster or VehicleWeaponKind.TeslaCoil, weapon.Beam != null);
        Assert.Equal(weapon.Kind == VehicleWeaponKind.Flamethrower, weapon.Flame != null);
    }

    [Fact]
    public void Models_are_told_apart_by_their_silhouettes()
    {
        // Coarse top and side views of body, wheels and weapon. Mega-vehicles share a truck chassis on purpose,
        // so within each family the cells every member has are left out; what is left must differ well between
        // any two models (a copied model or a mere recolour would share nearly all of it).
        AssertDistinct(VehicleVisualsBuilder.OrdinaryModels.Select(t => t.ToString()).ToList());
        AssertDistinct(VehicleVisualsBuilder.MegaModels.Select(t => "Mega" + t).ToList());
    }

    private static void AssertDistinct(List<string> names)
    {
        // Each silhouette is a fresh set, so the removal of common cells below can change it in
        // place.
        var shapes = names.Select(n => Silhouette(Build(n).Rig)).ToList();
        // Starts as a copy of the first shape and shrinks to the cells found in all of them. This
        // loop must finish before any shape is reduced, or later intersections would run on sets
        // already missing their common cells.
        var common = new HashSet<(int, int, int)>(shapes[0]);
        foreach (var shape in shapes) common.IntersectWith(shape);
        foreach (var shape in shapes) shape.ExceptWith(common);
        for (int a = 0; a < shapes.Count; a++)
        for (int b = a + 1; b < shapes.Count; b++)
        {
            var x = shapes[a];
            var y = shapes[b];
            int shared = x.Count(y.Contains);
            // One minus shared cells over the union. Sets of 60 and 50 cells with 30 in common
            // have a union of 80, which gives 0.625. If both sets are empty the result is not a
            // number, the comparison is false and the test fails, as it should for two equal
            // shapes.
            double difference = 1.0 - (double)shared / (x.Count + y.Count - shared);
            Assert.True(difference > 0.2, $"{names[a]} and {names[b]} look alike ({difference:P0} different)");
        }
    }

    [Fact]
    public void Building_twice_gives_the_same_meshes_and_a_fresh_rig()
    {
        // Each call makes its own world, so whatever the two rigs share must be held outside the
        // scene.
        var (_, first) = Build("Dino");
        var (_, second) = Build("Dino");
        Assert.NotSame(first, second);
        Assert.NotSame(first.Tyres[0], second.Tyres[0]);
        // The whole array is the same instance, so changing a mesh through one rig would change it
        // for every vehicle of that model.
        Assert.Same(first.BodyMeshes, second.BodyMeshes); // built once per model, shared
        var again = VehicleModels.Dino(); // and a rebuild from scratch is identical
        for (int i = 0; i < again.BodyMeshes.Length; i++)
        {
            Assert.True(again.BodyMeshes[i].Vertices.SequenceEqual(first.BodyMeshes[i].Vertices));
            Assert.True(again.BodyMeshes[i].Colors.SequenceEqual(first.BodyMeshes[i].Colors));
        }
        // Variant 2 is shown first so that the out-of-range index has something to disturb: 99
        // must neither throw nor switch the mesh.
        first.ShowBody(2);
        Assert.Same(first.BodyMeshes[2], first.BodyMeshFilter.Mesh);
        first.ShowBody(99);
        Assert.Same(first.BodyMeshes[2], first.BodyMeshFilter.Mesh);
    }

    [Fact]
    public void Effect_objects_play_when_shown_and_the_collision_burst_restarts()
    {
        var (world, rig) = Build("Car");
        world.Step(1f / 60f);
        foreach (var o in new[] { rig.SmokeLightEffect, rig.SmokeMediumEffect, rig.SmokeHeavyEffect, rig.DestroyEffect, rig.TapBoostEffect, rig.BoosterBoostEffect })
        {
            o.SetActive(true);
            // Half a second of steps gives slow emitters time to produce something. Effects
            // switched on earlier stay on, but only systems below the current object are counted.
            for (int i = 0; i < 30; i++) world.Step(1f / 60f);
            var systems = new List<ParticleSystem>();
            o.GetComponentsInChildren(systems);
            Assert.True(systems.Sum(s => s.ParticleCount) > 0, $"{o.Name} shows nothing");
        }
        var sparks = rig.CollisionEffect.GetComponent<ParticleSystem>()!;
        rig.CollisionEffect.SetActive(true);
        world.Step(1f / 60f);
        // Taken one step after activation and compared again after the restart, so the burst must
        // have the same number of sparks each time.
        int burst = sparks.ParticleCount;
        Assert.True(burst >= 10);
        // After a second with the object still active no spark is left, which shows that the
        // system does not loop.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(0, sparks.ParticleCount); // a one-off burst
        // Switching off and on is what fires the burst again; setting it active while it already
        // is would not be a change.
        rig.CollisionEffect.SetActive(false);
        rig.CollisionEffect.SetActive(true);
        world.Step(1f / 60f);
        Assert.Equal(burst, sparks.ParticleCount);
    }

    /// <summary>
    /// Visible meshes with the matrix that places them. The body is taken as it stands, while tyres
    /// and barrel get only their own local matrix, so the result is in the root's space as long as
    /// they hang directly under it. Effects and trails are left out and do not count towards size
    /// or shape.
    /// </summary>
    private static IEnumerable<(MeshRenderer Renderer, Matrix4x4 Local)> Parts(VehicleVisualRig rig)
    {
        yield return (rig.BodyMeshFilter, Matrix4x4.Identity);
        foreach (var t in rig.Tyres) yield return (t.SceneObject.GetComponent<MeshRenderer>()!, t.LocalMatrix);
        if (rig.Weapon?.Barrel is { } barrel) yield return (barrel.SceneObject.GetComponent<MeshRenderer>()!, barrel.LocalMatrix);
    }

    private static (Vector3 Min, Vector3 Max) Extent(VehicleVisualRig rig)
    {
        // The start values are inverted so that the first vertex replaces both. A rig without
        // vertices would return them unchanged and fail the size checks.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (r, m) in Parts(rig))
        foreach (var v in r.Mesh!.Vertices.ToArray())
        {
            var p = Vector3.Transform(v, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Marks the grid cells the model's surface touches from above and from the side. The leading 0
    /// or 1 keeps the views apart, since the same two indices can occur in both.
    /// </summary>
    private static HashSet<(int, int, int)> Silhouette(VehicleVisualRig rig)
    {
        // Coarse on purpose: a car 2 m wide covers only about seven cells, so small details barely
        // count and the overall form decides.
        const float cell = 0.3f;
        var cells = new HashSet<(int, int, int)>();
        foreach (var (r, m) in Parts(rig))
        {
            var v = r.Mesh!.Vertices.ToArray();
            // Vertices are read three at a time as one triangle, so the meshes must be stored
            // without shared corners and their length must be a multiple of three.
            for (int i = 0; i < v.Length; i += 3)
            {
                var a = Vector3.Transform(v[i], m);
                var b = Vector3.Transform(v[i + 1], m);
                var c = Vector3.Transform(v[i + 2], m);
                // Samples the triangle on an even grid from corner a along both edges, 45 points
                // in all. The step of 0.125 is exact in binary, so the far corners are reached.
                // Edges up to 2.4 m are sampled at least once per cell length; longer ones may
                // leave gaps.
                for (float u = 0; u <= 1; u += 0.125f)
                for (float w = 0; u + w <= 1; w += 0.125f)
                {
                    var p = a + (b - a) * u + (c - a) * w;
                    // Floor is needed because a plain cast rounds towards zero and would merge the
                    // cells on both sides of the centre line: -0.1 belongs to cell -1 and 0.1 to
                    // cell 0.
                    cells.Add((0, (int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell))); // from above
                    cells.Add((1, (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell))); // from the side
                }
            }
        }
        return cells;
    }
}
