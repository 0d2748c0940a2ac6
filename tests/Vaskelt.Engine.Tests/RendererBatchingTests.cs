using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests;

/// <summary>How the renderer groups meshes into instanced draws and keeps the picture of the static ones.</summary>
public class RendererBatchingTests
{
    private static (World World, Scene Scene, Renderer Renderer, RecordingBackend Backend, Camera Camera) NewView()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend();
        var renderer = new Renderer(world, backend);
        var camera = scene.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -20);
        camera.Transform.LookAt(Vector3.Zero);
        return (world, scene, renderer, backend, camera);
    }

    private static MeshRenderer Add(Scene scene, Mesh mesh, Vector3 at, Material? material = null, bool isStatic = false)
    {
        var r = scene.CreateObject("m").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        r.Transform.Position = at;
        return r;
    }

    [Fact]
    public void A_mesh_seen_several_times_with_one_material_is_one_instanced_draw()
    {
        var (_, scene, renderer, backend, _) = NewView();
        var wheel = Mesh.Cylinder(0.4f, 0.3f, 6);
        var body = Mesh.Cube();
        var red = new Material(Color.Red);
        for (int i = 0; i < 4; i++) Add(scene, wheel, new Vector3(i, 0, 0));
        Add(scene, wheel, new Vector3(0, 0, 2), red);
        Add(scene, body, new Vector3(0, 1, 0));

        renderer.Render();
        // Four default wheels together; the red wheel and the body on their own, through the plain draw.
        Assert.Equal([(wheel, 4)], backend.Instanced);
        Assert.Equal(6, backend.Meshes.Count);
        Assert.Equal(6, renderer.DrawnMeshCount);
        Assert.Single(backend.Meshes, m => m.Material == red);
        var wheelPlaces = backend.Meshes.Where(m => m.Mesh == wheel && m.Material == Material.Default).Select(m => m.World.Translation.X);
        Assert.Equal([0f, 1f, 2f, 3f], wheelPlaces.Order());
    }

    [Fact]
    public void The_static_picture_is_kept_while_camera_and_static_meshes_stay_put()
    {
        var (world, scene, renderer, backend, camera) = NewView();
        backend.KeepsStaticLayer = true;
        var ground = Add(scene, Mesh.Plane(20, 20), Vector3.Zero, isStatic: true);
        var car = Add(scene, Mesh.Cube(), new Vector3(0, 0.5f, 0));

        string[] Frame()
        {
            backend.Calls.Clear();
            renderer.Render();
            return [.. backend.Calls];
        }

        // First sight: nothing to compare with, so everything draws straight away.
        Assert.Equal(["begin", "world", "sky", "end world", "present"], Frame());
        Assert.Equal(2, backend.Meshes.Count);

        // Still: the static part and the sky are drawn and kept, then the rest.
        Assert.Equal(["begin", "world recording", "sky", "static kept", "end world", "present"], Frame());
        Assert.Equal(2, backend.Meshes.Count);

        // Still again: only the car is drawn; the moving car never spoils the picture.
        car.Transform.Position = new Vector3(3, 0.5f, 0);
        Assert.Equal(["begin", "world restored", "end world", "present"], Frame());
        Assert.Same(car.Mesh, Assert.Single(backend.Meshes).Mesh);
        Assert.Equal(2, renderer.DrawnMeshCount);

        // A static mesh that changes look is redrawn.
        ground.Material = new Material(Color.Green);
        Assert.Equal("world", Frame()[1]);
        Assert.Equal("world recording", Frame()[1]);
        Assert.Equal("world restored", Frame()[1]);

        // So is a static mesh that goes away, and a camera that moves.
        ground.Enabled = false;
        Assert.Equal("world", Frame()[1]);
        Assert.Equal("world recording", Frame()[1]);
        camera.Transform.Position += Vector3.UnitX;
        Assert.Equal("world", Frame()[1]);
        Assert.Equal("world recording", Frame()[1]);
        world.Step(0.016f);
        Assert.Equal("world restored", Frame()[1]);
    }

    [Fact]
    public void A_backend_without_a_static_picture_draws_everything_every_frame()
    {
        var (_, scene, renderer, backend, _) = NewView();
        Add(scene, Mesh.Plane(20, 20), Vector3.Zero, isStatic: true);
        Add(scene, Mesh.Cube(), new Vector3(0, 0.5f, 0));
        for (int i = 0; i < 3; i++)
        {
            backend.Calls.Clear();
            renderer.Render();
            Assert.Equal(["begin", "world", "sky", "end world", "present"], backend.Calls);
            Assert.Equal(2, backend.Meshes.Count);
        }
    }
}
