using Vaskelt.Engine.Storage;

namespace Vaskelt.Engine.UI;

/// <summary>
/// A TrueType font rasterised once by the backend at <see cref="AtlasSize"/> pixels, with an explicit
/// list of characters: glyphs that are not listed show as "?".
/// </summary>
public sealed class Font
{
    public const string DefaultFileName = "fonts/DejaVuSans-Bold.ttf";

    private static Font? _default;

    public Font(string path, int atlasSize = 64, int[]? codepoints = null)
    {
        Path = path;
        AtlasSize = atlasSize;
        Codepoints = codepoints ?? DefaultCodepoints;
    }

    public string Path { get; }
    public int AtlasSize { get; }
    public int[] Codepoints { get; }

    /// <summary>The game's bold outlined-text font, from the shipped assets.</summary>
    public static Font Default
    {
        // One font for every thread: the start-up check reads it while the window loads it.
        get => LazyInitializer.EnsureInitialized(ref _default, static () => new Font(DataPaths.Asset(DefaultFileName)));
        set => _default = value;
    }

    /// <summary>Symbols beyond the alphabets: ×, •, …, dashes, quotes, arrows, check marks, stars, №, ₽, €.</summary>
    public static readonly int[] Symbols =
    [
        0x00D7, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2116,
        0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x2713, 0x2714, 0x2716, 0x2605, 0x2606, 0x2665,
        0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x20AC, 0x20BD, 0x221E, 0x2212,
    ];

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, Cyrillic, and the symbols the interface shows.</summary>
    public static readonly int[] DefaultCodepoints = BuildDefaultCodepoints();

    private static int[] BuildDefaultCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++)
            if (c is < 0x483 or > 0x489) list.Add(c); // combining marks have no glyph of their own
        foreach (var c in Symbols) if (!list.Contains(c)) list.Add(c);
        return [.. list];
    }

    internal object? BackendData;
    internal bool LoadFailed;
}
