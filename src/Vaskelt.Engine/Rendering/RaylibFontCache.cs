using Raylib_cs;
using Vaskelt.Engine.Logging;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using Font = Vaskelt.Engine.UI.Font;
using FontFile = Vaskelt.Engine.UI.FontFile;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// The loaded fonts and their outline atlases. A font is loaded on first use with wide padding round its
/// glyphs; the first outline turns the atlas's coverage into an <see cref="OutlineAtlas"/>, which grows one
/// texture per outline radius. Entries hang from the fonts (their backend data).
/// </summary>
internal static unsafe class RaylibFontCache
{
    /// <summary>Room round every glyph in the atlas, so outlines grown into it stay clear of the neighbours.</summary>
    public const int GlyphPadding = 10;

    private sealed class LoadedFont
    {
        public RlFont Font;
        /// <summary>The atlas's coverage, kept until the first outline turns it into <see cref="Outlines"/>.</summary>
        public (int Width, int Height, byte[] Values)? Coverage;
        public OutlineAtlas? Outlines;
        public readonly Dictionary<int, Texture2D> Grown = [];
    }

    /// <summary>The font, or raylib's built-in one when it cannot be loaded (said once).</summary>
    public static RlFont Load(Font font) => LoadEntry(font)?.Font ?? Raylib.GetFontDefault();

    /// <summary>
    /// The font drawn with its atlas grown by <paramref name="outline"/> pixels at <paramref name="size"/>;
    /// null when the font did not load or the outline is too wide for the atlas's padding.
    /// </summary>
    public static RlFont? WithOutline(Font font, float outline, float size)
    {
        var entry = LoadEntry(font);
        if (entry == null) return null;
        var grown = GrownAtlas(entry, outline * entry.Font.BaseSize / Math.Max(1e-3f, size));
        if (grown == null) return null;
        var f = entry.Font;
        f.Texture = grown.Value;
        return f;
    }

    private static LoadedFont? LoadEntry(Font font)
    {
        if (font.BackendData is LoadedFont loaded) return loaded;
        if (font.LoadFailed) return null;
        (int, int, byte[])? coverage = null;
        // A damaged file would crash the native reader, so it never gets to see one.
        var problem = FontFile.Check(font.Path);
        var f = problem == null ? LoadPadded(font, out coverage) : default;
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            Log.Error($"The font {System.IO.Path.GetFileName(font.Path)} {problem ?? "could not be loaded"}; the built-in font is used.");
            font.LoadFailed = true;
            return null;
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        var entry = new LoadedFont { Font = f, Coverage = coverage };
        font.BackendData = entry;
        return entry;
    }

    /// <summary>Like LoadFontEx, with wider padding round the glyphs; keeps the atlas's coverage for outlines.</summary>
    private static RlFont LoadPadded(Font font, out (int, int, byte[])? coverage)
    {
        coverage = null;
        var data = File.ReadAllBytes(font.Path);
        var f = new RlFont { BaseSize = font.AtlasSize, GlyphCount = font.Codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* cp = font.Codepoints)
            f.Glyphs = Raylib.LoadFontData(d, data.Length, font.AtlasSize, cp, font.Codepoints.Length, FontType.Default);
        if (f.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, font.AtlasSize, GlyphPadding, 0);
        f.Recs = recs;
        f.Texture = Raylib.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var values = new byte[atlas.Width * atlas.Height];
            var pixels = (byte*)atlas.Data;
            for (int i = 0; i < values.Length; i++) values[i] = pixels[i * 2 + 1];
            coverage = (atlas.Width, atlas.Height, values);
        }
        Raylib.UnloadImage(atlas);
        return f;
    }

    /// <summary>The atlas grown by about <paramref name="radius"/> atlas pixels (in half-pixel steps), made on first use.</summary>
    private static Texture2D? GrownAtlas(LoadedFont entry, float radius)
    {
        int key = (int)MathF.Round(radius * 2f);
        if (key <= 0 || key > (GlyphPadding - 1) * 2) return null;
        if (entry.Grown.TryGetValue(key, out var ready)) return ready;
        if (entry.Outlines == null)
        {
            if (entry.Coverage is not { } atlas) return null;
            entry.Outlines = new OutlineAtlas(atlas.Width, atlas.Height, atlas.Values);
            entry.Coverage = null;
        }
        var alpha = entry.Outlines.Grow(key * 0.5f);
        var pixels = new byte[alpha.Length * 2];
        for (int i = 0; i < alpha.Length; i++) { pixels[i * 2] = 255; pixels[i * 2 + 1] = alpha[i]; }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new RlImage { Data = p, Width = entry.Outlines.Width, Height = entry.Outlines.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        entry.Grown[key] = tex;
        return tex;
    }
}
