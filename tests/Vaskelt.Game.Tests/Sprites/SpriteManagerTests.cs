/*
 * Checks sprite lookup by identifier and the pictures the game generates for it. Lookup rules are
 * tested on a small hand-made list, then the manager built by SpriteManagerFactory is asked for
 * the identifiers the interface and the location data use. The remaining tests go below the
 * manager to GameSprites, looking at slicing borders and at painted pixels. Tests share no mutable
 * state: they build their own world or sprites on a null render backend or blank textures, and so
 * need no graphics device.
 */
using Content.Sprites;
using Sources.Game;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Balance;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Sprites;

public class SpriteManagerTests
{
    /// <summary>Every identifier the game's interface asks for.</summary>
    public static readonly string[] RequestedIds =
    [
        "ChallengeButtonBackground_active", "ChallengeButtonBackground_inactive", "ChallengeTimerBackground_active",
        "ChallengeTimerBackground_inactive", "ChallengeTimerImage_active", "ChallengeTimerImage_inactive",
        "CollectionTabButton_active", "CollectionTabButton_inactive", "LocationButtonBorder_current",
        "LocationButtonBorder_gold", "LocationButtonBorder_grey", "LocationButton_comingSoon", "LocationUpgrade_green",
        "LocationUpgrade_grey", "LocationUpgrade_orange", "button_green", "button_purple", "cascade_button_active",
        "cascade_button_inactive", "cascade_button_fill_active", "cascade_button_fill_inactive",
        "levelUp_fillbar_locked", "levelUp_fillbar_unlocked", "BoxesHudAmount_red", "BoxesHudAmount_orange",
        "push_icon_small", "push_icon_big",
    ];

    /// <summary>
    /// Rethrowing component exceptions lets a failure inside the manager fail the test instead of
    /// being swallowed by the world.
    /// </summary>
    private static SpriteManager NewManager(params SpriteSource[] sources)
    {
        var world = new World { RethrowComponentExceptions = true };
        var manager = world.LoadEmptyScene("T").CreateObject("sprites").AddComponent<SpriteManager>();
        manager.SetSprites(sources);
        return manager;
    }

    /// <summary>
    /// The name is what the lookup test compares, since blank pictures of equal size cannot
    /// otherwise be told apart.
    /// </summary>
    private static Sprite Pic(string name) => new(Texture.Blank(4, 4)) { Name = name };

    [Theory]
    // id asked for -> name of the picture returned, or null (and the error logged)
    [InlineData("a", "first a")]
    [InlineData("b", "b")]
    [InlineData("A", null)]
    [InlineData("a ", null)]
    [InlineData("missing", null)]
    [InlineData("empty", null)]
    [InlineData("", null)]
    public void Lookup_is_exact_first_match_wins_and_a_miss_is_logged(string id, string? expected)
    {
        // The list holds two traps. "a" occurs twice, and the earlier picture must win. "empty"
        // occurs first without a picture, and the search must stop there: it returns null and logs
        // an error instead of going on to "later empty".
        var manager = NewManager(
            new SpriteSource("a", Pic("first a")), new SpriteSource("b", Pic("b")), new SpriteSource("a", Pic("second a")),
            new SpriteSource("empty", null), new SpriteSource("empty", Pic("later empty")));
        // Capture starts after SetSprites, so the counts below cover the lookups alone.
        using var log = new LogCapture();
        Assert.Equal(expected, manager.GetSpriteById(id)?.Name);
        Assert.Equal(expected == null ? ["There is no sprite with Id = " + id] : [], log.Errors);
        manager.GetSpriteById(id);
        Assert.Equal(expected == null ? 2 : 0, log.Errors.Count); // logged on every request
    }

