using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Injection;

/// <summary>Takes a spawned item back into the pool it came from.</summary>
public interface IDespawner
{
    void Despawn(Component item);
}

/// <summary>An item of a plain pool that wants to know when it is taken out and put back.</summary>
public interface ISpawnable
{
    /// <summary>Runs after the item's object is activated; <paramref name="pool"/> takes it back.</summary>
    void OnSpawned(IDespawner pool);

    /// <summary>Runs before the item's object is deactivated: end everything this life started.</summary>
    void OnDespawned();
}

/// <summary>A pooled product that receives a spawn record each time it is taken out.</summary>
public interface ISpawnable<in TArg>
{
    /// <summary>Runs after the item's object is activated (so its created hook has run), with this life's data.</summary>
    void OnSpawned(TArg data, IDespawner pool);

    /// <summary>Runs before the item's object is deactivated: end everything this life started.</summary>
    void OnDespawned();
}

/// <summary>
/// A growing pool of template instances. Instances are built under the pool's group object (a root of
/// the container's scene), injected, and kept inactive while available. The pool starts with its
/// initial size, grows by one whenever it is empty and has no upper bound. The last item returned is
/// the next one handed out.
/// </summary>
public abstract class ComponentPoolBase : IDespawner
{
    private readonly Stack<Component> _available = new();
    private readonly HashSet<Component> _inUse = new(ReferenceEqualityComparer.Instance);
    private Container? _container;
    private Template? _template;

    public string GroupName { get; private set; } = "";
    public int InitialSize { get; private set; }

    /// <summary>Inactive instances ready to be spawned.</summary>
    public int AvailableCount => _available.Count;

    /// <summary>Instances spawned and not yet despawned.</summary>
    public int ActiveCount => _inUse.Count;

    /// <summary>Instances this pool has created and still holds (available or spawned).</summary>
    public int TotalCount { get; private set; }

    /// <summary>The scene object the instances live under; made when the first instance is built.</summary>
    public SceneObject? Group { get; private set; }

    internal void Setup(Container container, Template template, int initialSize, string groupName)
    {
        _container = container;
        _template = template;
        InitialSize = initialSize;
        GroupName = groupName;
    }

    /// <summary>Builds instances until the pool holds its initial size.</summary>
    public void Prewarm()
    {
        while (PrewarmOne()) { }
    }

    /// <summary>Builds one instance if the pool holds fewer than its initial size; false when it was full.</summary>
    public bool PrewarmOne()
    {
        if (TotalCount >= InitialSize) return false;
        _available.Push(Build());
        return true;
    }

    protected Component Take()
    {
        Component? item = null;
        while (item == null && _available.Count > 0)
        {
            var candidate = _available.Pop();
            if (candidate.IsDestroyed || candidate.SceneObject.IsDestroyed) TotalCount--;   // lost with its scene
            else item = candidate;
        }
        item ??= Build();
        _inUse.Add(item);
        item.SceneObject.SetActive(true);
        return item;
    }

    /// <summary>Ends the item's life and makes it available again; the item must be spawned from this pool.</summary>
    public void Despawn(Component item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_inUse.Remove(item))
            throw new InvalidOperationException($"{item} is not spawned from the \"{GroupName}\" pool (despawned twice?).");
        if (item.IsDestroyed || item.SceneObject.IsDestroyed)
        {
            TotalCount--;
            return;
        }
        try { RunDespawned(item); }
        finally
        {
            var obj = item.SceneObject;
            var group = Group;
            if (group is { IsDestroyed: false } && obj.Parent != group) obj.Transform.SetParent(group.Transform, worldPositionStays: false);
            obj.SetActive(false);
            _available.Push(item);
        }
    }

    private Component Build()
    {
        var container = _container ?? throw new InvalidOperationException($"{GetType().Name} is not bound to a container.");
        Group = container.GroupObject(GroupName);
        var root = _template!.BuildInactive(Group);
        var item = FindItem(root);
        if (item == null)
        {
            root.Destroy();
            throw new InjectionException($"Template \"{_template.Name}\" of the \"{GroupName}\" pool has no {ItemTypeName} component.");
        }
        container.InjectTree(root);
        TotalCount++;
        return item;
    }

    private protected abstract Component? FindItem(SceneObject root);
    private protected abstract string ItemTypeName { get; }
    private protected abstract void RunDespawned(Component item);

    private protected static T? FindOn<T>(SceneObject root) where T : Component =>
        root.GetComponent<T>() ?? root.GetComponentInChildren<T>(includeInactive: true);
}

/// <summary>A pool of items spawned without an argument; items implementing <see cref="ISpawnable"/> get its hooks.</summary>
public class ComponentPool<TItem> : ComponentPoolBase where TItem : Component
{
    public TItem Spawn()
    {
        var item = (TItem)Take();
        (item as ISpawnable)?.OnSpawned(this);
        return item;
    }

    public void Despawn(TItem item) => base.Despawn(item);

    private protected override Component? FindItem(SceneObject root) => FindOn<TItem>(root);
    private protected override string ItemTypeName => typeof(TItem).Name;
    private protected override void RunDespawned(Component item) => (item as ISpawnable)?.OnDespawned();
}

/// <summary>A pool of products that receive a spawn record of type <typeparamref name="TArg"/>.</summary>
public class ComponentPool<TArg, TProduct> : ComponentPoolBase where TProduct : Component, ISpawnable<TArg>
{
    public TProduct Spawn(TArg data)
    {
        var item = (TProduct)Take();
        item.OnSpawned(data, this);
        return item;
    }

    public void Despawn(TProduct item) => base.Despawn(item);

    private protected override Component? FindItem(SceneObject root) => FindOn<TProduct>(root);
    private protected override string ItemTypeName => typeof(TProduct).Name;
    private protected override void RunDespawned(Component item) => ((TProduct)item).OnDespawned();
}

/// <summary>The common root of pooled factories; derive from one of the generic forms.</summary>
public abstract class PooledFactoryBase
{
    private protected PooledFactoryBase() { }

    internal abstract void InstallPool(Container container, Template template, int initialSize, string groupName);
}

/// <summary>
/// Hands out pooled products for a spawn record. A product declares its factory as a nested type,
/// e.g. <c>public sealed class Factory : PooledFactory&lt;SpawnData, Truck, TruckPool&gt; { }</c>,
/// and the installer binds it with <see cref="Container.BindPooledFactory{TFactory}"/>.
/// </summary>
public abstract class PooledFactory<TArg, TProduct, TPool> : PooledFactoryBase
    where TProduct : Component, ISpawnable<TArg>
    where TPool : ComponentPool<TArg, TProduct>, new()
{
    private TPool? _pool;

    public TPool Pool => _pool ?? throw new InvalidOperationException($"{GetType().Name} is not bound to a container.");

    public TProduct Create(TArg data) => Pool.Spawn(data);

    internal sealed override void InstallPool(Container container, Template template, int initialSize, string groupName) =>
        _pool = container.BindPool<TPool>(template, initialSize, groupName);
}

/// <summary>A pooled factory whose pool needs no type of its own.</summary>
public abstract class PooledFactory<TArg, TProduct> : PooledFactory<TArg, TProduct, ComponentPool<TArg, TProduct>>
    where TProduct : Component, ISpawnable<TArg>;
