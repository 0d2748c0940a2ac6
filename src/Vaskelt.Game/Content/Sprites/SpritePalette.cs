/*
 * Holds the interface's shared colours as read-only values, some grouped in threes for shaded
 * shapes and some single. SettingsSprites imports the class statically and uses the bare names, so
 * changing a value here recolours each picture painted with it.
 */
using Vaskelt.Engine.Rendering;

namespace Content.Sprites;

/// <summary>The interface's colours: each button colour as a light top, a darker bottom and a rim.</summary>
public readonly record struct ButtonColors(Color Top, Color Bottom, Color Rim);

public static class SpritePalette
{
    /// <summary>
    /// The arguments go top, bottom, rim. They share one type, so the compiler does not notice a
    /// swap; SettingsSprites fills a face from Top to Bottom over a slightly larger disc of Rim.
    /// </summary>
    public static readonly ButtonColors Green = new(Color.FromHex("#7BE35A"), Color.FromHex("#2FAF3A"), Color.FromHex("#1C6E2A"));
    public static readonly ButtonColors Purple = new(Color.FromHex("#C98BFF"), Color.FromHex("#8A3FE0"), Color.FromHex("#4E1E8C"));
    public static readonly ButtonColors Orange = new(Color.FromHex("#FFC04A"), Color.FromHex("#F07A12"), Color.FromHex("#9A4308"));
    public static readonly ButtonColors Grey = new(Color.FromHex("#C4CAD4"), Color.FromHex("#8C94A3"), Color.FromHex("#555C69"));
    public static readonly ButtonColors Blue = new(Color.FromHex("#6EC8FF"), Color.FromHex("#2D7FE0"), Color.FromHex("#174A8C"));
    public static readonly ButtonColors Red = new(Color.FromHex("#FF7A6B"), Color.FromHex("#E03A33"), Color.FromHex("#8C1A1A"));
    public static readonly ButtonColors Gold = new(Color.FromHex("#FFE680"), Color.FromHex("#F2B01E"), Color.FromHex("#9C6A06"));
    public static readonly ButtonColors Dark = new(Color.FromHex("#3A4A78"), Color.FromHex("#25305A"), Color.FromHex("#141B36"));
    public static readonly ButtonColors Light = new(Color.FromHex("#FFFFFF"), Color.FromHex("#DDE6F5"), Color.FromHex("#8FA0C0"));

    /// <summary>
    /// Drawn half transparent as the frame round the flags.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#1B2140");
    public static readonly Color White = Color.White;
    public static readonly Color CoinTop = Color.FromHex("#FFE45C");
    public static readonly Color CoinBottom = Color.FromHex("#F4A314");
    public static readonly Color CoinRim = Color.FromHex("#B86A05");
}
