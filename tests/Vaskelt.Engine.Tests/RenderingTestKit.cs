/*
 * Replaces a graphics device in tests with a backend that only writes down what it is asked, and
 * builds the small world those tests run in. A Renderer drives the backend from BeginFrame to
 * EndFrame, and the test reads the lists afterwards. BeginFrame empties the draw lists but not
 * Calls, so a test that compares the call order of several frames has to clear Calls between them.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Tests;

/// <summary>A backend that writes down what it was asked to draw.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Calls = [];
    public readonly List<(Mesh Mesh, Material Material, Matrix4x4 World)> Meshes = [];
    public readonly List<(Rect Rect, Color Color)> Rects = [];
    public readonly List<(string Text, Vector2 Position, float Size, Color Color)> Texts = [];
    public CameraView? LastView;

    public bool IsHeadless => false;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void BeginFrame(RenderSettings settings) { Calls.Add("begin"); Meshes.Clear(); Instanced.Clear(); Rects.Clear(); Texts.Clear(); }
    public void BeginWorld(in CameraView view, RenderSettings settings) { Calls.Add("world"); LastView = view; }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Meshes.Add((mesh, material, world));

    /// <summary>Instanced draws as they came: the mesh and how many copies.</summary>
    public readonly List<(Mesh Mesh, int Count)> Instanced = [];

    /// <summary>
    /// Copies also go into Meshes one by one, so its count is the same whether meshes arrive singly
    /// or instanced: four wheels in one call give one entry here and four there.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> worlds)
    {
        Instanced.Add((mesh, worlds.Length));
        foreach (var w in worlds) Meshes.Add((mesh, material, w));
    }

    /// <summary>When set, the backend keeps a static picture like a real one: per key, saved by EndStaticLayer.</summary>
    public bool KeepsStaticLayer;
    /// <summary>
    /// Null until the first EndStaticLayer, so no key can match before a picture has been finished.
    /// </summary>
    public long? KeptKey;
    private long _recordingKey;

    /// <summary>
    /// Only a key equal to the kept one restores. Another key is remembered and becomes KeptKey in
    /// EndStaticLayer, so a recording that never ends leaves the earlier picture in force.
    /// </summary>
    public StaticLayer BeginWorldWithStaticLayer(in CameraView view, RenderSettings settings, long staticKey)
    {
        if (!KeepsStaticLayer) { BeginWorld(view, settings); return StaticLayer.None; }
        LastView = view;
        if (KeptKey == staticKey) { Calls.Add("world restored"); return StaticLayer.Restored; }
        _recordingKey = staticKey;
        Calls.Add("world recording");
        return StaticLayer.Recording;
    }

    public void EndStaticLayer()
    {
        Calls.Add("static kept");
        KeptKey = _recordingKey;
    }

    public void DrawSky(RenderSettings settings) => Calls.Add("sky");
    public void EndWorld() => Calls.Add("end world");
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => Rects.Add((rect, color));
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) => Rects.Add((destination, tint));
    public void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color) => Texts.Add((text.Value, position, size, color));
    public Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing) => NullRenderBackend.EstimateTextSize(text.Value, size, spacing);
    public bool EndFrame(string? screenshotPath = null) { Calls.Add("present"); return true; }
    public void Dispose() { }
}

internal static class TestWorlds
{
    public static (World World, Scene Scene) New()
    {
        var world = new World { RethrowComponentExceptions = true };
        world.Scenes.Register("Test", _ => { });
        return (world, world.Scenes.LoadScene("Test"));
    }
}
