using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.Tests;

/// <summary>
/// The kept static picture's framebuffer moves, against targets that behave as GL's do: drawing goes to the
/// last target bound, and a copy leaves its destination bound for drawing.
/// </summary>
public class StaticPictureTargetsTests
{
    private const uint Frame = 7, Kept = 8, Window = 0;

    private sealed class FakeTargets : IFramebufferOps
    {
        public readonly Dictionary<uint, List<string>> Content = new() { [Window] = [], [Frame] = [], [Kept] = [] };
        public uint Bound = Window;

        public void Draw(string what) => Content[Bound].Add(what);
        public void Flush() { }
        public void Bind(uint target) => Bound = target;
        public void Clear() => Content[Bound].Clear();

        public void Blit(uint from, uint to, int width, int height, bool withDepth)
        {
            Content[to] = [.. Content[from]];
            Bound = to;
        }
    }

    /// <summary>One frame as the renderer draws it: the static meshes only when recording, then the moving ones.</summary>
    private static StaticLayer DrawFrame(StaticPictureTargets picture, FakeTargets gl, long key, string car)
    {
        var layer = picture.Begin(key);
        if (layer == StaticLayer.Recording)
        {
            gl.Draw("ground");
            picture.EndStatic();
        }
        gl.Draw(car);
        Assert.True(picture.End());
        gl.Draw("interface");
        return layer;
    }

    [Fact]
    public void Moving_meshes_never_land_in_the_kept_picture()
    {
        var gl = new FakeTargets();
        var picture = new StaticPictureTargets(gl);
        picture.SetTargets(Frame, Kept, 1280, 720);

        Assert.Equal(StaticLayer.Recording, DrawFrame(picture, gl, key: 1, car: "car at 1"));
        Assert.Equal(["ground", "car at 1", "interface"], gl.Content[Window]);
        Assert.Equal(["ground"], gl.Content[Kept]);

        // The camera holds still: later frames start from the kept ground and show the car once, where it is now.
        foreach (var car in new[] { "car at 2", "car at 3" })
        {
            Assert.Equal(StaticLayer.Restored, DrawFrame(picture, gl, key: 1, car));
            Assert.Equal(["ground", car, "interface"], gl.Content[Window]);
            Assert.Equal(["ground"], gl.Content[Kept]);
        }

        // The camera moves: the picture is recorded again, and new targets start with nothing kept.
        Assert.Equal(StaticLayer.Recording, DrawFrame(picture, gl, key: 2, car: "car at 4"));
        Assert.Equal(["ground", "car at 4", "interface"], gl.Content[Window]);
        picture.SetTargets(Frame, Kept, 1920, 1080);
        Assert.Equal(StaticLayer.Recording, DrawFrame(picture, gl, key: 2, car: "car at 5"));
        Assert.Equal(Window, gl.Bound);
        Assert.False(picture.End());
    }
}
