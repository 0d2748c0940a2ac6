using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Sources.Game;

/// <summary>One entry of the sprite list: an identifier and its picture.</summary>
public sealed class SpriteSource
{
    public string Id = "";
    public Sprite? Sprite;

    public SpriteSource() { }

    public SpriteSource(string id, Sprite? sprite)
    {
        Id = id;
        Sprite = sprite;
    }
}

/// <summary>
/// Pictures by identifier, for interface elements that change their look at run time (active and
/// inactive buttons, borders, timer skins).
/// </summary>
public sealed class SpriteManager : Component
{
    private readonly List<SpriteSource> _spritesList = [];

    public IReadOnlyList<SpriteSource> SpritesList => _spritesList;

    /// <summary>Replaces the list (the scene's content sets it once).</summary>
    public void SetSprites(IEnumerable<SpriteSource> sprites)
    {
        _spritesList.Clear();
        _spritesList.AddRange(sprites);
    }

    /// <summary>The picture of the first entry with exactly this identifier, or none (logged).</summary>
    public Sprite? GetSpriteById(string id)
    {
        foreach (var source in _spritesList)
        {
            if (source == null || !string.Equals(source.Id, id, StringComparison.Ordinal)) continue;
            if (source.Sprite != null) return source.Sprite;
            break;
        }
        Log.Error("There is no sprite with Id = " + id);
        return null;
    }
}
