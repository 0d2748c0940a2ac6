/*
 * Pins down how the injection container binds, resolves and injects objects, orders their
 * start-up, words its faults and fills pools from templates. Small nested types write to a shared
 * Trace, and the tests compare its lines to prove both order and count. The first tests use a bare
 * container; the later ones give it a scene, often through LoadComposedScene, which composes
 * inside the scene's build so that injection comes before the created hooks. Composing runs the
 * installers, injects the scene's components, creates the bindings, fills the pools and finally
 * runs the initializers.
 */
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Tests;

public class InjectionContainerTests
{
    /// <summary>One shared record of what happened, bound as an instance.</summary>
    public sealed class Trace
    {
        public readonly List<string> Lines = [];
        public void Add(string line) => Lines.Add(line);
    }

    public interface IScore { int Points { get; } }
    public interface IResettable { void Reset(); }

    /// <summary>
    /// One instance must answer for the class and its interfaces. The traced Initialize lets the
    /// step-by-step test count when start-up happens.
    /// </summary>
    public sealed class Scoreboard(Trace trace) : IScore, IResettable, IInitializable
    {
        public int Points { get; private set; }
        public void Reset() => Points = 0;
        public void Initialize() => trace.Add("Scoreboard");
    }

    public sealed class Upgrades(Trace trace) : IInitializable
    {
        public void Initialize() => trace.Add("Upgrades");
    }

    /// <summary>
    /// Takes Upgrades through the constructor and exposes it, so a test can compare it with the
    /// instance the container resolves.
    /// </summary>
    public sealed class GameState(Trace trace, Upgrades upgrades) : IInitializable
    {
        public Upgrades Upgrades { get; } = upgrades;
        public void Initialize() => trace.Add("GameState");
    }

    public sealed class Boosters(Trace trace) : IInitializable
    {
        public void Initialize() => trace.Add("Boosters");
    }

    public sealed class Tutorial(Trace trace) : IInitializable
    {
        public void Initialize() => trace.Add("Tutorial");
    }

    public sealed class Plain;

    /// <summary>
    /// The injected field and Construct are private here, and reflection on a derived type does not
    /// return a base class's private members. The container therefore has to walk up the hierarchy
    /// to find them.
    /// </summary>
    public class BaseService
    {
        [Inject] private Trace _baseTrace = null!;
        public Trace BaseTrace => _baseTrace;

        /// <summary>
        /// Records whether the field was already filled, which proves that fields come before
        /// Construct at this level.
        /// </summary>
        private void Construct(Trace trace) => trace.Add($"base Construct, field set: {_baseTrace != null}");
    }

    public class DerivedService : BaseService
    {
        /// <summary>
        /// Together with the base's private field, these cover a public field and a property whose
        /// setter is private.
        /// </summary>
        [Inject] public Plain? PlainField;
        [Inject] internal IScore? Score { get; private set; }

        /// <summary>
        /// This does not override the base's Construct, so both must run, base first. It reports
        /// True when both members are set and the argument is the same instance as the property.
        /// </summary>
        protected void Construct(Trace trace, IScore score) =>
            trace.Add($"derived Construct, fields set: {PlainField != null && Score == score}");
    }

    public class VirtualBase
    {
        public virtual void Construct(Trace trace) => trace.Add("base");
    }

    /// <summary>
    /// Construct is declared at two levels, but a virtual call from either one lands here. Calling
    /// it once per level would trace "override" twice.
    /// </summary>
    public sealed class VirtualDerived : VirtualBase
    {
        public override void Construct(Trace trace) => trace.Add("override");
    }

    /// <summary>
    /// The fault test binds Plain beforehand, so the first argument resolves and the fault has to
    /// come from the second.
    /// </summary>
    public sealed class NeedsMissing(Plain plain, IDisposable missing)
    {
        public object[] Parts => [plain, missing];
    }

    public sealed class FieldNeedsMissing
    {
#pragma warning disable CS0649 // the container writes it by reflection
        /// <summary>
        /// The fault test expects this field's name in the message, so renaming it means changing
        /// the test too.
        /// </summary>
        [Inject] private IDisposable? _clock;
#pragma warning restore CS0649
        public IDisposable? Clock => _clock;
    }

