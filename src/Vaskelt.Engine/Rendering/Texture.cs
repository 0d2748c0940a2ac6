namespace Vaskelt.Engine.Rendering;

/// <summary>
/// An image the backend uploads on first use: either a file or RGBA pixels made in code.
/// Changing the pixels bumps <see cref="Version"/> so the backend uploads them again.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(int width, int height, string? path, byte[]? pixels)
    {
        Width = width;
        Height = height;
        FilePath = path;
        _pixels = pixels;
    }

    /// <summary>A texture read from an image file; its size is known once the backend has loaded it.</summary>
    public static Texture FromFile(string path) => new(0, 0, path, null);

    /// <summary>A transparent texture of a known size whose pixels are never made (headless sprites).</summary>
    public static Texture Blank(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        return new Texture(width, height, null, null);
    }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        return new Texture(width, height, null, rgba);
    }

    /// <summary>
    /// RGBA bytes with every smaller mipmap level after the first (each a 2×2 average of the one above, made
    /// off the main thread), so the upload needs no mipmaps from the driver.
    /// </summary>
    public static Texture FromPixelsWithMipmaps(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        var chain = MipmapChain.Make(width, height, rgba);
        // The chain starts with the pixels themselves: one array serves both.
        return new Texture(width, height, null, chain.Pixels) { Mipmaps = chain };
    }

    /// <summary>Every mipmap level one after the other, the first the pixels themselves; null when the driver makes them.</summary>
    internal MipmapChain? Mipmaps { get; private set; }

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public string? FilePath { get; }
    /// <summary>RGBA bytes, row by row from the top; made with mipmaps, the smaller levels follow.</summary>
    public byte[]? Pixels => _pixels;
    public int Version { get; private set; }

    /// <summary>Smooth scaling with mipmaps (procedural sprites drawn large and shown small).</summary>
    public bool Smooth { get; set; } = true;

    public void SetPixels(byte[] rgba)
    {
        if (FilePath != null) throw new InvalidOperationException("A file texture has no pixels to replace.");
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        Mipmaps = null;
        Version++;
    }

    internal object? BackendData;
    internal int UploadedVersion = -1;
}

/// <summary>A region of a texture shown by an image.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? source = null)
    {
        Texture = texture;
        Source = source;
    }

    public Texture Texture { get; }

    /// <summary>Pixel region of the texture; null for all of it.</summary>
    public Rect? Source { get; }

    public string Name { get; init; } = "";

    /// <summary>Texture pixels per canvas unit: procedural sprites are made at 2× so they stay sharp.</summary>
    public float PixelsPerUnit { get; init; } = 1f;

    /// <summary>Unstretched margins in texture pixels for nine-slice drawing (rounded panels).</summary>
    public SpriteBorder Border { get; init; }

    /// <summary>Width and height of the shown region in texture pixels.</summary>
    public float Width => Source?.Width ?? Texture.Width;
    public float Height => Source?.Height ?? Texture.Height;
}

/// <summary>Nine-slice margins in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public SpriteBorder(float all) : this(all, all, all, all) { }
    public bool IsZero => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>RGBA pixels of a texture and all its smaller mipmap levels, one after the other.</summary>
internal sealed record MipmapChain(byte[] Pixels, int Levels)
{
    public static MipmapChain Make(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var pixels = Build(width, height, 4, out int levels, rgba);
        return new MipmapChain(pixels, levels);
    }

    /// <summary>
    /// Room for a first level of <paramref name="channels"/> bytes a pixel and every smaller level. Given
    /// <paramref name="firstLevel"/>, it is copied in and the smaller levels made; without it the caller fills
    /// the first level and then calls <see cref="Reduce"/>.
    /// </summary>
    public static byte[] Build(int width, int height, int channels, out int levels, ReadOnlySpan<byte> firstLevel = default)
    {
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        var pixels = new byte[total * channels];
        if (!firstLevel.IsEmpty)
        {
            firstLevel[..(width * height * channels)].CopyTo(pixels);
            Reduce(pixels, width, height, channels, levels);
        }
        return pixels;
    }

    /// <summary>Each level after the first, a 2×2 box average of the one above.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Reduce(byte[] pixels, int width, int height, int channels, int levels)
    {
        int from = 0;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + w * h * channels;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int at = to + (y * nw + x) * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = pixels[from + (y0 * w + x0) * channels + c] + pixels[from + (y0 * w + x1) * channels + c]
                                + pixels[from + (y1 * w + x0) * channels + c] + pixels[from + (y1 * w + x1) * channels + c];
                        pixels[at + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            from = to;
            w = nw;
            h = nh;
        }
    }
}
