using Vaskelt.Engine.Physics;

namespace Vaskelt.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The world calls the hooks in this order over a life:
/// created (first time the object is active), enabled, started (before its first frame),
/// then every frame / late frame / physics step while enabled, disabled, destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;

    internal bool Created;
    internal bool Started;
    internal bool Live;          // enabled and active in hierarchy: receives frame hooks
    internal bool Destroyed;
    internal int LiveIndex = -1;
    // Which per-step hooks this type overrides: the world skips the calls that would do nothing.
    internal readonly ComponentHooks StepHooks;

    protected Component() => StepHooks = ComponentHookTable.Of(GetType());

    public bool IsDestroyed => Destroyed;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || Destroyed) return;
            _enabled = value;
            SceneObject.RefreshComponent(this);
        }
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnContactEnter(Collider other) { }
    protected internal virtual void OnContactStay(Collider other) { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

[Flags]
internal enum ComponentHooks : byte
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
}

/// <summary>The per-step hooks each component type overrides, found once per type.</summary>
internal static class ComponentHookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> ByType = new();

    public static ComponentHooks Of(Type type) => ByType.TryGetValue(type, out var hooks) ? hooks : ByType.GetOrAdd(type, Find);

    private static ComponentHooks Find(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.OnFrame))) hooks |= ComponentHooks.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) hooks |= ComponentHooks.LateFrame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) hooks |= ComponentHooks.PhysicsStep;
        return hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        const System.Reflection.BindingFlags flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Unsure (a hook hidden by a method of the same name) counts as overridden: a call too many costs nothing.
        try { return type.GetMethod(hook, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component); }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }
}
