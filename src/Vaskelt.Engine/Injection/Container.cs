using System.Reflection;
using System.Runtime.CompilerServices;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Injection;

/// <summary>
/// The dependency-injection container of one scene. Installers bind single instances (existing ones,
/// or classes the container creates), pools and factories; then <see cref="Compose"/> injects the scene,
/// creates the singles, fills the pools and runs <see cref="IInitializable.Initialize"/> in priority order.
/// <para>
/// Injection of an object: its [Inject] fields and properties are filled (base class first), then
/// every Construct method of its class chain is called with resolved arguments (base class first).
/// An object is injected at most once per container. Main thread only.
/// </para>
/// The container binds itself and, when it has a scene, the scene's world with the world's input,
/// interface event system and render backend, so components receive them like any other dependency.
/// </summary>
public sealed class Container
{
    private sealed class Binding(int order, Type mainType, Type[] types, object? instance)
    {
        public readonly int Order = order;
        public readonly Type MainType = mainType;
        public readonly Type[] Types = types;
        public object? Instance = instance;
        public bool Creating;
    }

    private readonly List<Binding> _bindings = [];
    private readonly Dictionary<Type, List<Binding>> _byType = [];
    private readonly Dictionary<Type, int> _priorities = [];
    private readonly List<ComponentPoolBase> _pools = [];

    /// <summary>Every pool this container made, for reports of their sizes.</summary>
    public IReadOnlyList<ComponentPoolBase> Pools => _pools;
    private readonly Dictionary<string, SceneObject> _groups = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<object, object> _injected = [];
    private readonly HashSet<object> _initialized = new(ReferenceEqualityComparer.Instance);
    private readonly List<Type> _creationChain = [];
    private bool _poolsPrewarmed;

    public Container(Scene? scene = null)
    {
        Scene = scene;
        BindInstance(this);
        MarkInjected(this);
        if (scene != null)
        {
            BindInstance(scene.World);
            BindWorldServices(scene.World);
        }
    }

    // A world without input or a renderer (a test, a headless tool) still composes: it gets none of either.
    private void BindWorldServices(World world)
    {
        BindInstance<IInput>(world.GetService<IInput>() ?? new NullInput());
        BindInstance(UiEventSystem.Of(world));
        BindInstance<IRenderBackend>(world.GetService<IRenderBackend>() ?? new NullRenderBackend());
        var display = world.GetService<IDisplayControl>();
        if (display == null)
        {
            display = new HeadlessDisplayControl();
            world.SetService(display);
        }
        BindInstance(display);
    }

    /// <summary>The scene whose roots hold the pool groups and new template instances.</summary>
    public Scene? Scene { get; }

    // ---- bindings ---------------------------------------------------------------------------

    /// <summary>Binds an existing object (a scene component, a settings record) under <typeparamref name="T"/>.</summary>
    public void BindInstance<T>(T instance) where T : class
    {
        if (instance is null)
            throw new InjectionException($"A missing (null) {typeof(T).Name} was bound; set the reference in the installer.");
        AddBinding(typeof(T), [typeof(T)], instance);
    }

    /// <summary>
    /// Binds a class that the container creates once (by constructor injection), under its own type and
    /// every interface it implements.
    /// </summary>
    public void BindSingle<T>() where T : class
    {
        var type = typeof(T);
        if (type.IsAbstract || type.IsInterface)
            throw new InjectionException($"{type.Name} cannot be created: it is abstract.");
        if (typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"{type.Name} is a component: bind the scene's instance or build it from a template.");
        AddBinding(type, [type, .. type.GetInterfaces()], null);
    }

    /// <summary>Initialize of the single instance of <typeparamref name="T"/> runs in this order: lower first, 0 by default.</summary>
    public void SetInitializationPriority<T>(int priority) => _priorities[typeof(T)] = priority;

    public bool HasBinding<T>() => _byType.ContainsKey(typeof(T));

    /// <summary>The bound objects that exist so far (singles not created yet are left out), in binding order.</summary>
    internal IEnumerable<object> BoundInstances()
    {
        foreach (var binding in _bindings)
            if (binding.Instance != null) yield return binding.Instance;
    }

    /// <summary>Whether this container has injected the object (its members filled, its Construct methods run).</summary>
    internal bool IsInjected(object target) => _injected.TryGetValue(target, out _);

    /// <summary>Whether <see cref="InitializeAll"/> has run the object's Initialize.</summary>
    public bool IsInitialized(object instance) => _initialized.Contains(instance);

    /// <summary>Binds a plain pool: instances of its item are built from <paramref name="template"/>.</summary>
    public TPool BindPool<TPool>(Template template, int initialSize, string groupName) where TPool : ComponentPoolBase, new()
    {
        var pool = NewPool<TPool>(template, initialSize, groupName);
        AddBinding(typeof(TPool), [typeof(TPool)], pool);
        Keep(pool);
        return pool;
    }

    /// <summary>
    /// A pool its owner keeps and hands out (one of several of one type, such as a pool per model): filled
    /// and grown as a bound pool is, but not resolvable.
    /// </summary>
    public TPool AddPool<TPool>(Template template, int initialSize, string groupName) where TPool : ComponentPoolBase, new()
    {
        var pool = NewPool<TPool>(template, initialSize, groupName);
        Keep(pool);
        return pool;
    }

