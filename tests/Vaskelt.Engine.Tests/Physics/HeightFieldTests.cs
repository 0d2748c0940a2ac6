/*
 * Checks HeightFieldCollider against a MeshCollider made of the same triangles, and checks its
 * place in ray, overlap and contact handling. Worlds builds the two colliders in separate physics
 * worlds at the same position and rotation, so any ray can be cast in both and the mesh answer
 * taken as the expected one. Tests that need only the field dispose the mesh world at once. The
 * last test feeds SetGrid malformed grids and expects an ArgumentException for each.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;
using Xunit;

namespace Vaskelt.Engine.Tests.Physics;

public class HeightFieldTests
{
    // Uneven grid lines (fine in the middle, coarse outside) and hilly heights, as the game's land has.
    private static readonly float[] Xs = [-30f, -18f, -9f, -4.5f, 0f, 4.5f, 9f, 18f, 30f];
    /// <summary>
    /// Seven lines here and nine along X give 63 heights. The spacing varies from 4.5 m to 13 m, so
    /// a lookup that assumed equal cells would pick the wrong one.
    /// </summary>
    private static readonly float[] Zs = [-25f, -12f, -6f, 0f, 6f, 12f, 25f];

    private static float[] Heights()
    {
        var h = new float[Xs.Length * Zs.Length];
        // Heights are stored row by row with X running fastest, at index j * 9 + i. The extra 4 m
        // falls on i = 4, j = 3 (index 31), where both coordinates are 0 and the sine is 0, so the
        // peak is exactly 4 m high.
        for (int j = 0; j < Zs.Length; j++)
            for (int i = 0; i < Xs.Length; i++)
                h[j * Xs.Length + i] = 3f * MathF.Sin(Xs[i] * 0.2f) * MathF.Cos(Zs[j] * 0.15f) + (i == 4 && j == 3 ? 4f : 0f);
        return h;
    }

    /// <summary>The field in one world, the very same triangles as a mesh in another, both on a moved and turned object.</summary>
    private static (PhysicsFixture Field, PhysicsFixture Mesh) Worlds()
    {
        var position = new Vector3(3f, -1f, 2f);
        // A turn about Y leaves the local origin where it is, so the peak stands at (3, 3, 2) in
        // the world, right under one of the test rays.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var field = new PhysicsFixture();
        var a = field.Scene.CreateObject("land");
        a.Layer = PhysicsFixture.GroundLayer;
        a.Transform.SetPositionAndRotation(position, rotation);
        var land = a.AddComponent<HeightFieldCollider>();
        land.SetGrid(Xs, Zs, Heights());

        var mesh = new PhysicsFixture();
        var b = mesh.Scene.CreateObject("land");
        b.Layer = PhysicsFixture.GroundLayer;
        b.Transform.SetPositionAndRotation(position, rotation);
        // The mesh is taken from the field itself, so both worlds split each cell along the same
        // diagonal and a differing answer cannot come from differing geometry.
        var (vertices, indices) = land.ToMesh();
        b.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        // The caller owns both fixtures and has to dispose them.
        return (field, mesh);
    }

    [Fact]
    public void Rays_find_the_same_ground_as_the_same_triangles_in_a_mesh()
    {
        var (field, mesh) = Worlds();
        using var _ = field;
        using var __ = mesh;
        // No land rises above 3 m in the world, so the 5 m ray from 20 ends at 15 without a hit.
        // The grid's corners reach about 39 m from its origin at X = 3, so X = 60 is beside it at
        // any turn.
        var rays = new (Vector3 Origin, Vector3 Direction, float Length)[]
        {
            (new(0.5f, 20f, 0.3f), -Vector3.UnitY, 40f),            // straight down on the peak's slopes
            (new(3f, 20f, 2f), -Vector3.UnitY, 40f),                // down onto the object's origin, a grid vertex (six faces meet: any normal of theirs)
            (new(5.2f, 20f, 2.1f), -Vector3.UnitY, 40f),            // down near a cell's diagonal
            (new(-40f, 2f, 1f), Vector3.UnitX, 100f),               // level, into the hills from outside the grid
            (new(-20f, 15f, -15f), new(1f, -0.6f, 0.8f), 80f),      // slanted, over several cells
            (new(10f, -30f, 4f), Vector3.UnitY, 60f),               // up from below: the underside lets rays through
            (new(0f, 20f, 0f), -Vector3.UnitY, 5f),                 // too short
            (new(60f, 20f, 0f), -Vector3.UnitY, 40f),               // beside the grid
            (new(-12f, 30f, 7f), -Vector3.UnitY, float.PositiveInfinity),
            (new(-50f, 1f, -40f), new(1f, 0f, 1f), float.PositiveInfinity),
        };
        foreach (var (origin, direction, length) in rays)
        {
            bool expected = mesh.Physics.Raycast(origin, direction, out var want, length);
            bool actual = field.Physics.Raycast(origin, direction, out var got, length);
            // Misses are compared too: a field that reports ground where the mesh has none fails
            // here.
            Assert.True(expected == actual, $"ray from {origin} along {direction}: mesh {expected}, field {actual}");
            if (!expected) continue;
            Assert.True(MathF.Abs(want.Distance - got.Distance) < 1e-3f, $"ray from {origin}: distance {want.Distance} against {got.Distance}");
            if (origin != new Vector3(3f, 20f, 2f))
                Assert.True(Vector3.Distance(want.Normal, got.Normal) < 1e-3f, $"ray from {origin}: normal {want.Normal} against {got.Normal}");
            // This also covers the ray onto the grid vertex, which is left out of the comparison
            // of normals above.
            Assert.True(got.Normal.Y > 0f, $"ray from {origin}: the upper face's normal points up, not {got.Normal}");
            Assert.IsType<HeightFieldCollider>(got.Collider);
        }
    }

    [Fact]
    public void A_ray_sees_a_body_standing_nearer_than_the_ground_and_the_ground_behind_a_masked_body()
    {
        var (field, mesh) = Worlds();
        using var _ = field;
        mesh.Dispose();
        var box = field.Body("box", new Vector3(-20f, 12f, -10f), new Vector3(2f, 2f, 2f));
        box.IsKinematic = true;
        // No step is run in this test, so the ray has to find a body that was only just created.
        // The box top is at 13, above all the land.
        Assert.True(field.Physics.Raycast(new Vector3(-20f, 30f, -10f), -Vector3.UnitY, out var hit, 60f));
        Assert.Same(box.SceneObject.GetComponent<BoxCollider>(), hit.Collider);
        // The mask has only the bit of layer 8 set, so the box on layer 9 is passed over and the
        // ground below it is hit.
        Assert.True(field.Physics.Raycast(new Vector3(-20f, 30f, -10f), -Vector3.UnitY, out hit, 60f, 1 << PhysicsFixture.GroundLayer));
        Assert.IsType<HeightFieldCollider>(hit.Collider);
    }

    [Fact]
    public void A_body_dropped_on_the_field_comes_to_rest_on_it_and_overlaps_with_the_land_layer_find_it()
    {
        var (field, mesh) = Worlds();
        using var _ = field;
        mesh.Dispose();
        var start = new Vector3(-18f, 10f, -12f);
        // The ground point is taken before the box exists, since an unmasked ray from the same
        // spot could otherwise meet the box. The overlap check at the end uses it again.
        Assert.True(field.Physics.Raycast(start, -Vector3.UnitY, out var ground, 40f));
        var box = field.Body("box", start, new Vector3(1f, 1f, 1f), mass: 10f);
        field.Run(3f);
        // It may slide down the slope, but it stays on the land, never in it.
        var rest = box.Transform.Position;
        Assert.True(field.Physics.Raycast(rest + 10f * Vector3.UnitY, -Vector3.UnitY, out var under, 40f, 1 << PhysicsFixture.GroundLayer));
        // On level ground the centre of a 1 m box is 0.5 above the surface. A slope or a tilted
        // box changes that, up to 0.87 when it stands on a corner, so the range is wide.
        Assert.True(rest.Y - under.Point.Y is > 0.2f and < 1.2f, $"rests at {rest} over ground at {under.Point}");

        var found = new Collider[4];
        int count = field.Physics.SphereOverlap(ground.Point, 0.5f, found, 1 << PhysicsFixture.GroundLayer);
        // The land is reported once, however many of its triangles the sphere touches, and the
        // mask keeps the box out of the count.
        Assert.Equal(1, count);
        Assert.IsType<HeightFieldCollider>(found[0]);
    }

    [Fact]
    public void A_grid_that_does_not_describe_land_is_refused()
    {
        using var fixture = new PhysicsFixture();
        var land = fixture.Scene.CreateObject("land").AddComponent<HeightFieldCollider>();
        // Apart from the case with a height missing, the number of heights fits the grid (3 × 2 =
        // 6, 2 × 2 = 4), so each case can be refused only for the fault it names.
        var cases = new (float[] Xs, float[] Zs, float[] Heights)[]
        {
            ([0f], [0f, 1f], [0f, 0f]),                             // one line
            ([0f, 1f], [0f, 1f], [0f, 0f, 0f]),                     // a height missing
            ([0f, 1f, 1f], [0f, 1f], new float[6]),                 // lines not rising
            ([1f, 0f], [0f, 1f], new float[4]),                     // falling
            ([0f, float.NaN], [0f, 1f], new float[4]),              // not a number
            ([0f, 1f], [0f, 1f], [0f, 0f, float.PositiveInfinity, 0f]),
        };
        foreach (var (xs, zs, heights) in cases)
            Assert.Throws<ArgumentException>(() => land.SetGrid(xs, zs, heights));
    }
}