    public sealed class ConstructNeedsMissing
    {
        public void Construct(Trace trace, IComparable missing) { }
    }

    /// <summary>
    /// Neither of these can be built first, so resolving one has to notice the loop instead of
    /// recursing until the stack overflows.
    /// </summary>
    public sealed class ChickenNeedsEgg(EggNeedsChicken egg) { public EggNeedsChicken Egg => egg; }
    public sealed class EggNeedsChicken(ChickenNeedsEgg chicken) { public ChickenNeedsEgg Chicken => chicken; }

    /// <summary>
    /// A second implementer of IScore, which makes a lookup by that interface ambiguous when both
    /// are bound as singles.
    /// </summary>
    public sealed class OtherScore : IScore { public int Points => 1; }

    /// <summary>
    /// Hands back the same Trace it binds, so a test reads the lines that injected objects wrote.
    /// </summary>
    private static Container NewContainer(out Trace trace)
    {
        var container = new Container();
        trace = new Trace();
        container.BindInstance(trace);
        return container;
    }

    /// <summary>
    /// GameState is registered ahead of Upgrades in every row but the first, so registration order
    /// alone cannot give the expected result. Boosters and Tutorial appear in both orders because
    /// theirs must be kept.
    /// </summary>
    public static TheoryData<string[]> RegistrationOrders => new()
    {
        new[] { "Upgrades", "GameState", "Boosters", "Tutorial" },
        new[] { "GameState", "Upgrades", "Tutorial", "Boosters" },
        new[] { "Tutorial", "Boosters", "GameState", "Upgrades" },
        new[] { "Boosters", "GameState", "Tutorial", "Upgrades" },
    };

    [Theory]
    [MemberData(nameof(RegistrationOrders))]
    public void Initialize_follows_priority_then_registration_order(string[] order)
    {
        var container = NewContainer(out var trace);
        // Priorities are set before the bindings exist, as an installer does.
        container.SetInitializationPriority<Upgrades>(-10);
        // Lower numbers run first: -10 precedes -8, and both precede singles that have no
        // priority.
        container.SetInitializationPriority<GameState>(-8);
        foreach (var name in order)
        {
            switch (name)
            {
                case "Upgrades": container.BindSingle<Upgrades>(); break;
                case "GameState": container.BindSingle<GameState>(); break;
                case "Boosters": container.BindSingle<Boosters>(); break;
                case "Tutorial": container.BindSingle<Tutorial>(); break;
            }
        }

        container.Compose();
        container.InitializeAll();   // a second call runs nothing again

        // FindAll keeps the array's order, so this is the registration order of the two singles
        // without a priority. For the third row the expected trace is Upgrades, GameState,
        // Tutorial, Boosters.
        string[] unprioritised = Array.FindAll(order, n => n is "Boosters" or "Tutorial");
        Assert.Equal(["Upgrades", "GameState", .. unprioritised], trace.Lines);
    }

    [Fact]
    public void A_single_resolves_to_one_instance_under_its_type_and_every_interface()
    {
        var container = NewContainer(out var trace);
        container.BindSingle<Scoreboard>();
        container.BindSingle<Upgrades>();
        container.BindSingle<GameState>();

        // Nothing has been composed here: a single is built when it is first asked for, along with
        // whatever its constructor needs.
        var board = container.Resolve<Scoreboard>();
        Assert.Same(board, container.Resolve<IScore>());
        Assert.Same(board, container.Resolve<IResettable>());
        Assert.Same(container.Resolve<Upgrades>(), container.Resolve<GameState>().Upgrades);
        Assert.Same(trace, container.Resolve<Trace>());
        Assert.Same(container, container.Resolve<Container>());
    }