    private TPool NewPool<TPool>(Template template, int initialSize, string groupName) where TPool : ComponentPoolBase, new()
    {
        if (template is null)
            throw new InjectionException($"{typeof(TPool).Name} has no template; set it in the installer.");
        ArgumentOutOfRangeException.ThrowIfNegative(initialSize);
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        var pool = new TPool();
        pool.Setup(this, template, initialSize, groupName);
        return pool;
    }

    private void Keep(ComponentPoolBase pool)
    {
        _pools.Add(pool);
        if (_poolsPrewarmed) pool.Prewarm();
    }

    /// <summary>
    /// Binds a factory and its pool in one call. The factory type names its argument, product and pool
    /// (<see cref="PooledFactory{TArg,TProduct,TPool}"/>); both are resolvable afterwards.
    /// </summary>
    public TFactory BindPooledFactory<TFactory>(Template template, int initialSize, string groupName)
        where TFactory : PooledFactoryBase, new()
    {
        var factory = new TFactory();
        factory.InstallPool(this, template, initialSize, groupName);
        AddBinding(typeof(TFactory), [typeof(TFactory)], factory);
        return factory;
    }

    private void AddBinding(Type mainType, Type[] types, object? instance)
    {
        if (_byType.TryGetValue(mainType, out var existing) && existing.Exists(b => b.MainType == mainType))
            throw new InjectionException($"{mainType.Name} is bound twice.");
        var binding = new Binding(_bindings.Count, mainType, types, instance);
        _bindings.Add(binding);
        foreach (var t in types)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = [];
            list.Add(binding);
        }
    }

    // ---- resolving --------------------------------------------------------------------------

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T), "a Resolve call");

    public bool TryResolve<T>(out T instance) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var list) && list.Count == 1)
        {
            instance = (T)InstanceOf(list[0], "a TryResolve call");
            return true;
        }
        instance = null!;
        return false;
    }

    private object Resolve(Type type, string requester)
    {
        if (!_byType.TryGetValue(type, out var list))
            throw new InjectionException($"Nothing is bound to {Name(type)}, needed by {requester}.");
        if (list.Count > 1)
            throw new InjectionException(
                $"{Name(type)}, needed by {requester}, is bound by both {Name(list[0].MainType)} and {Name(list[1].MainType)}.");
        return InstanceOf(list[0], requester);
    }

    private object InstanceOf(Binding binding, string requester)
    {
        if (binding.Instance != null) return binding.Instance;
        if (binding.Creating)
            throw new InjectionException(
                $"Circular constructor dependency: {string.Join(" -> ", _creationChain.ConvertAll(Name))} -> {Name(binding.MainType)}.");
        binding.Creating = true;
        _creationChain.Add(binding.MainType);
        object instance;
        try { instance = Construct(binding.MainType, requester); }
        finally
        {
            binding.Creating = false;
            _creationChain.RemoveAt(_creationChain.Count - 1);
        }
        // Kept before injection, so a Construct method may ask for an object that asks for this one.
        binding.Instance = instance;
        Inject(instance);
        return instance;
    }

    private object Construct(Type type, string requester)
    {
        ConstructorInfo constructor;
        try { constructor = InjectionPlan.For(type).Constructor; }
        catch (InjectionException e) { throw new InjectionException($"{e.Message} (needed by {requester})", e); }
        var args = ResolveArguments(constructor.GetParameters(), $"{Name(type)} constructor");
        return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    private object?[] ResolveArguments(ParameterInfo[] parameters, string requester)
    {
        if (parameters.Length == 0) return [];
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) args[i] = Resolve(parameters[i].ParameterType, requester);
        return args;
    }

    // ---- injection --------------------------------------------------------------------------

    /// <summary>Fills the [Inject] members and calls the Construct methods of an existing object (once).</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_injected.TryGetValue(target, out _)) return;
        MarkInjected(target);
        var type = target.GetType();
        var plan = InjectionPlan.For(type);
        foreach (var member in plan.Members)
        {
            string requester = $"{Name(type)}.{member.Name}";
            switch (member)
            {
                case FieldInfo f: f.SetValue(target, Resolve(f.FieldType, requester)); break;
                case PropertyInfo p: p.SetValue(target, Resolve(p.PropertyType, requester)); break;
            }
        }
        foreach (var method in plan.ConstructMethods)
        {
            var args = ResolveArguments(method.GetParameters(), $"{Name(method.DeclaringType!)}.Construct");
            method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }

    private void MarkInjected(object target) => _injected.AddOrUpdate(target, this);

    /// <summary>Injects every component of the tree, inactive ones included, parents before children.</summary>
    public void InjectTree(SceneObject root)
    {
        var components = new List<Component>();
        root.GetComponentsInChildren(components, includeInactive: true);
        foreach (var c in components) Inject(c);
    }

    /// <summary>Injects every object of the scene.</summary>
    public void InjectScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) InjectTree(root);
    }

    /// <summary>Creates <typeparamref name="T"/> by constructor injection and injects it; it is not bound.</summary>
    public T Instantiate<T>() where T : class
    {
        var type = typeof(T);
        if (typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"{type.Name} is a component: instantiate the template that holds it.");
        var instance = (T)Construct(type, "an Instantiate call");
        Inject(instance);
        return instance;
    }

    /// <summary>
    /// Builds the template inactive under <paramref name="parent"/> (or as a root of this container's
    /// scene), injects every component, then activates it: created hooks see their dependencies.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = parent != null ? template.BuildInactive(parent) : template.BuildInactive(RequireScene(template.Name));
        InjectTree(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>As <see cref="Instantiate(Template, SceneObject?)"/>, returning the root's <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(Template template, SceneObject? parent = null) where T : Component
    {
        var root = Instantiate(template, parent);
        return root.GetComponent<T>() ?? throw new InjectionException($"Template \"{template.Name}\" has no {Name(typeof(T))} on its root.");
    }

    // ---- start-up ---------------------------------------------------------------------------

    /// <summary>
    /// The composition of a scene: runs the installers in order, injects the scene's objects, creates
    /// the singles and injects the bound instances (in binding order), fills the pools, then runs
    /// <see cref="InitializeAll"/>. Call it before the scene activates, so created hooks see injected state.
    /// </summary>
    public void Compose(params IInstaller[] installers)
    {
        foreach (var _ in ComposeInSteps(TimeSpan.MaxValue, installers)) { }
    }

    /// <summary>
    /// <see cref="Compose"/> in steps for a loading screen: stops after the installers, after the scene's
    /// injection, after the bindings are resolved and whenever filling the pools has taken <paramref name="budget"/>,
    /// so that no frame does it all. The scene must stay inactive until the steps end.
    /// </summary>
    public IEnumerable<int> ComposeInSteps(TimeSpan budget, params IInstaller[] installers)
    {
        bool inSteps = budget != TimeSpan.MaxValue;
        foreach (var installer in installers) installer.InstallBindings(this);
        if (inSteps) yield return 0;
        if (Scene != null) InjectScene(Scene);
        if (inSteps) yield return 0;
        ResolveBindings();
        if (inSteps) yield return 0;
        _poolsPrewarmed = true;
        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _pools.Count; i++)
        {
            while (_pools[i].PrewarmOne())
            {
                if (!inSteps || System.Diagnostics.Stopwatch.GetElapsedTime(stepStart) < budget) continue;
                yield return 0;
                stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        InitializeAll();
    }

    /// <summary>Creates every container-made single not created yet and injects every bound instance.</summary>
    public void ResolveBindings()
    {
        for (int i = 0; i < _bindings.Count; i++)
            Inject(InstanceOf(_bindings[i], $"the binding of {Name(_bindings[i].MainType)}"));
    }

    /// <summary>Fills every pool to its initial size; pools bound later fill at once.</summary>
    public void PrewarmPools()
    {
        _poolsPrewarmed = true;
        foreach (var pool in _pools) pool.Prewarm();
    }

    /// <summary>
    /// Runs Initialize once on every bound instance that implements <see cref="IInitializable"/>, by
    /// priority (lower first), in binding order within a priority. Later calls only reach new bindings.
    /// </summary>
    public void InitializeAll()
    {
        var due = new List<(int priority, int order, IInitializable target)>();
        foreach (var binding in _bindings)
        {
            if (InstanceOf(binding, $"the binding of {Name(binding.MainType)}") is not IInitializable target) continue;
            if (_initialized.Contains(target)) continue;
            if (due.Exists(d => ReferenceEquals(d.target, target))) continue;
            due.Add((PriorityOf(binding, target), binding.Order, target));
        }
        due.Sort((a, b) => a.priority != b.priority ? a.priority.CompareTo(b.priority) : a.order.CompareTo(b.order));
        foreach (var (_, _, target) in due)
        {
            _initialized.Add(target);
            target.Initialize();
        }
    }

    private int PriorityOf(Binding binding, object instance)
    {
        if (_priorities.TryGetValue(instance.GetType(), out int p)) return p;
        foreach (var t in binding.Types)
            if (_priorities.TryGetValue(t, out p)) return p;
        return 0;
    }

    // ---- pools ------------------------------------------------------------------------------

    /// <summary>The root object of this container's scene that holds a pool group's instances.</summary>
    internal SceneObject GroupObject(string groupName)
    {
        if (_groups.TryGetValue(groupName, out var group) && !group.IsDestroyed) return group;
        group = RequireScene(groupName).CreateObject(groupName);
        _groups[groupName] = group;
        return group;
    }

    private Scene RequireScene(string forWhat) => Scene ?? throw new InjectionException(
        $"\"{forWhat}\" needs a scene, but this container was made without one.");

    private static string Name(Type type)
    {
        if (!type.IsGenericType) return type.DeclaringType != null && !type.IsGenericParameter ? $"{type.DeclaringType.Name}.{type.Name}" : type.Name;
        var name = type.Name;
        int tick = name.IndexOf('`');
        return $"{(tick > 0 ? name[..tick] : name)}<{string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), Name))}>";
    }
}
