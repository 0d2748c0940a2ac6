using Raylib_cs;
using Vaskelt.Engine.Logging;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using Font = Vaskelt.Engine.UI.Font;
using FontFile = Vaskelt.Engine.UI.FontFile;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// The loaded fonts and their outline atlases. A font is loaded with wide padding round its glyphs, and its
/// atlas's coverage turns into an <see cref="OutlineAtlas"/>, which grows one texture per outline radius.
/// The work that needs no graphics context (rasterising the glyphs, the distance transform, growing and the
/// mipmaps of each grown atlas) runs on worker threads, so no frame waits a few hundred milliseconds for an
/// atlas: <see cref="PrepareAhead"/> starts a font before the window opens, and an outline radius not yet grown
/// is drawn as stamped copies of the text until its texture is ready, one upload a frame. Entries hang from the
/// fonts (their backend data).
/// </summary>
internal static unsafe class RaylibFontCache
{
    /// <summary>Room round every glyph in the atlas, so outlines grown into it stay clear of the neighbours.</summary>
    public const int GlyphPadding = 10;

    private sealed class LoadedFont
    {
        public RlFont Font;
        /// <summary>The distance transform of the atlas, made on a worker; null while it runs or for an atlas without coverage.</summary>
        public Offload<OutlineAtlas> Outlines = Offload<OutlineAtlas>.Done(null);
        public readonly Dictionary<int, Texture2D> Grown = [];
        /// <summary>Grown atlases with their mipmaps, made on workers and waiting for their upload.</summary>
        public readonly Dictionary<int, Offload<GrownPixels>> Growing = [];
    }

    /// <summary>A font rasterised off the main thread: glyphs and atlas image in native memory, and the coverage.</summary>
    private sealed class PreparedFont
    {
        public RlFont Font;
        public RlImage Atlas;
        public string? Problem;
        public (int Width, int Height, byte[] Values)? Coverage;
        public OutlineAtlas? Outlines;
        /// <summary>The atlas with its mipmaps, made on the worker; null when the atlas is not grey-alpha.</summary>
        public GrownPixels? Mipmapped;
    }

    /// <summary>Grey-alpha pixels of a grown atlas, every mipmap level one after the other.</summary>
    internal sealed record GrownPixels(byte[] Pixels, int Width, int Height, int Levels);

    private static readonly Dictionary<Font, Offload<PreparedFont>> Preparing = [];
    private static long _uploadedInFrame = -1;

    /// <summary>Frames drawn so far; the backend counts them so that at most one grown atlas is uploaded a frame.</summary>
    public static long Frame { get; set; }

    /// <summary>Starts loading <paramref name="font"/> and its distance transform on a worker thread (main thread only).</summary>
    public static void PrepareAhead(Font font)
    {
        if (font.BackendData != null || font.LoadFailed || Preparing.ContainsKey(font)) return;
        Preparing[font] = Offload<PreparedFont>.Run(() => Prepare(font));
    }

    private static PreparedFont Prepare(Font font, bool withOutlines = true)
    {
        // A damaged file would crash the native reader, so it never gets to see one.
        var prepared = new PreparedFont { Problem = FontFile.Check(font.Path) };
        if (prepared.Problem != null) return prepared;
        prepared.Font = RasterisePadded(font, out prepared.Atlas, out prepared.Coverage);
        if (withOutlines)
        {
            prepared.Outlines = MakeOutlines(prepared.Coverage);
            if (prepared.Atlas.Format == PixelFormat.UncompressedGrayAlpha && prepared.Atlas.Data != null)
            {
                var atlas = prepared.Atlas;
                prepared.Mipmapped = WithMipmaps(atlas.Width, atlas.Height, (pixels, i) =>
                {
                    pixels[i * 2] = ((byte*)atlas.Data)[i * 2];
                    pixels[i * 2 + 1] = ((byte*)atlas.Data)[i * 2 + 1];
                });
            }
        }
        return prepared;
    }

    private static OutlineAtlas? MakeOutlines((int Width, int Height, byte[] Values)? coverage) =>
        coverage is { } c ? new OutlineAtlas(c.Width, c.Height, c.Values) : null;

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
        // Text cannot wait for a worker: a font asked for before it is ready is loaded here, and the
        // worker's copy is let go when it ends.
        PreparedFont prepared;
        if (Preparing.Remove(font, out var ahead) && ahead.TryTake(out var early) && early != null) prepared = early;
        else
        {
            ahead?.Abandon(Release);
            prepared = Prepare(font, withOutlines: false);
        }