    [Fact]
    public void Injection_fills_fields_then_calls_Construct_from_the_base_class_down()
    {
        var container = NewContainer(out var trace);
        container.BindSingle<Scoreboard>();
        container.BindSingle<Plain>();
        var service = new DerivedService();

        // The service was made with new and is not bound, so Inject has to work on objects the
        // container did not create.
        container.Inject(service);
        container.Inject(service);   // once only

        Assert.Equal(["base Construct, field set: True", "derived Construct, fields set: True"], trace.Lines);
        Assert.Same(trace, service.BaseTrace);
        Assert.Same(container.Resolve<Plain>(), service.PlainField);

        var overriding = new VirtualDerived();
        container.Inject(overriding);
        Assert.Equal("override", trace.Lines[^1]);
        // Two lines came from the first service, so a count of three shows that the override ran
        // once.
        Assert.Equal(3, trace.Lines.Count);
    }

    [Fact]
    public void Instantiate_creates_a_fresh_injected_object_each_time()
    {
        var container = NewContainer(out _);
        container.BindSingle<Upgrades>();

        // GameState is not bound here. Its constructor arguments still come from the container, so
        // the two objects differ but share one Upgrades.
        var first = container.Instantiate<GameState>();
        var second = container.Instantiate<GameState>();

        Assert.NotSame(first, second);
        Assert.Same(container.Resolve<Upgrades>(), first.Upgrades);
        Assert.False(container.HasBinding<GameState>());
    }

    [Fact]
    public void Binding_faults_name_the_type_and_who_asked()
    {
        // Each case holds a label for the failure output, an action that must throw and the
        // fragments its message must contain. Most name both the missing type and the place that
        // asked for it.
        var cases = new (string what, Action<Container> act, string[] named)[]
        {
            ("direct resolve", c => c.Resolve<IDisposable>(), ["IDisposable", "Resolve"]),
            ("constructor argument", c => c.Instantiate<NeedsMissing>(), ["IDisposable", "NeedsMissing constructor"]),
            ("injected field", c => c.Inject(new FieldNeedsMissing()), ["IDisposable", "FieldNeedsMissing._clock"]),
            ("Construct argument", c => c.Inject(new ConstructNeedsMissing()), ["IComparable", "ConstructNeedsMissing.Construct"]),
            ("missing single at start-up", c => { c.BindSingle<NeedsMissing>(); c.Compose(); }, ["IDisposable", "NeedsMissing constructor"]),
            ("interface bound by two singles", c => { c.BindSingle<Scoreboard>(); c.BindSingle<OtherScore>(); c.Resolve<IScore>(); },
                ["IScore", "Scoreboard", "OtherScore"]),
            ("bound twice", c => { c.BindSingle<Plain>(); c.BindSingle<Plain>(); }, ["Plain", "twice"]),
            ("missing scene reference", c => c.BindInstance<Plain>(null!), ["Plain", "null"]),
            ("constructor cycle", c => { c.BindSingle<ChickenNeedsEgg>(); c.BindSingle<EggNeedsChicken>(); c.Resolve<ChickenNeedsEgg>(); },
                ["Circular", "ChickenNeedsEgg -> ", "EggNeedsChicken -> "]),
            ("component as a single", c => c.BindSingle<Probe>(), ["Probe", "component"]),
        };
        foreach (var (what, act, named) in cases)
        {
            // Every case gets a new container, since bindings left by one would collide with those
            // of the next.
            var container = NewContainer(out _);
            container.BindSingle<Plain>();
            var e = Assert.Throws<InjectionException>(() => act(container));
            foreach (var n in named) Assert.True(e.Message.Contains(n), $"{what}: \"{e.Message}\" should name {n}");
        }
    }

    // ---- scene objects, templates, pools ------------------------------------------------------

    public struct SpawnData(int lap)
    {
        public int Lap = lap;
    }

    /// <summary>Records when injection and the lifecycle hooks run, relative to each other.</summary>
    public class Probe : Component
    {
        [Inject] protected Trace Trace = null!;
        public bool InjectedBeforeCreated;
        /// <summary>
        /// A count and not a flag, so that a second injection of the same component would show.
        /// </summary>
        public int ConstructCalls;

        private void Construct(Trace trace) => ConstructCalls++;

