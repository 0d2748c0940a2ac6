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

    /// <summary>A "SpriteManager" object under <paramref name="parent"/>, its sprites painted for <paramref name="backend"/>.</summary>
    public static SpriteManager Build(SceneObject parent, IRenderBackend backend)
    {
        var manager = parent.CreateChild("SpriteManager").AddComponent<SpriteManager>();
        var sprites = SpritesFor(backend);
        manager.SetSprites(sprites.Select(s => new SpriteSource(s.Name, s)));
        return manager;
    }
}
