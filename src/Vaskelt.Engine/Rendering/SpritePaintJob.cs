using System.Diagnostics;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Paints sprite drawings on the CPU on worker threads, each with its mipmaps, so that a window needs no
/// graphics work for them beyond the upload. The main thread never waits for the workers: it may paint the
/// next ones itself within a time budget (<see cref="Help"/>) until all are done.
/// </summary>
public sealed class SpritePaintJob
{
    private readonly SpriteDrawing[] _drawings;
    private readonly Texture?[] _textures;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _ended;
    private int _next = -1;
    private int _finished;

    private SpritePaintJob(SpriteDrawing[] drawings)
    {
        _drawings = drawings;
        _textures = new Texture?[drawings.Length];
    }

    /// <summary>Starts painting <paramref name="drawings"/> on up to <paramref name="workers"/> pool threads.</summary>
    public static SpritePaintJob Start(IReadOnlyList<SpriteDrawing> drawings, int workers)
    {
        var job = new SpritePaintJob([.. drawings]);
        for (int i = 0; i < Math.Min(workers, job._drawings.Length); i++)
            ThreadPool.UnsafeQueueUserWorkItem(static j => j.PaintUntilNone(long.MaxValue), job, preferLocal: false);
        return job;
    }

    public int Count => _drawings.Length;

    public bool IsDone => Volatile.Read(ref _finished) == _drawings.Length;

    /// <summary>From the start to the last drawing painted, once <see cref="IsDone"/>.</summary>
    public TimeSpan Took
    {
        get
        {
            // The last painter marks the end just after it counts itself done.
            long end = Volatile.Read(ref _ended);
            return Stopwatch.GetElapsedTime(_started, end == 0 ? Stopwatch.GetTimestamp() : end);
        }
    }

    /// <summary>
    /// Paints the next drawing on the calling thread, and more until none are left or <paramref name="budget"/>
    /// has passed; false when none was left to take (the workers may still be finishing theirs).
    /// </summary>
    public bool Help(TimeSpan budget) => PaintUntilNone(Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency));

    /// <summary>The painted texture of drawing <paramref name="index"/>; only once <see cref="IsDone"/>.</summary>
    public Texture TextureOf(int index)
    {
        if (!IsDone) throw new InvalidOperationException("The sprites are still being painted.");
        return _textures[index]!;
    }

    private bool PaintUntilNone(long until)
    {
        bool painted = false;
        // At least one: a caller with no time left still moves the job on.
        while (!painted || Stopwatch.GetTimestamp() < until)
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= _drawings.Length) return painted;
            painted = true;
            var d = _drawings[i];
            try
            {
                _textures[i] = Texture.FromPixelsWithMipmaps(d.OutputWidth, d.OutputHeight, SpriteRasterizer.Render(d));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A picture that cannot be painted shows as nothing; the rest of the interface still works.
                Log.Error($"Painting a sprite failed: {e.GetType().Name}: {e.Message}");
                _textures[i] = Texture.Blank(d.OutputWidth, d.OutputHeight);
            }
            if (Interlocked.Increment(ref _finished) == _drawings.Length) Volatile.Write(ref _ended, Stopwatch.GetTimestamp());
        }
        return painted;
    }
}