        protected internal override void OnCreated()
        {
            // Checked inside the hook itself, because a later look could not tell whether
            // injection came before or after it.
            InjectedBeforeCreated = Trace != null && ConstructCalls == 1;
            // The null check lets a probe that was not injected report it through the flag instead
            // of throwing inside the hook.
            Trace?.Add($"{Name} created");
        }
    }

    /// <summary>
    /// The pooled product that takes spawn data. Its hook lines include the active state and the
    /// injection result, so one list comparison checks both order and state.
    /// </summary>
    public sealed class Racer : Probe, ISpawnable<SpawnData>
    {
        public readonly List<string> Hooks = [];
        public IDespawner? Pool;

        public void OnSpawned(SpawnData data, IDespawner pool)
        {
            // The tests expect active=True created=True, even on a first spawn: the pool must
            // activate the object, and its created hook must have run, before this is called.
            Hooks.Add($"spawned {data.Lap} active={SceneObject.ActiveInHierarchy} created={InjectedBeforeCreated}");
            // Kept so that whoever holds the product can send it back without knowing its pool.
            Pool = pool;
        }

        /// <summary>
        /// The expected text is active=True, because the pool calls this before it deactivates the
        /// object.
        /// </summary>
        public void OnDespawned() => Hooks.Add($"despawned active={SceneObject.ActiveInHierarchy}");

        /// <summary>
        /// Naming RacerPool here makes the pool resolvable under that type and the same object as
        /// the factory's Pool.
        /// </summary>
        public sealed class Factory : PooledFactory<SpawnData, Racer, RacerPool>;
    }

    public sealed class RacerPool : ComponentPool<SpawnData, Racer>;

    /// <summary>
    /// The product that spawns without data. Its counters carry over between spawns because the
    /// pool reuses the instance.
    /// </summary>
    public sealed class Mine : Probe, ISpawnable
    {
        public int Spawns, Despawns;
        public void OnSpawned(IDespawner pool) => Spawns++;
        public void OnDespawned() => Despawns++;
    }

    public sealed class MinePool : ComponentPool<Mine>;

    public sealed class Spark : Component, ISpawnable<int>
    {
        public void OnSpawned(int data, IDespawner pool) { }
        public void OnDespawned() { }

        /// <summary>
        /// No pool class is named here, so the test reaches the pool as ComponentPool&lt;int,
        /// Spark&gt;.
        /// </summary>
        public sealed class Factory : PooledFactory<int, Spark>;
    }

    /// <summary>
    /// The second component sits on a child, so injecting an instance has to cover its whole
    /// hierarchy and not just the root.
    /// </summary>
    private static readonly Template RacerTemplate = new("Racer", root =>
    {
        root.AddComponent<Racer>();
        root.CreateChild("Wheel").AddComponent<Probe>();
    });

    private static readonly Template MineTemplate = new("Mine", root => root.AddComponent<Mine>());

    /// <summary>
    /// The order of the bindings matters: the step-by-step test expects the racers to be filled
    /// before the mines. Sparks start with an initial size of zero.
    /// </summary>
    private sealed class Installer(Trace trace, int racers, int mines) : IInstaller
    {
        public void InstallBindings(Container container)
        {
            container.BindInstance(trace);
            container.BindPooledFactory<Racer.Factory>(RacerTemplate, racers, "Racers");
            container.BindPool<MinePool>(MineTemplate, mines, "Mines");
            container.BindPooledFactory<Spark.Factory>(new Template("Spark", r => r.AddComponent<Spark>()), 0, "Sparks");
        }
    }

    /// <summary>A scene whose composition runs in its build, before its objects first activate.</summary>
    private static (World world, Scene scene, Container container, Trace trace) LoadComposedScene(int racers = 3, int mines = 2)
    {
        var world = new World { RethrowComponentExceptions = true };
        var trace = new Trace();
        // Assigned in the build callback, which runs during LoadScene, so it is set by the time
        // the method returns.
        Container? container = null;
        world.Scenes.Register("Main", scene =>
        {
            var manager = scene.CreateObject("Manager");
            manager.AddComponent<Probe>();
            // Deactivated before its probe is added, so the probe's created hook does not run
            // although injection must still reach it.
            manager.CreateChild("Hidden").SetActive(false);
            manager.FindChild("Hidden")!.AddComponent<Probe>();
            container = new Container(scene);
            // Comes last in the build, because the components to inject have to exist already and
            // must be injected before the scene activates them.
            container.Compose(new Installer(trace, racers, mines));
        });
        var loaded = world.Scenes.LoadScene("Main");
        return (world, loaded, container!, trace);
    }

