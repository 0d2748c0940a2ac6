/*
 * Keeps a tree of named objects and drives the lifecycle hooks of their components as activity
 * changes. The hierarchy itself lives in Transform; this class caches whether the object is active
 * given its own flag, its parent and its scene. SetActive, construction and reparenting lead to
 * Refresh, which recomputes that cache down the subtree and hands components to RefreshComponent,
 * where creation, enabling and disabling hooks run. World holds the list of live components that
 * Refresh feeds through SetLive. Destroy merely queues the object in World, which calls DestroyNow
 * at the end of the frame.
 */
namespace Vaskelt.Engine.Scenes;

/// <summary>A node of a scene: a name, a transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of Refresh, so reading it needs no walk up the parents; Refresh compares
    /// against it to detect a change.
    /// </summary>
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public World World { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Set by World.ScheduleDestroy so that repeated Destroy calls queue the object once.
    /// IsDestroyed stays false until DestroyNow runs.
    /// </summary>
    internal bool PendingDestroy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>A new root object of <paramref name="scene"/>.</summary>
    public SceneObject(string name, Scene scene) : this(name, scene.World)
    {
        Scene = scene;
        scene.AddRoot(this);
        // Must follow the Scene assignment, because a root takes its parent activity from
        // Scene.IsLoaded.
        Refresh();
    }

    /// <summary>A new child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent) : this(name, parent.World)
    {
        Layer = parent.Layer;
        // Set before SetParent, which then finds equal scenes and skips the recursive scene
        // change. SetParent also ends in Refresh, so none is needed here.
        Scene = parent.Scene;
        Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    private SceneObject(string name, World world)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
    }

    public SceneObject CreateChild(string name) => new(name, this);

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>
    /// Hooks run before this returns. Under an inactive parent just the flag changes, and it takes
    /// effect once the parent becomes active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Refresh();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed.");
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        // On an active object OnCreated, and OnEnabled if the component is enabled, run before the
        // caller gets it back; on an inactive object they wait for activation.
        RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since its descendants cannot
        // be active either.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only list would box its enumerator on every search.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses the list must empty it
    /// first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.SceneObject;

    /// <summary>Destroyed at the end of the current frame, with all its children.</summary>
    public void Destroy() => World.ScheduleDestroy(this);

    public void DestroyComponent(Component component) => World.ScheduleDestroy(component);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Backwards, because each child removes itself from this list through SetParent as it is
        // destroyed.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        _activeSelf = false;
        // Disables the live components while they are all still attached, before the loop below
        // destroys them one by one.
        Refresh();
        for (int i = _components.Count - 1; i >= 0; i--) DestroyComponentNow(_components[i]);
        IsDestroyed = true;
        // Detaching makes the object a root of its scene for a moment; RemoveRoot below takes it
        // out again. IsDestroyed is already true, so the Refresh this causes cannot reactivate it.
        if (Transform.Parent != null) Transform.SetParent(null, false);
        Scene?.RemoveRoot(this);
        Scene = null;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) { World.SetLive(c, false); c.OnDisabled(); }
        // A component whose object was never active got no OnCreated, so it gets no OnDestroyed.
        if (c.Created) c.OnDestroyed();
        c.Destroyed = true;
        World.OnComponentRemoved(c);
        _components.Remove(c);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    internal void OnParentChanged() => Refresh();

    /// <summary>Recomputes activity for this subtree and runs the hooks of components that changed.</summary>
    internal void Refresh()
    {
        // The scene counts just when there is no parent. An active child under an inactive parent
        // gives true && false, so it stays inactive even in a loaded scene.
        bool parentActive = Parent?._activeInHierarchy ?? (Scene?.IsLoaded ?? false);
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            // Stored before the hooks, so they read the new state. A component added by a hook was
            // already refreshed by AddComponent, and the loop's second visit changes nothing.
            _activeInHierarchy = now;
            // Copy by index: a hook may add components.
            for (int i = 0; i < _components.Count; i++) RefreshComponent(_components[i]);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.Refresh();
    }

    internal void RefreshComponent(Component c)
    {
        if (c.Destroyed) return;
        if (_activeInHierarchy && !c.Created)
        {
            // Marked before the hook, so a nested Refresh from inside OnCreated does not create it
            // twice.
            c.Created = true;
            c.OnCreated();
            // OnCreated may have deactivated the object or destroyed the component, and then it
            // must not be enabled.
            if (!_activeInHierarchy || c.Destroyed) return;
        }
        bool shouldBeLive = _activeInHierarchy && c.Enabled;
        if (shouldBeLive == c.Live) return;
        // World's list is updated before the hook, so a hook that toggles activity again compares
        // against the current Live value.
        World.SetLive(c, shouldBeLive);
        if (shouldBeLive) c.OnEnabled(); else c.OnDisabled();
    }

    public override string ToString() => Name;
}
