using R3;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Reactive;

/// <summary>
/// R3's frame source for one world: work items run on the main thread inside <see cref="World.Step"/>.
/// The frame count is the world's, so an item registered during frame N first runs in frame N + 1.
/// </summary>
public sealed class WorldFrameProvider : FrameProvider
{
    private readonly World _world;
    private readonly object _gate = new();
    private List<IFrameRunnerWorkItem> _incoming = [];
    private List<IFrameRunnerWorkItem> _spare = [];
    private readonly List<IFrameRunnerWorkItem?> _running = [];

    internal WorldFrameProvider(World world) => _world = world;

    public override long GetFrameCount() => _world.Time.FrameCount;

    /// <summary>Callable from any thread; the item runs from the next frame on.</summary>
    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _incoming.Add(callback);
    }

    /// <summary>Items that will run next frame (registered and not yet finished).</summary>
    internal int RegisteredCount
    {
        get
        {
            lock (_gate) return _running.Count + _incoming.Count;
        }
    }

    internal void RunFrame()
    {
        List<IFrameRunnerWorkItem> arrived;
        lock (_gate)
        {
            arrived = _incoming;
            _incoming = _spare;
        }
        for (int i = 0; i < arrived.Count; i++) _running.Add(arrived[i]);
        arrived.Clear();
        lock (_gate) _spare = arrived;

        long frame = _world.Time.FrameCount;
        bool holes = false;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var item = _running[i];
            if (item == null) continue;
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e) when (!_world.RethrowComponentExceptions)
            {
                keep = false;
                Log.Error($"Frame work item failed: {e}");
            }
            if (!keep)
            {
                _running[i] = null;
                holes = true;
            }
        }
        if (holes) _running.RemoveAll(static x => x == null);
    }
}
