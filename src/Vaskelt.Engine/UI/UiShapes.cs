using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

/// <summary>
/// Built-in shapes made once on the CPU: a white rounded rectangle with a smooth edge, drawn nine-sliced
/// and tinted wherever an image has a corner radius but no sprite.
/// </summary>
public static class UiShapes
{
    private const int Radius = 128;
    private const int Middle = 8;
    // Either thread may make it; the first one made is kept, and the main thread never waits for the other.
    private static readonly Lazy<Sprite> Rounded = new(MakeRounded, LazyThreadSafetyMode.PublicationOnly);

    public static SpriteBorder RoundedBorder => new(Radius);

    public static Sprite RoundedRect => Rounded.Value;

    /// <summary>Makes the shapes on a worker thread, ahead of the first interface frame (a tenth of a second there).</summary>
    public static void PrepareAhead() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        // A failure here is met again, and shown, where the shape is first drawn.
        try { _ = Rounded.Value; }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    });

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Sprite MakeRounded()
    {
        int size = 2 * Radius + Middle;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance outside the rounded shape, by the corner circle in the corners.
            float fx = x + 0.5f, fy = y + 0.5f;
            float cx = Math.Clamp(fx, Radius, size - Radius), cy = Math.Clamp(fy, Radius, size - Radius);
            float d = MathF.Sqrt((fx - cx) * (fx - cx) + (fy - cy) * (fy - cy)) - (Radius - 1f);
            float coverage = Math.Clamp(0.5f - d, 0f, 1f);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(coverage * 255f + 0.5f);
        }
        return new Sprite(Texture.FromPixelsWithMipmaps(size, size, px)) { Name = "RoundedRect", Border = new SpriteBorder(Radius) };
    }
}
