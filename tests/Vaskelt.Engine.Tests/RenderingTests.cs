/*
 * Checks the rendering side without a graphics device: mesh geometry, camera projection, the
 * renderer's choice of camera and meshes, and the light direction setting. The geometry and camera
 * tests compare results with values worked out by hand or by a second route. The renderer tests
 * build a world, call Render and then read what the RecordingBackend wrote down, and each test
 * makes its own world so that no cameras or meshes carry over.
 */
using System.Numerics;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// Each shape must enclose the origin, because the test takes the direction from the origin to
    /// a triangle as outwards. A flat plane through the origin would give a dot product of zero and
    /// fail.
    /// </summary>
    public static TheoryData<string, Mesh> Primitives => new()
    {
        { "box", Mesh.Box(new Vector3(2, 1, 3)) },
        { "cylinder", Mesh.Cylinder(0.5f, 1f, 6) },
        { "cone", Mesh.Cone(1f, 2f, 7) },
        { "sphere", Mesh.Sphere(1f, 8, 6) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_are_flat_shaded_and_face_outwards(string name, Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        // Corners are read three at a time without an index list, so each triangle owns its
        // vertices and can carry its own flat normal.
        for (int i = 0; i < v.Length; i += 3)
        {
            // The order of the corners decides the sign of this cross product, so swapping two of
            // them turns the face inwards and fails the check below.
            var face = Vector3.Normalize(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]));
            var centroid = (v[i] + v[i + 1] + v[i + 2]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(n[i + k], face) < 1e-4f, $"{name}: normal of corner {i + k} is not the face normal");
        }
    }

    [Fact]
    public void Low_poly_counts_stay_low()
    {
        Assert.Equal(12, Mesh.Cube().TriangleCount);
        Assert.Equal(6 * 4, Mesh.Cylinder(1, 1, 6).TriangleCount); // side quad + two caps per side
        // 3 by 4 cells with two triangles each give 24.
        Assert.Equal(2 * 3 * 4, Mesh.Plane(10, 10, 3, 4).TriangleCount);
    }

    [Fact]
    public void Builder_merges_transformed_tinted_primitives_into_one_mesh()
    {
        var red = new Color(1, 0, 0);
        var wheel = Mesh.Cylinder(0.4f, 0.2f, 6, Color.White);
        // Row vectors apply the left matrix first, so x becomes 5 - x. The negative scale also
        // reverses the corner order, which is the case the last loop checks.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var model = new MeshBuilder()
            .AddBox(new Vector3(0, 1, 0), new Vector3(2, 1, 4), red)
            .AddMesh(wheel, Matrix4x4.CreateTranslation(1, 0, 1), new Color(0.5f, 0.5f, 0.5f))
            .AddMesh(wheel, mirror)
            .Build("car");

        // 12 for the box and 24 for each wheel make 60.
        Assert.Equal(12 + 2 * wheel.TriangleCount, model.TriangleCount);
        var colors = model.Colors;
        Assert.Equal(red, colors[0]);
        // The box fills 12 * 3 = 36 vertices, so index 36 is the first corner of the first wheel.
        // Its white colour takes on the grey tint.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), colors[36]);
        // The box spans y 0.5..1.5, the first wheel sits at x 0.6..1.4.
        Assert.Equal(0.5f, model.Vertices[..36].ToArray().Min(p => p.Y), 4);
        Assert.Equal(1.4f, model.Vertices.Slice(36, wheel.VertexCount).ToArray().Max(p => p.X), 3);
        // A mirrored copy keeps its faces pointing out of the wheel's centre.
        var mirrored = model.Vertices[(36 + wheel.VertexCount)..];
        var normals = model.Normals[(36 + wheel.VertexCount)..];
        for (int i = 0; i < mirrored.Length; i += 3)
        {
            // Moving the centroid back by the wheel's offset of 5 makes it relative to the wheel's
            // own centre, so the sign of the dot product tells outwards from inwards.
            var centroid = (mirrored[i] + mirrored[i + 1] + mirrored[i + 2]) / 3f - new Vector3(5, 0, 0);
            Assert.True(Vector3.Dot(normals[i], centroid) > 0);
        }
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data_and_counts_versions()
    {
        var mesh = new Mesh("m");
        // Three positions with one normal: the lengths differ.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY], [Color.White, Color.White, Color.White]));
        // The lengths agree here, but two vertices do not make a triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.One], [Vector3.UnitY, Vector3.UnitY], [Color.White, Color.White]));
        var three = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var up = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var white = new[] { Color.White, Color.White, Color.White };
        // Index 3 is one past the last of three vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, up, white, [0, 1, 3]));
        int before = mesh.Version;
        // The order 0, 2, 1 gives Z cross X, which is +Y and so agrees with the normals passed in.
        mesh.SetData(three, up, white, [0, 2, 1]);
        Assert.True(mesh.Version > before);
        Assert.Equal(1, mesh.TriangleCount);
    }

    /// <summary>
    /// The position has to be set before LookAt, since the direction to the target depends on where
    /// the camera stands.
    /// </summary>
    private static Camera NewCamera(Vector3 position, Vector3 lookAt)
    {
        var (_, scene) = TestWorlds.New();
        var camera = scene.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    [Fact]
    public void Camera_projects_with_plus_x_on_the_right_and_y_up()
    {
        var screen = new Vector2(1280, 720);
        var camera = NewCamera(new Vector3(0, 0, -10), Vector3.Zero);

        // X and Y are pixels and Z is the distance in front of the camera. The target lies on the
        // view axis, so it lands on half of 1280 by 720, at depth 10.
        var center = camera.WorldToScreenPoint(Vector3.Zero, screen);
        Assert.Equal(640, center.X, 2);
        Assert.Equal(360, center.Y, 2);
        Assert.Equal(10, center.Z, 2);

        // Taking the camera's own Right avoids assuming which world axis lies to the right. Pixel
        // Y grows downwards, so a point above the centre has a Y below 360.
        var right = camera.WorldToScreenPoint(camera.Transform.Right * 2, screen);
        var up = camera.WorldToScreenPoint(Vector3.UnitY * 2, screen);
        Assert.True(right.X > 700, $"the camera's right shows at x = {right.X}");
        Assert.True(up.Y < 300, $"up shows at y = {up.Y}");
        // This point lies 10 units behind the camera at z = -10, so its depth is negative.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -20), screen).Z < 0);
    }

    [Fact]
    public void Screen_ray_goes_back_through_the_projected_point()
    {
        var screen = new Vector2(1920, 1080);
        var camera = NewCamera(new Vector3(8, 12, -15), new Vector3(0, 0, 3));
        camera.FieldOfView = 45;
        var target = new Vector3(3, 1, 2);
        var pixel = camera.WorldToScreenPoint(target, screen);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y), screen);
        // Projects the target onto the ray to find the ray's nearest point. This holds only for a
        // direction of length one, which the last assertion checks.
        var toTarget = target - origin;
        var closest = origin + direction * Vector3.Dot(toTarget, direction);
        Assert.True(Vector3.Distance(closest, target) < 1e-2f);
        Assert.Equal(1f, direction.Length(), 4);
    }

    [Fact]
    public void Renderer_draws_live_renderers_through_the_highest_enabled_camera()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend();
        var renderer = new Renderer(world, backend);

        // Two cameras keep the default depth and one gets 5. The tie is used later, when the top
        // camera is off and the earlier of the two must win.
        var low = scene.CreateObject("low").AddComponent<Camera>();
        low.Transform.Position = new Vector3(0, 5, -20);
        var high = scene.CreateObject("high").AddComponent<Camera>();
        high.Depth = 5;
        high.Transform.Position = new Vector3(0, 30, -30);
        high.Transform.LookAt(Vector3.Zero);
        var lowOther = scene.CreateObject("tie").AddComponent<Camera>();
        lowOther.Transform.Position = new Vector3(99, 0, 0);

        var box = Mesh.Cube();
        var material = new Material(Color.Red);
        var a = scene.CreateObject("a").AddComponent<MeshRenderer>();
        a.Mesh = box;
        a.Material = material;
        a.Transform.Position = new Vector3(1, 0, 0);
        var b = scene.CreateObject("b").AddComponent<MeshRenderer>();
        b.Mesh = box;
        // The top camera looks from (0, 30, -30) to the origin, so this mesh sits straight behind
        // it and is the one culled.
        var behind = scene.CreateObject("behind").AddComponent<MeshRenderer>();
        behind.Mesh = box;
        behind.Transform.Position = new Vector3(0, 60, -60);
        // Without a mesh it counts neither as drawn nor as culled, until a mesh is given to it
        // below.
        var empty = scene.CreateObject("empty").AddComponent<MeshRenderer>();

        renderer.Render();
        Assert.Equal(["begin", "world", "sky", "end world", "present"], backend.Calls);
        Assert.Equal(high.Transform.Position, backend.LastView!.Value.Position);
        Assert.Equal(2, backend.Meshes.Count);
        Assert.Equal(1, renderer.CulledMeshCount);
        // The two boxes share a mesh, so their X position tells them apart. The one at 0 was given
        // no material and gets the default.
        Assert.Same(material, backend.Meshes.Single(m => m.World.Translation.X == 1).Material);
        Assert.Same(Material.Default, backend.Meshes.Single(m => m.World.Translation.X == 0).Material);

        // Disabling the top camera falls back to the earliest enabled of the rest; a disabled renderer disappears.
        high.Enabled = false;
        // One renderer is switched off by itself and the other through its object; both ways must
        // hide it. The low camera stands at z = -20 and does not see the mesh at z = -60 either.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        var swapped = Mesh.Sphere(1f);
        empty.Mesh = swapped;
        renderer.Render();
        Assert.Equal(low.Transform.Position, backend.LastView!.Value.Position);
        Assert.Same(swapped, Assert.Single(backend.Meshes).Mesh);

        // Destroyed objects leave the registry.
        empty.SceneObject.Destroy();
        // Destruction waits for the end of a step, so rendering before this step would still find
        // the object.
        world.Step(0.016f);
        renderer.Render();
        Assert.Empty(backend.Meshes);
        Assert.Equal(1, RenderRegistry.Of(world).RendererCount); // "behind" is still live, only culled
    }

    [Fact]
    public void Without_a_camera_only_the_sky_and_interface_draw_and_headless_draws_nothing()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend();
        var renderer = new Renderer(world, backend);
        scene.CreateObject("a").AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        renderer.Render();
        // No "world" or "end world" appears, and the cube is not drawn, because there is no view
        // to draw it through.
        Assert.Equal(["begin", "sky", "present"], backend.Calls);

        var (world2, scene2) = TestWorlds.New();
        var headless = new Renderer(world2, new NullRenderBackend());
        scene2.CreateObject("cam").AddComponent<Camera>();
        Assert.True(headless.Render());
        // A frame without a screenshot path succeeds on the null backend, while asking for a
        // picture returns false.
        Assert.False(headless.Render("shot.png"));
        Assert.Equal(0, headless.DrawnMeshCount);
    }

    [Fact]
    public void Render_settings_keep_the_light_direction_normalised()
    {
        var settings = new RenderSettings { LightDirection = new Vector3(0, -10, 0) };
        Assert.Equal(-Vector3.UnitY, settings.LightDirection);
        // A zero vector has no direction, and dividing it by its length would give NaN, so the
        // setting must still hold a unit vector afterwards.
        settings.LightDirection = Vector3.Zero;
        Assert.Equal(-Vector3.UnitY, settings.LightDirection);
    }
}
