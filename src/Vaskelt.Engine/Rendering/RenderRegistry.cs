using System.Numerics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// The live cameras, mesh renderers and canvases of one world. Components join when enabled and leave
/// when disabled, so the renderer walks only what is visible and allocates nothing per frame.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly IndexedList<Camera> Cameras = new();
    internal readonly IndexedList<MeshRenderer> Renderers = new();
    internal readonly IndexedList<Canvas> Canvases = new();
    internal readonly IndexedList<EffectRenderer> Effects = new();

    /// <summary>Size of the screen in pixels, as the renderer last saw it (1280×720 until then).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The player's interface size: every screen-space canvas is drawn this much larger (1 = as laid out).</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    private float _interfaceScale = 1f;

    /// <summary>Set by a headless renderer: nothing is ever drawn, so work that only moves what is seen can be skipped.</summary>
    public bool DrawsNothing { get; internal set; }

    public int CameraCount => Cameras.Count;
    internal int RendererCount => Renderers.Count;
    public int CanvasCount => Canvases.Count;
    public int EffectCount => Effects.Count;

    public static RenderRegistry Of(World world)
    {
        var registry = world.GetService<RenderRegistry>();
        if (registry == null)
        {
            registry = new RenderRegistry();
            world.SetService(registry);
        }
        return registry;
    }

    /// <summary>The enabled camera with the highest depth; the earliest enabled wins a tie.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnableOrder < best.EnableOrder)) best = c;
            }
            return best;
        }
    }
}

/// <summary>Items that remember their slot, so removal is a swap with the last one.</summary>
internal sealed class IndexedList<T> where T : class, IRegistryItem
{
    private T[] _items = new T[16];
    public int Count { get; private set; }
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.RegistryIndex = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= Count || !ReferenceEquals(_items[i], item)) return;
        var last = _items[--Count];
        _items[i] = last;
        last.RegistryIndex = i;
        _items[Count] = null!;
        item.RegistryIndex = -1;
    }

    /// <summary>Stable insertion sort in place (a handful of canvases, nearly always sorted already).</summary>
    public void Sort(Comparison<T> comparison)
    {
        for (int i = 1; i < Count; i++)
        {
            var x = _items[i];
            int j = i - 1;
            while (j >= 0 && comparison(_items[j], x) > 0) { _items[j + 1] = _items[j]; _items[j + 1].RegistryIndex = j + 1; j--; }
            _items[j + 1] = x;
            x.RegistryIndex = j + 1;
        }
    }
}

internal interface IRegistryItem
{
    int RegistryIndex { get; set; }
}
