/*
 * Checks ray, sphere, box and swept-sphere queries against small scenes whose answers can be
 * worked out by hand. PhysicsFixture builds the ground, boxes and bodies, and f.Physics is then
 * asked directly, mostly without running a step, so the answers must follow creation, moves and
 * deactivation at once. Casts return a bool and fill a hit, while overlaps write colliders into
 * the caller's buffer and return how many they wrote. A fixture lives for one test and is disposed
 * at its end, so no scene carries over.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Masks hold one bit per layer number, so several layers are joined with the | operator.
    /// </summary>
    private const int Ground = 1 << PhysicsFixture.GroundLayer;
    private const int Bodies = 1 << PhysicsFixture.BodyLayer;

    [Theory]
    // origin, direction, mask, expected collider (null: miss), expected distance
    [InlineData(0.3f, 10f, 0.7f, 0f, -1f, 0f, Ground, "terrain", 10f)]        // straight down onto the mesh
    [InlineData(5f, 10f, 5f, 0f, -1f, 0f, Ground, "terrain", 10f)]            // exactly through a mesh vertex
    [InlineData(2.5f, 10f, 2.5f, 0f, -1f, 0f, Ground, "terrain", 10f)]        // exactly through a diagonal edge
    [InlineData(-7.5f, 4f, 0f, 0f, -1f, 0f, Ground, "terrain", 4f)]           // exactly through an edge along z
    [InlineData(20f, 10f, 20f, 0f, -1f, 0f, Ground | Bodies, "crate", 9f)]    // the crate on top comes first
    [InlineData(20f, 10f, 20f, 0f, -1f, 0f, Ground, "terrain", 10f)]          // masked out: the ground below
    [InlineData(20f, 10f, 20f, 0f, -1f, 0f, Bodies, "crate", 9f)]
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, Ground | Bodies, null, 0f)]          // pointing away
    [InlineData(20f, 0.5f, 20f, 1f, 0f, 0f, Bodies, null, 0f)]                // starts inside the crate: not hit
    public void Raycast_hits_the_nearest_collider_of_the_mask(float ox, float oy, float oz, float dx, float dy, float dz,
        int mask, string? expected, float distance)
    {
        using var f = new PhysicsFixture();
        // Cells of 5 m put the grid lines on multiples of 5, which the rows aimed at a vertex, an
        // edge and a diagonal depend on.
        f.GroundMesh(cells: 20, cell: 5f);
        // Centred at y 0.5 with height 1, the crate has its top at y 1: a ray from y 10 meets it
        // after 9, and the ground after 10.
        f.Box("crate", new Vector3(20, 0.5f, 20), Vector3.One, PhysicsFixture.BodyLayer);

        bool hit = f.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var info, 100f, mask);

        Assert.Equal(expected != null, hit);
        // A miss has no collider to look at, so the hit is left unread.
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        // Subtracting the distance from the height works only because the rows that expect a hit
        // point straight down.
        Assert.Equal(oy - distance, info.Point.Y, 3);
        Assert.True(Vector3.Dot(info.Normal, Vector3.UnitY) > 0.999f, $"normal {info.Normal}");
    }

    [Fact]
    public void Raycast_respects_its_length_and_sees_triggers_only_when_asked()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var zone = f.Box("zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), PhysicsFixture.BodyLayer);
        zone.IsTrigger = true;

        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 9.5f, Ground));
        // The ground's surface is 10 below the origin of the ray, so 9.5 falls short and 10.5
        // reaches it.
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 10.5f, Ground));
        Assert.Equal("ground", hit.Collider.Name);

        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.Collider.Name);
        // The zone is 1 high around y 3, so its top is at 3.5 and the distance is 10 - 3.5 = 6.5.
        // The call before went through the same zone to the ground, so only the trigger flag makes
        // the difference.
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.Equal(6.5f, hit.Distance, 3);
    }

    /// <summary>
    /// No step is run here: creation, a move through the transform and deactivation must show up in
    /// the very next query.
    /// </summary>
    [Fact]
    public void A_collider_added_this_frame_is_found_at_once_and_a_removed_one_is_gone()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("new", new Vector3(0, 0, 0), Vector3.One);
        var buffer = new Collider[4];
        Assert.Equal(1, f.Physics.SphereOverlap(Vector3.Zero, 1f, buffer));

        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(0, f.Physics.SphereOverlap(Vector3.Zero, 1f, buffer));
        Assert.Equal(1, f.Physics.SphereOverlap(new Vector3(10, 0, 0), 1f, buffer));

        box.SceneObject.SetActive(false);
        Assert.Equal(0, f.Physics.SphereOverlap(new Vector3(10, 0, 0), 1f, buffer));
    }

    [Fact]
    public void Queries_between_steps_see_bodies_and_colliders_moved_by_hand_or_by_their_parent()
    {
        using var f = new PhysicsFixture();
        var rb = f.Body("car", new Vector3(0, 0, 0), Vector3.One);
        // There is no ground in this scene, so with gravity on the body would fall away from the
        // places queried below.
        rb.UseGravity = false;
        var holder = f.Scene.CreateObject("holder");
        var wall = f.Box("wall", new Vector3(0, 0, 20), Vector3.One);
        // The holder stands at the origin, so the wall keeps its place at z 20 and later moves by
        // as much as the holder does.
        wall.Transform.SetParent(holder.Transform);
        var buffer = new Collider[4];
        f.RunSteps(2);
        Assert.Equal(1, f.Physics.SphereOverlap(Vector3.Zero, 1f, buffer));

        // Queries made after a step, with nothing moved, leave the next move still to be seen.
        Assert.Equal(0, f.Physics.SphereOverlap(new Vector3(10, 0, 0), 1f, buffer));
        rb.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(1, f.Physics.SphereOverlap(new Vector3(10, 0, 0), 1f, buffer));
        Assert.Equal(0, f.Physics.SphereOverlap(Vector3.Zero, 1f, buffer));

        holder.Transform.Position = new Vector3(0, 0, -20);
        // Moving the holder by -20 brings the wall from z 20 to the origin. The car is already at
        // x 10, so the wall is what this ray can meet.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("wall", hit.Collider!.Name);
        f.RunSteps(1);
        // The step must start from the position set by hand; falling back to the pose from before
        // the move would put the car at the origin again.
        Assert.Equal(new Vector3(10, 0, 0), rb.Transform.Position);
    }

    [Fact]
    public void SphereOverlap_fills_the_buffer_once_per_collider_within_the_mask()
    {
        using var f = new PhysicsFixture();
        f.GroundMesh(cells: 10, cell: 2f);                 // many triangles, one collider
        for (int i = 0; i < 5; i++) f.Box("crate" + i, new Vector3(i * 1.5f, 0.5f, 0), Vector3.One, PhysicsFixture.BodyLayer);
        f.Box("far", new Vector3(0, 0.5f, 8), Vector3.One, PhysicsFixture.BodyLayer);

        var buffer = new Collider[10];
        // The sphere spans x from -1 to 7, which takes in the five crates at x 0 to 6, and it also
        // cuts the ground: 6 in total. The near face of "far" is at z 7.5, beyond the radius of 4.
        int all = f.Physics.SphereOverlap(new Vector3(3, 0.5f, 0), 4f, buffer);
        Assert.Equal(6, all);
        // Only the first entries, as many as the returned count, were filled; the rest of the
        // buffer is still null.
        Assert.Single(buffer.Take(all), c => c.Name == "terrain");
        Assert.DoesNotContain(buffer.Take(all), c => c.Name == "far");

        Assert.Equal(5, f.Physics.SphereOverlap(new Vector3(3, 0.5f, 0), 4f, buffer, Bodies));
        // Five crates match but the buffer holds two, so the count stops at the buffer's length.
        Assert.Equal(2, f.Physics.SphereOverlap(new Vector3(3, 0.5f, 0), 4f, new Collider[2], Bodies));
        Assert.Equal(1, f.Physics.SphereOverlap(new Vector3(3, 0.5f, 0), 4f, buffer, Ground));
        // A sphere that only reaches the crate's bounding box corner does not touch the crate.
        Assert.Equal(0, f.Physics.SphereOverlap(new Vector3(0.95f, 1.95f, 0.95f), 0.6f, buffer, Bodies));
    }

    [Fact]
    public void BoxOverlap_follows_the_box_rotation()
    {
        using var f = new PhysicsFixture();
        f.Box("a", new Vector3(3, 0, 0), Vector3.One, PhysicsFixture.BodyLayer);
        var buffer = new Collider[4];
        var half = new Vector3(0.2f, 0.2f, 2f);          // a long thin box along z

        // The target's near face is at x 2.5. Unturned, the box reaches x 0.2; turned, it reaches
        // 2, still short; turned and moved to x 1, it reaches 3 and overlaps.
        Assert.Equal(0, f.Physics.BoxOverlap(Vector3.Zero, half, Quaternion.Identity, buffer));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);   // now along x
        Assert.Equal(0, f.Physics.BoxOverlap(Vector3.Zero, half, turned, buffer));
        Assert.Equal(1, f.Physics.BoxOverlap(new Vector3(1f, 0, 0), half, turned, buffer));
        Assert.Equal("a", buffer[0].Name);
        Assert.Equal(0, f.Physics.BoxOverlap(new Vector3(1f, 0, 0), half, Quaternion.Identity, buffer));
    }

    [Fact]
    public void SphereCast_reports_the_first_collider_in_the_way()
    {
        using var f = new PhysicsFixture();
        f.Box("near", new Vector3(0, 0, 10), Vector3.One, PhysicsFixture.BodyLayer);
        f.Box("far", new Vector3(0.8f, 0, 20), Vector3.One, PhysicsFixture.BodyLayer);
        f.Box("behind", new Vector3(0, 0, -5), Vector3.One, PhysicsFixture.BodyLayer);

        // The near face of "near" is at z 9.5, so a sphere of radius 1 touches it once its centre
        // has travelled 8.5. Distance measures the centre's travel, Point the place of contact.
        // "behind" lies against the direction and must not count.
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit, 50f, Bodies));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(8.5f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);

        // Off to the side the thin ray misses "near" but the wide sphere still grazes "far".
        Assert.True(f.Physics.SphereCast(new Vector3(2f, 0, 12), 1f, Vector3.UnitZ, out hit, 50f, Bodies));
        // The sphere covers x from 1 to 3 and "far" ends at x 1.3, so they meet; a ray at x 2
        // passes it by.
        Assert.Equal("far", hit.Collider.Name);
        Assert.False(f.Physics.Raycast(new Vector3(2f, 0, 12), Vector3.UnitZ, out _, 50f, Bodies));
        // A length of 8 ends before the contact at 8.5.
        Assert.False(f.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, 8f, Bodies));
    }
}
