/*
 * Paints the settings window's small pictures as vector drawings and hands each, under its
 * identifier, to the callback given to AddAll. Each private method makes a new SpritePainter, lays
 * shapes on it from back to front and returns it, so a later shape covers an earlier one and the
 * order of the calls is part of the picture. Coordinates are in the painter's own units, with y
 * running downwards. Nothing is kept between calls, and no render backend is needed here.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using static Content.Sprites.SpritePalette;
using Rect = Vaskelt.Engine.Rendering.Rect;

namespace Content.Sprites;

/// <summary>The settings window's pictures: the switch handles, the sound and music icons and a flag per language.</summary>
internal static class SettingsSprites
{
    /// <summary>
    /// Both sizes divide evenly where the flags need it: a third of the height is 32, half the
    /// width 72. Other sizes can lose a unit to integer division and shift the stripes.
    /// </summary>
    public const int FlagWidth = 144, FlagHeight = 96;

    /// <summary>The flag sprite's identifier for a language as the terms table names it.</summary>
    public static string FlagId(string language) => "flag_" + language;

    public static void AddAll(Action<string, SpritePainter, float> add)
    {
        add("switch_handle_on", Handle(Green), 0f);
        add("switch_handle_off", Handle(Grey), 0f);
        add("icon_sound", Speaker(), 0f);
        add("icon_music", Note(), 0f);
        // The identifier becomes "flag_English", with the case kept, so a lookup must spell the
        // language exactly as it is spelled here.
        add(FlagId("English"), EnglishFlag(), 0f);
        add(FlagId("Russian"), RussianFlag(), 0f);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static SpritePainter Handle(ButtonColors c)
    {
        // The face is centred one unit above the rim, so 3 units of rim show at the top and 5 at
        // the bottom, which makes the handle look raised.
        var p = new SpritePainter(64, 64);
        p.Circle(V(32, 32), 31, c.Rim);
        p.Circle(V(32, 31), 27, c.Top, c.Bottom);
        p.Ellipse(V(32, 20), 15, 7, White.WithAlpha(0.3f));
        return p;
    }

    private static SpritePainter Speaker()
    {
        var p = new SpritePainter(GameSprites.IconSize, GameSprites.IconSize);
        p.Circle(V(48, 48), 46, Blue.Rim);
        p.Circle(V(48, 46), 41, Blue.Top, Blue.Bottom);
        p.Rect(new Rect(22, 38, 14, 18), White);
        // The cone's back edge repeats the box's height, 38 to 56, and starts 2 units inside it,
        // so no seam shows.
        p.Polygon(White, V(34, 38), V(50, 24), V(50, 70), V(34, 56));
        p.Arc(V(52, 47), 10, 15, -0.9f, 0.9f, White);
        p.Arc(V(52, 47), 20, 25, -0.9f, 0.9f, White);
        return p;
    }

    private static SpritePainter Note()
    {
        var p = new SpritePainter(GameSprites.IconSize, GameSprites.IconSize);
        p.Circle(V(48, 48), 46, Purple.Rim);
        p.Circle(V(48, 46), 41, Purple.Top, Purple.Bottom);
        p.Ellipse(V(36, 64), 10, 8, White);
        p.Ellipse(V(62, 58), 10, 8, White);
        // Each stem ends inside its note head and under the slanted beam, whose ends at 42 and 74
        // match the stems' outer edges.
        p.Line(V(45, 64), V(45, 26), 6, White, roundCaps: false);
        p.Line(V(71, 58), V(71, 20), 6, White, roundCaps: false);
        p.Polygon(White, V(42, 24), V(74, 17), V(74, 28), V(42, 35));
        return p;
    }

    // The union flag, simplified to what reads at button size: blue field, the saltire and the cross.
    private static SpritePainter EnglishFlag()
    {
        var p = new SpritePainter(FlagWidth, FlagHeight);
        var navy = Color.FromHex("#1F3A8C");
        var red = Color.FromHex("#D6262E");
        p.RoundedRect(new Rect(0, 0, FlagWidth, FlagHeight), 10, navy);
        p.Line(V(4, 4), V(FlagWidth - 4, FlagHeight - 4), 18, White, roundCaps: false);
        p.Line(V(FlagWidth - 4, 4), V(4, FlagHeight - 4), 18, White, roundCaps: false);
        // Red 6 wide over white 18 wide leaves a white border of 6 on each side; the upright cross
        // below keeps the same border with 18 over 30.
        p.Line(V(4, 4), V(FlagWidth - 4, FlagHeight - 4), 6, red, roundCaps: false);
        p.Line(V(FlagWidth - 4, 4), V(4, FlagHeight - 4), 6, red, roundCaps: false);
        p.Rect(new Rect(FlagWidth / 2 - 15, 0, 30, FlagHeight), White);
        p.Rect(new Rect(0, FlagHeight / 2 - 15, FlagWidth, 30), White);
        p.Rect(new Rect(FlagWidth / 2 - 9, 0, 18, FlagHeight), red);
        p.Rect(new Rect(0, FlagHeight / 2 - 9, FlagWidth, 18), red);
        p.RoundedFrame(new Rect(0, 0, FlagWidth, FlagHeight), 10, 4, Ink.WithAlpha(0.5f));
        return p;
    }

    private static SpritePainter RussianFlag()
    {
        var p = new SpritePainter(FlagWidth, FlagHeight);
        p.RoundedRect(new Rect(0, 0, FlagWidth, FlagHeight), 10, Color.FromHex("#D52B1E"));
        p.RoundedRect(new Rect(0, 0, FlagWidth, FlagHeight * 2 / 3), 10, Color.FromHex("#0039A6"));
        // Squares off the blue's rounded lower corners at y = 64, where the red beneath would
        // otherwise show through.
        p.Rect(new Rect(0, FlagHeight / 3, FlagWidth, FlagHeight / 3), Color.FromHex("#0039A6"));
        p.RoundedRect(new Rect(0, 0, FlagWidth, FlagHeight / 3 + 10), 10, White);
        p.Rect(new Rect(0, 12, FlagWidth, FlagHeight / 3 - 12), White);
        p.RoundedFrame(new Rect(0, 0, FlagWidth, FlagHeight), 10, 4, Ink.WithAlpha(0.5f));
        return p;
    }
}