    [Fact]
    public void Composing_in_steps_fills_the_pools_between_frames_and_initialises_only_at_the_end()
    {
        var world = new World { RethrowComponentExceptions = true };
        world.Scenes.Register("S", _ => { });
        var container = new Container(world.Scenes.LoadScene("S"));
        var trace = new Trace();
        container.BindSingle<Scoreboard>();
        // One entry per pause: racers built, mines built and how often Scoreboard has been
        // initialised.
        var seen = new List<(int Racers, int Mines, int Initialised)>();
        // No time at all for a step: it stops after the installers, the injection, the bindings and every instance.
        foreach (var _ in container.ComposeInSteps(TimeSpan.Zero, new Installer(trace, racers: 2, mines: 1)))
            seen.Add((container.Resolve<RacerPool>().TotalCount, container.Resolve<MinePool>().TotalCount, trace.Lines.Count(l => l == "Scoreboard")));

        // The first three pauses follow the installers, the injection and the bindings, when the
        // pools are still empty. Then come one racer, two racers and the mine. Initialised stays 0
        // at every pause, so the single trace line checked next was written after the last one.
        Assert.Equal([(0, 0, 0), (0, 0, 0), (0, 0, 0), (1, 0, 0), (2, 0, 0), (2, 1, 0)], seen);
        Assert.Equal(["Scoreboard"], trace.Lines);

        // With all the time it wants, one step: the same as Compose.
        var again = new Container(world.Scenes.LoadScene("S"));
        // With no time limit there is nothing to pause for, so the sequence is empty. The work
        // happens while it is being enumerated, which Assert.Empty does, and the pools are full
        // afterwards.
        Assert.Empty(again.ComposeInSteps(TimeSpan.MaxValue, new Installer(new Trace(), racers: 2, mines: 1)));
        Assert.Equal((2, 1), (again.Resolve<RacerPool>().TotalCount, again.Resolve<MinePool>().TotalCount));
    }

    [Fact]
    public void Scene_components_are_injected_once_before_their_created_hook()
    {
        var (_, scene, _, trace) = LoadComposedScene();
        var manager = scene.Find("Manager")!;
        var probe = manager.GetComponent<Probe>()!;
        var hidden = manager.FindChild("Hidden")!.GetComponent<Probe>()!;

        Assert.True(probe.InjectedBeforeCreated);
        Assert.Equal(1, probe.ConstructCalls);
        Assert.Equal(1, hidden.ConstructCalls);   // inactive objects are injected too
        // The hidden probe has no line here: it was injected, but it was never active, so its
        // created hook has not run.
        Assert.Equal(["Manager created"], trace.Lines);
    }

