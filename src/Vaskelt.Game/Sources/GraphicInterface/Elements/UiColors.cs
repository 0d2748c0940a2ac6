/*
 * A shared palette of constant colours, created once when the type is first used and read by other
 * interface code, such as the vehicle elements that pick a name colour by rank.
 */
using Vaskelt.Engine.Rendering;

namespace Sources.GraphicInterface.Elements;

/// <summary>The plain colours of the windows (text, panels, bars); buttons and icons are painted sprites.</summary>
public static class UiColors
{
    public static readonly Color ButtonPurple = Color.FromHex("#8E4BE6");
    public static readonly Color ButtonOrange = Color.FromHex("#FF9F1C");
    public static readonly Color CloseRed = Color.FromHex("#F0524F");

    public static readonly Color Panel = Color.FromHex("#FFFFFF");
    public static readonly Color PanelEdge = Color.FromHex("#2E3B66");
    public static readonly Color PanelInset = Color.FromHex("#EAF0FA");
    public static readonly Color Header = Color.FromHex("#3A6FE0");
    /// <summary>
    /// Given as fractions from 0 to 1, the last being opacity: at 0.62 what lies behind still shows
    /// through by about 38 percent.
    /// </summary>
    public static readonly Color Dim = new(0.03f, 0.05f, 0.12f, 0.62f);

    public static readonly Color TextDark = Color.FromHex("#2B3553");
    public static readonly Color TextMuted = Color.FromHex("#6B7797");
    public static readonly Color Outline = Color.FromHex("#1B2340");
    public static readonly Color Coin = Color.FromHex("#FFC83D");
    public static readonly Color CoinEdge = Color.FromHex("#D98E0B");
    public static readonly Color Money = Color.FromHex("#FFD23F");

    public static readonly Color BarBack = Color.FromHex("#C9D3E6");
    public static readonly Color BarUnlocked = Color.FromHex("#4CD964");
    public static readonly Color TextUnlocked = Color.FromHex("#3FBF4A");

    // Mega-vehicle ranks in the collection windows, and the fade of a vehicle not yet built.
    public static readonly Color OrderGreen = Color.FromHex("#4CD964");
    /// <summary>
    /// The same value as Money, just as OrderGreen equals BarUnlocked, but they are separate
    /// fields: changing one leaves the other as it was.
    /// </summary>
    public static readonly Color OrderGold = Color.FromHex("#FFD23F");
    /// <summary>
    /// Opacity stays at 1, so the fade comes from the dark bluish tint and not from transparency.
    /// </summary>
    public static readonly Color SpriteFade = new(0.3f, 0.35f, 0.5f, 1f);
}