        var f = prepared.Font;
        if (prepared.Problem != null || f.Glyphs == null || f.GlyphCount == 0)
        {
            Release(prepared);
            Log.Error($"The font {System.IO.Path.GetFileName(font.Path)} {prepared.Problem ?? "could not be loaded"}; the built-in font is used.");
            font.LoadFailed = true;
            return null;
        }
        if (prepared.Mipmapped is { } mipmapped) f.Texture = Upload(mipmapped);
        else
        {
            f.Texture = Raylib.LoadTextureFromImage(prepared.Atlas);
            Raylib.GenTextureMipmaps(ref f.Texture);
        }
        Raylib.UnloadImage(prepared.Atlas);
        prepared.Atlas = default;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        var coverage = prepared.Coverage;
        var entry = new LoadedFont
        {
            Font = f,
            Outlines = prepared.Outlines != null || coverage == null
                ? Offload<OutlineAtlas>.Done(prepared.Outlines)
                : Offload<OutlineAtlas>.Run(() => MakeOutlines(coverage)),
        };
        font.BackendData = entry;
        return entry;
    }

    private static void Release(PreparedFont prepared)
    {
        if (prepared.Atlas.Data != null) Raylib.UnloadImage(prepared.Atlas);
        prepared.Atlas = default;
        if (prepared.Font.Glyphs != null) Raylib.UnloadFontData(prepared.Font.Glyphs, prepared.Font.GlyphCount);
        if (prepared.Font.Recs != null) Raylib.MemFree(prepared.Font.Recs);
        prepared.Font = default;
    }

    /// <summary>
    /// Like LoadFontEx without the texture, with wider padding round the glyphs; gives the atlas image and its
    /// coverage for outlines. Needs no graphics context.
    /// </summary>
    private static RlFont RasterisePadded(Font font, out RlImage atlas, out (int Width, int Height, byte[] Values)? coverage)
    {
        coverage = null;
        atlas = default;
        var data = File.ReadAllBytes(font.Path);
        var f = new RlFont { BaseSize = font.AtlasSize, GlyphCount = font.Codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* cp = font.Codepoints)
            f.Glyphs = Raylib.LoadFontData(d, data.Length, font.AtlasSize, cp, font.Codepoints.Length, FontType.Default);
        if (f.Glyphs == null) return default;
        Rectangle* recs = null;
        atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, font.AtlasSize, GlyphPadding, 0);
        f.Recs = recs;
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var values = new byte[atlas.Width * atlas.Height];
            var pixels = (byte*)atlas.Data;
            for (int i = 0; i < values.Length; i++) values[i] = pixels[i * 2 + 1];
            coverage = (atlas.Width, atlas.Height, values);
        }
        return f;
    }

    /// <summary>
    /// The atlas grown by about <paramref name="radius"/> atlas pixels (in half-pixel steps); null until a worker
    /// has grown it and it is uploaded (the caller stamps copies meanwhile).
    /// </summary>
    private static Texture2D? GrownAtlas(LoadedFont entry, float radius)
    {
        int key = (int)MathF.Round(radius * 2f);
        if (key <= 0 || key > (GlyphPadding - 1) * 2) return null;
        if (entry.Grown.TryGetValue(key, out var ready)) return ready;
        if (!entry.Growing.TryGetValue(key, out var growing))
        {
            if (!entry.Outlines.TryTake(out var outlines) || outlines == null) return null;
            float grownBy = key * 0.5f;
            entry.Growing[key] = Offload<GrownPixels>.Run(() => GrowWithMipmaps(outlines, grownBy));
            return null;
        }
        // Uploading a grown atlas costs a few milliseconds: one a frame keeps frames even when many radii come at once.
        if (_uploadedInFrame == Frame || !growing.TryTake(out var grown)) return null;
        if (grown == null) return null;     // the worker failed and said so; copies are stamped from now on
        entry.Growing.Remove(key);
        _uploadedInFrame = Frame;
        var tex = Upload(grown);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        entry.Grown[key] = tex;
        return tex;
    }

    private static Texture2D Upload(GrownPixels pixels)
    {
        fixed (byte* p = pixels.Pixels)
        {
            var image = new RlImage { Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = pixels.Levels, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>Grey-alpha pixels of the grown atlas with every mipmap level (each a 2×2 box average of the one above).</summary>
    internal static GrownPixels GrowWithMipmaps(OutlineAtlas outlines, float radius)
    {
        var alpha = outlines.Grow(radius);
        return WithMipmaps(outlines.Width, outlines.Height, (pixels, i) => { pixels[i * 2] = 255; pixels[i * 2 + 1] = alpha[i]; });
    }

    /// <summary>Grey-alpha pixels whose first level <paramref name="fill"/> writes, followed by every smaller mipmap level.</summary>
    internal static GrownPixels WithMipmaps(int width, int height, Action<byte[], int> fill)
    {
        var pixels = MipmapChain.Build(width, height, 2, out int levels);
        for (int i = 0; i < width * height; i++) fill(pixels, i);
        MipmapChain.Reduce(pixels, width, height, 2, levels);
        return new GrownPixels(pixels, width, height, levels);
    }

    /// <summary>Work handed to the thread pool whose answer the main thread looks at without ever waiting for it.</summary>
    internal sealed class Offload<T> where T : class
    {
        private readonly object _gate = new();
        private T? _value;
        private bool _done;
        private Action<T>? _whenAbandoned;

        public static Offload<T> Done(T? value) => new() { _value = value, _done = true };

        public static Offload<T> Run(Func<T?> work)
        {
            var offload = new Offload<T>();
            ThreadPool.QueueUserWorkItem(static state =>
            {
                var (self, job) = ((Offload<T>, Func<T?>))state!;
                T? value = null;
                try { value = job(); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"Making a font atlas failed: {e.GetType().Name}: {e.Message}");
                }
                Action<T>? release;
                lock (self._gate)
                {
                    self._value = value;
                    self._done = true;
                    release = self._whenAbandoned;
                }
                if (release != null && value != null) release(value);
            }, (offload, work));
            return offload;
        }

        /// <summary>The answer once the work has ended (null when it failed); false while it runs.</summary>
        public bool TryTake(out T? value)
        {
            lock (_gate)
            {
                value = _value;
                return _done;
            }
        }

        /// <summary>Nobody will take the answer: <paramref name="release"/> frees it when the work ends.</summary>
        public void Abandon(Action<T> release)
        {
            T? ready;
            lock (_gate)
            {
                if (!_done) { _whenAbandoned = release; return; }
                ready = _value;
            }
            if (ready != null) release(ready);
        }
    }
}
