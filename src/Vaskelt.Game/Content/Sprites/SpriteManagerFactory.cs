using Sources.Game;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Sprites;

/// <summary>Builds the scene's sprite manager with every painted sprite under its identifier.</summary>
public static class SpriteManagerFactory
{
    private static List<Sprite>? _cache;
    private static IRenderBackend? _cachedFor;

    /// <summary>The sprites for this backend, painted once per backend.</summary>
    public static IReadOnlyList<Sprite> SpritesFor(IRenderBackend backend)
    {
        if (_cache == null || !ReferenceEquals(_cachedFor, backend))
        {
            _cache = GameSprites.Build(backend);
            _cachedFor = backend;
        }
        return _cache;
    }

    /// <summary>
    /// Paints the sprites for <paramref name="backend"/> a few at a time, one step per frame of a loading
    /// screen; afterwards <see cref="SpritesFor"/> and <see cref="Build"/> find them painted.
    /// </summary>
    public static IEnumerable<int> PaintInSteps(IRenderBackend backend, int perStep)
    {
        if (_cache != null && ReferenceEquals(_cachedFor, backend)) yield break;
        var list = new List<Sprite>();
        var ahead = backend.IsHeadless ? null : _ahead;
        _ahead = null;
        // Never waited for: the main thread looks once a frame, and lends a hand with the painting.
        while (ahead is { Ended: false }) yield return 0;
        if (ahead is { Job: { } job, Definitions: { } definitions })
        {
            while (!job.IsDone)
            {
                // The workers usually finish while the window opens; on a machine with few cores this
                // thread paints some too, a frame's share at a time.
                job.Help(HelpPerFrame);
                yield return 0;
            }
            for (int i = 0; i < definitions.Count; i++)
            {
                var (id, painter, border) = definitions[i];
                list.Add(painter.Build(job.TextureOf(i), id, border));
            }
            Log.Info($"Interface sprites: {list.Count} painted on worker threads in {job.Took.TotalMilliseconds:0} ms.");
            // Uploaded a few a frame now: the first frame of the main scene would otherwise upload them all.
            for (int i = 0; i < list.Count; i++)
            {
                backend.Prepare(list[i].Texture);
                if ((i + 1) % UploadsPerFrame == 0) yield return list.Count;
            }
        }
        else
        {
            foreach (var painted in GameSprites.BuildInSteps(backend, list, perStep)) yield return painted;
        }
        _cache = list;
        _cachedFor = backend;
    }

    private static readonly TimeSpan HelpPerFrame = TimeSpan.FromMilliseconds(15);
    private const int UploadsPerFrame = 32;

    // A quarter of the cores: the sprites are needed only after the window is up, and the check of the
    // shipped files, the font and the window's own start want the others meanwhile.
    private static int Workers => Math.Max(1, Environment.ProcessorCount / 4);
    private static Ahead? _ahead;

    /// <summary>The sprites' drawings, made on a worker, and the job painting them; both null if making them failed.</summary>
    private sealed class Ahead
    {
        public List<(string Id, SpritePainter Painter, float Border)>? Definitions;
        public SpritePaintJob? Job;
        private volatile bool _ended;
        public bool Ended { get => _ended; set => _ended = value; }
    }

    /// <summary>
    /// Paints some of the sprites started by <see cref="PaintAhead"/> on the calling thread, for a thread that
    /// would otherwise wait; false when there is nothing (more) to paint.
    /// </summary>
    public static bool HelpPaintAhead(TimeSpan budget) => _ahead is { } ahead && ahead.Ended && ahead.Job is { } job && job.Help(budget);

    /// <summary>
    /// Starts painting every sprite on the CPU on worker threads, for the window's next <see cref="PaintInSteps"/>;
    /// no graphics context needed, so it can start with the process.
    /// </summary>
    public static void PaintAhead()
    {
        if (_ahead != null) return;
        _ahead = new Ahead();
        ThreadPool.QueueUserWorkItem(static ahead =>
        {
            try
            {
                ahead.Definitions = GameSprites.Definitions();
                ahead.Job = SpritePaintJob.Start([.. ahead.Definitions.Select(static d => d.Painter.Drawing)], Workers);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The loading screen paints them itself, as on a machine without workers.
                Log.Error($"The interface sprites could not be painted ahead: {e.GetType().Name}: {e.Message}");
                ahead.Definitions = null;
                ahead.Job = null;
            }
            ahead.Ended = true;
        }, _ahead, preferLocal: false);
    }

    /// <summary>A "SpriteManager" object under <paramref name="parent"/>, its sprites painted for <paramref name="backend"/>.</summary>
    public static SpriteManager Build(SceneObject parent, IRenderBackend backend)
    {
        var manager = parent.CreateChild("SpriteManager").AddComponent<SpriteManager>();
        var sprites = SpritesFor(backend);
        manager.SetSprites(sprites.Select(s => new SpriteSource(s.Name, s)));
        return manager;
    }
}