    [Fact]
    public void Scene_sprite_manager_holds_every_requested_identifier_with_a_picture()
    {
        var world = new World { RethrowComponentExceptions = true };
        var root = world.LoadEmptyScene("T").CreateObject("Managers");
        var manager = SpriteManagerFactory.Build(root, new Vaskelt.Engine.Rendering.NullRenderBackend());
        using var log = new LogCapture();
        // A null check is not enough here, because a picture of zero size would resolve and still
        // draw nothing.
        foreach (var id in RequestedIds)
        {
            var sprite = manager.GetSpriteById(id);
            Assert.NotNull(sprite);
            Assert.True(sprite!.Width > 0 && sprite.Height > 0, id);
        }
        // Location and vehicle identifiers are composed from a prefix and a name, so a new name in
        // either list needs a sprite registered under the matching prefix.
        foreach (var name in GameSprites.LocationNames) Assert.NotNull(manager.GetSpriteById("location_" + name));
        foreach (var name in GameSprites.MegaVehicleNames) Assert.NotNull(manager.GetSpriteById("mega_" + name));
        // Every shipped location's pictures resolve.
        foreach (var data in global::Content.Locations.LocationDataLoader.LoadAll())
        {
            Assert.NotNull(manager.GetSpriteById(data.LocationIcon));
            Assert.NotNull(manager.GetSpriteById(data.LocationHeaderSprite));
        }
        Assert.Empty(log.Errors);
        var ids = manager.SpritesList.Select(s => s.Id).ToList();
        // Since the first match wins, a duplicate identifier would hide the later picture without
        // any error; comparing the counts exposes it.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Panels_are_sliced_at_their_rounded_corners()
    {
        var sprites = GameSprites.Build(new NullRenderBackend());
        var button = sprites.Single(s => s.Name == "button_green");
        // The texture has twice the panel's size at 2 pixels per unit, so the panel still measures
        // PanelSize units while its edges get double the detail.
        Assert.Equal(GameSprites.PanelSize * 2, button.Texture.Width);
        Assert.Equal(2f, button.PixelsPerUnit);
        // The border is in texture pixels, hence the radius times 2. It must reach past the
        // rounded corner, or stretching would distort the curve, and stay below half the width, or
        // no middle would be left to stretch.
        Assert.True(button.Border.Left > GameSprites.PanelRadius * 2 && button.Border.Left < button.Texture.Width / 2);
        Assert.True(sprites.Single(s => s.Name == "icon_coin").Border.IsZero);
    }

    /// <summary>
    /// Points are given as fractions of the texture, so the rows hold at any texture size. The
    /// frame is probed twice, in its hollow centre and on its rim near y = 0.04.
    /// </summary>
    [Theory]
    [InlineData("button_green", 0.5f, 0.5f, true)]
    [InlineData("button_green", 0.005f, 0.005f, false)] // outside the rounded corner
    [InlineData("LocationButtonBorder_gold", 0.5f, 0.5f, false)] // a frame is hollow
    [InlineData("LocationButtonBorder_gold", 0.5f, 0.04f, true)]
    [InlineData("icon_coin", 0.5f, 0.5f, true)]
    [InlineData("icon_coin", 0.02f, 0.02f, false)]
    public void Painted_pixels_fill_the_shape_and_leave_the_rest_clear(string id, float u, float v, bool opaque)
    {
        var (_, painter, border) = GameSprites.Definitions().Single(d => d.Id == id);
        // Rasterizing is switched on explicitly because the test reads Pixels, which may be null.
        var sprite = painter.Build(new NullRenderBackend { RasterizeSprites = true }, id, border);
        var tex = sprite.Texture;
        int x = (int)(u * tex.Width), y = (int)(v * tex.Height);
        // Pixels are stored row by row, four bytes apiece with alpha last. In a texture 100 wide,
        // the point (50, 4) has its alpha at (4 * 100 + 50) * 4 + 3 = 1803.
        byte alpha = tex.Pixels![(y * tex.Width + x) * 4 + 3];
        Assert.Equal(opaque, alpha > 200);
        // The gap between 40 and 200 means a half-transparent pixel fails in both kinds of row, so
        // sample points must keep clear of smoothed edges.
        if (!opaque) Assert.True(alpha < 40, $"alpha {alpha}");
    }
}
