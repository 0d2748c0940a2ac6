using Sources.Game;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Sprites;

/// <summary>Builds the scene's sprite manager with every painted sprite under its identifier.</summary>
public static class SpriteManagerFactory
{
    private static List<Sprite>? _cache;
    private static IRenderBackend? _cachedFor;

    /// <summary>The sprites for this backend, painted once per backend.</summary>
    public static IReadOnlyList<Sprite> SpritesFor(IRenderBackend backend)
    {
        if (_cache == null || !ReferenceEquals(_cachedFor, backend))
        {
            _cache = GameSprites.Build(backend);
            _cachedFor = backend;
        }
        return _cache;
    }

    /// <summary>
    /// Paints the sprites for <paramref name="backend"/> a few at a time, one step per frame of a loading
    /// screen; afterwards <see cref="SpritesFor"/> and <see cref="Build"/> find them painted.
    /// </summary>
    public static IEnumerable<int> PaintInSteps(IRenderBackend backend, int perStep)
    {
        if (_cache != null && ReferenceEquals(_cachedFor, backend)) yield break;
        var list = new List<Sprite>();
        foreach (var painted in GameSprites.BuildInSteps(backend, list, perStep)) yield return painted;
        _cache = list;
        _cachedFor = backend;
    }

    /// <summary>A "SpriteManager" object under <paramref name="parent"/>, its sprites painted for <paramref name="backend"/>.</summary>
    public static SpriteManager Build(SceneObject parent, IRenderBackend backend)
    {
        var manager = parent.CreateChild("SpriteManager").AddComponent<SpriteManager>();
        var sprites = SpritesFor(backend);
        manager.SetSprites(sprites.Select(s => new SpriteSource(s.Name, s)));
        return manager;
    }
}