    [Fact]
    public void Template_instances_are_injected_before_their_created_hook()
    {
        var (_, scene, container, trace) = LoadComposedScene();
        var parent = scene.Find("Manager")!;

        var racer = container.Instantiate<Racer>(RacerTemplate, parent);
        // Without a parent the instance becomes a root of the container's scene, and this overload
        // returns the scene object instead of a component.
        var rootLevel = container.Instantiate(MineTemplate);

        Assert.True(racer.InjectedBeforeCreated);
        Assert.True(racer.SceneObject.FindChild("Wheel")!.GetComponent<Probe>()!.InjectedBeforeCreated);
        Assert.True(racer.SceneObject.ActiveInHierarchy);
        Assert.Same(parent, racer.SceneObject.Parent);
        Assert.Contains(rootLevel, scene.Roots);
        Assert.Equal(1, rootLevel.GetComponent<Mine>()!.ConstructCalls);
        // The root's hook runs before its child's. The three racers and two mines already in the
        // pools leave no lines, because they were built inactive and have not been created in that
        // sense yet.
        Assert.Equal(["Manager created", "Racer created", "Wheel created", "Mine created"], trace.Lines);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(20, 10)]
    [InlineData(45, 2)]
    public void Pools_hold_their_initial_size_after_start_and_grow_by_one(int racers, int mines)
    {
        var (_, scene, container, _) = LoadComposedScene(racers, mines);
        var factory = container.Resolve<Racer.Factory>();
        var pool = container.Resolve<RacerPool>();
        Assert.Same(pool, factory.Pool);

        // The name given with the binding becomes a root object that holds the pool's instances.
        var group = scene.Find("Racers")!;
        Assert.Contains(group, scene.Roots);
        Assert.Equal((racers, racers), (pool.AvailableCount, pool.TotalCount));
        Assert.Equal(racers, group.Transform.ChildCount);
        Assert.All(group.Transform.Children, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Equal((mines, mines), (container.Resolve<MinePool>().AvailableCount, container.Resolve<MinePool>().TotalCount));
        // Sparks were bound with an initial size of zero, so none are built up front.
        Assert.Equal(0, container.Resolve<ComponentPool<int, Spark>>().TotalCount);

        // Spawning exactly the initial number empties the pool without making it grow.
        for (int i = 0; i < racers; i++) factory.Create(new SpawnData(i));
        Assert.Equal((0, racers, racers), (pool.AvailableCount, pool.ActiveCount, pool.TotalCount));

        // With nothing available the pool builds a single instance: 20 racers become 21, not 40.
        var extra = factory.Create(new SpawnData(99));
        Assert.Equal((0, racers + 1, racers + 1), (pool.AvailableCount, pool.ActiveCount, pool.TotalCount));
        Assert.Same(group, extra.SceneObject.Parent);
        // An instance built on demand must be injected in the same order as those made at
        // start-up.
        Assert.True(extra.InjectedBeforeCreated);
    }

    [Fact]
    public void Despawned_products_return_inactive_and_are_reused_with_fresh_hooks()
    {
        var (_, scene, container, _) = LoadComposedScene(racers: 2);
        var factory = container.Resolve<Racer.Factory>();
        var pool = factory.Pool;

        var racer = factory.Create(new SpawnData(1));
        Assert.Equal(1, pool.AvailableCount);
        Assert.True(racer.SceneObject.ActiveInHierarchy);

        // A product may wander off during its life; it comes back under its group.
        racer.Transform.SetParent(scene.Find("Manager")!.Transform);
        racer.Pool!.Despawn(racer);
        Assert.False(racer.SceneObject.ActiveSelf);
        Assert.Same(scene.Find("Racers"), racer.SceneObject.Parent);
        Assert.Equal((2, 0, 2), (pool.AvailableCount, pool.ActiveCount, pool.TotalCount));

        // Two instances are free at this point, and the one returned last is handed out first.
        var again = factory.Create(new SpawnData(2));
        Assert.Same(racer, again);
        // Reuse runs the spawn hook again but not the injection, so Construct still counts one
        // call.
        Assert.Equal(1, racer.ConstructCalls);
        Assert.Equal(["spawned 1 active=True created=True", "despawned active=True", "spawned 2 active=True created=True"], racer.Hooks);

        pool.Despawn(again);
        // A second despawn has to throw and leave the count at 2. If it were accepted, one
        // instance could sit in the free list twice and be given to two users.
        var e = Assert.Throws<InvalidOperationException>(() => pool.Despawn(again));
        // The message carries the pool's group name, which tells pools of the same type apart.
        Assert.Contains("Racers", e.Message);
        Assert.Equal(2, pool.AvailableCount);
    }

    [Fact]
    public void Plain_pools_spawn_without_an_argument()
    {
        var (_, _, container, _) = LoadComposedScene(mines: 1);
        var pool = container.Resolve<MinePool>();

        var first = pool.Spawn();
        // One mine was prepared and is already in use, so this one is built on demand.
        var second = pool.Spawn();
        pool.Despawn(first);
        var third = pool.Spawn();

        Assert.NotSame(first, second);
        Assert.Same(first, third);
        Assert.Equal((2, 1), (first.Spawns, first.Despawns));
        // Three spawns were served by two instances, because the third took back the despawned
        // first one.
        Assert.Equal((0, 2, 2), (pool.AvailableCount, pool.ActiveCount, pool.TotalCount));
    }

    [Fact]
    public void Pools_kept_by_their_owner_share_a_type_fill_with_the_others_and_are_not_resolvable()
    {
        var world = new World { RethrowComponentExceptions = true };
        world.Scenes.Register("S", _ => { });
        var scene = world.Scenes.LoadScene("S");
        var container = new Container(scene);
        container.BindInstance(new Trace());
        var red = container.AddPool<MinePool>(MineTemplate, 2, "Red mines");
        var blue = container.AddPool<MinePool>(MineTemplate, 1, "Blue mines");
        // AddPool hands the pool to its caller without binding it, which is how two pools of one
        // type can exist side by side.
        Assert.False(container.TryResolve<MinePool>(out _));

        // Compose is not called in this test, so the pools are filled here, each to its own size.
        container.PrewarmPools();
        Assert.Equal((2, 1), (red.TotalCount, blue.TotalCount));
        Assert.Same(scene.Find("Red mines"), red.Spawn().SceneObject.Parent);
        Assert.Same(scene.Find("Blue mines"), blue.Spawn().SceneObject.Parent);

        // One added after the start is filled at once.
        var late = container.AddPool<MinePool>(MineTemplate, 3, "Late mines");
        Assert.Equal(3, late.AvailableCount);
    }

    [Fact]
    public void A_template_without_the_product_is_reported()
    {
        var world = new World();
        world.Scenes.Register("S", _ => { });
        var container = new Container(world.Scenes.LoadScene("S"));
        container.BindInstance(new Trace());
        // The template builds a Mine and no Racer. The binding accepts that, and the mismatch
        // comes to light when the first instance is built.
        container.BindPooledFactory<Racer.Factory>(MineTemplate, 1, "Racers");

        var e = Assert.Throws<InjectionException>(container.PrewarmPools);
        Assert.Contains("Racer", e.Message);
        Assert.Contains("\"Mine\"", e.Message);
    }

    /// <summary>
    /// None of the three arguments is bound by the test, so the container has to supply them from
    /// the scene's world.
    /// </summary>
    private sealed class NeedsEngineServices : Component
    {
        public IInput? Input;
        public UiEventSystem? Events;
        public IRenderBackend? Backend;

        public void Construct(IInput input, UiEventSystem events, IRenderBackend backend) => (Input, Events, Backend) = (input, events, backend);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_container_hands_out_the_worlds_input_interface_events_and_renderer(bool worldHasThem)
    {
        var world = new World();
        var input = new ScriptedInput();
        var backend = new NullRenderBackend(800, 600);
        if (worldHasThem)
        {
            world.SetService<IInput>(input);
            // Constructing the renderer is enough for the world to know it, so the instance is
            // discarded; the container later hands out its backend.
            _ = new Renderer(world, backend);
        }
        world.Scenes.Register("S", _ => { });
        var scene = world.Scenes.LoadScene("S");
        // Added after the scene has loaded but before Compose, which injects the components it
        // finds in the scene.
        var user = scene.CreateObject("User").AddComponent<NeedsEngineServices>();
        var container = new Container(scene);
        container.Compose();

        // Expected in both cases, since the event system does not depend on input or a renderer
        // having been set up.
        Assert.Same(UiEventSystem.Of(world), user.Events);
        if (worldHasThem)
        {
            Assert.Same(input, user.Input);
            Assert.Same(backend, user.Backend);
        }
        else
        {
            // Nothing to read and nothing to draw on: the scene still composes.
            Assert.False(user.Input!.PointerPressed);
            Assert.True(user.Backend!.IsHeadless);
        }
    }
}
