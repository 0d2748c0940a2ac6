/*
 * Wires a real display onto a SmallGame so that tests can press its buttons and read its state
 * without running the full game. The constructor does all the wiring in a fixed order: world and
 * signals, locations, container bindings, an inactive canvas, injection, initialization, the
 * caller's beforeStart hook, then activation and one frame. After that a test changes portfolio
 * values, scripted input or the managers and calls Step or Run so that the display can react. Part
 * of the state behind it is static, so one fixture should be disposed before the next is built.
 */
using Content.Hud;
using Content.Sprites;
using Content.Windows;
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Content.Audio;
using Vaskelt.Game.Tests.Boosters;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Integrations;
using Vaskelt.Game.Tests.Locations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>
/// The real heads-up display over a small game: two locations (Desert, City) with star steps at levels
/// 10..50 and car steps at levels 3, 6 and 10, a fresh portfolio, the managers it watches, and the
/// display's own layout. Frames are 1/60 s.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly SmallGame Game;
    public readonly Vaskelt.Engine.Input.ScriptedInput Input = new();
    public readonly LocationsManager Locations;
    public readonly UpgradesManager Upgrades;
    public readonly ActualGameState GameState;
    public readonly BoostersManager Boosters;
    public readonly GameController GameController;
    public readonly UiManager Ui;
    public readonly HUDController Hud;
    /// <summary>
    /// Subscribed early in the constructor, before the managers exist, so signals fired during
    /// initialization or the first frame would be in here too.
    /// </summary>
    public readonly List<AutoUpgradeSignal> AutoUpgrades = [];
    public int MaxStarsUpdates;
    public readonly ScriptedAds Ads = new();
    /// <summary>
    /// Remembers that this fixture loaded the static booster tables, so that Dispose resets them
    /// only in that case.
    /// </summary>
    private readonly bool _boosterTables;

    public PortfolioFixture Portfolio => Game.Portfolio;
    public AnalyticsFixture Analytics => Game.Analytics;
    public World World => Game.World;
    public Scene Scene => Game.Scene;
    public SignalBus Bus => Game.Bus;
    public Container Container => Game.Container;
    public List<AnalyticsEvent> Events => Game.Events;

    /// <summary>
    /// One array shared by the fixtures, so a test must not alter its rows. City's level 4 and
    /// price 1000 are the numbers the location row tests are built around.
    /// </summary>
    public static readonly LocationBalance[] Rows =
    [
        new() { LocationName = "Desert", Modificator = 1f, RewardModificator = 3f, OpeningLevel = 1, Durability = 20, LocationPrice = "0" },
        new() { LocationName = "City", Modificator = 2f, RewardModificator = 5f, OpeningLevel = 4, Durability = 20, LocationPrice = "1000" },
    ];

    /// <summary>
    /// Balances left null fall back to small defaults, such as an upgrade coefficient of 1.1 and
    /// the steps of LocationsFixture. The beforeStart hook runs when the managers are initialized
    /// and the public fields are set, but the canvas is still inactive: the place for values the
    /// display should find when it starts.
    /// </summary>
    public HudFixture(GameBalance? game = null, RaceLevelsBalance[]? raceLevels = null, LocationProgressBalance[]? stars = null,
        GameBalance? portfolio = null, Action<HudFixture>? beforeStart = null, bool boosterTables = false)
    {
        _boosterTables = boosterTables;
        // The tables are static, so they are loaded ahead of the managers; BoostersManager is only
        // bound further down.
        if (boosterTables)
        {
            BoostersBalanceConfig.LoadFromText(BoostersFixture.Boosters);
            CascadeBoostersBalanceConfig.LoadFromText(BoostersFixture.Cascade);
        }
        Game = new SmallGame(new PortfolioFixture(balance: portfolio), input: Input);
        GameLayers.Define();
        AudioSetup.Install(World, new SilentAudioBackend());
        Bus.Subscribe<AutoUpgradeSignal>(AutoUpgrades.Add);
        Bus.Subscribe<MaxStarsUpdateSignal>(() => MaxStarsUpdates++);

        var services = Game.Services;
        var camera = Scene.CreateObject("Main Camera").AddComponent<Camera>();
        Locations = Game.AddLocations(LocationBalanceSource.Fixed(game ?? new GameBalance { LocationUpgradeCoefficient = 1.1f }, Rows,
            stars ?? LocationsFixture.Steps, raceLevels ?? LocationsFixture.RaceLevels),
            [LocationsFixture.Template("Desert", []), LocationsFixture.Template("City", [])]);
        var sprites = SpriteManagerFactory.Build(services, new NullRenderBackend());
        Ui = UiManagerFactory.Build(services);
        var challenges = services.AddComponent<ChallengesController>();
        var audio = AudioManagerFactory.Build(services, AI.TestServices.Clips);

        Container.BindInstance(Ui);
        Container.BindInstance(camera);
        Container.BindInstance(audio);
        Container.BindInstance(sprites);
        Container.BindInstance(challenges);
        Container.BindInstance(services.AddComponent<MegaVehiclePartsManager>());
        Container.BindInstance(services.AddComponent<GameEffects>());
        Container.BindInstance<IAdsController>(Ads);
        Container.BindInstance(new Installers.StoreLinksConfig());
        Container.SetInitializationPriority<UpgradesManager>(-10);
        Container.SetInitializationPriority<ActualGameState>(-8);
        Container.BindSingle<UpgradesManager>();
        Container.BindSingle<ActualGameState>();
        Container.BindSingle<TutorialController>();
        Container.BindSingle<BoostersManager>();
        // Kept inactive: its start would bring the vehicles, which these tests do without.
        var controllerObject = Scene.CreateObject("GameController");
        controllerObject.SetActive(false);
        GameController = controllerObject.AddComponent<GameController>();
        Container.BindInstance(GameController);

        // The display is built inactive and injected first, as the scene's composition does.
        var canvas = Ui.HUDCanvas!;
        canvas.SetActive(false);
        Hud = HudLayout.Build(canvas, sprites);
        Container.BindInstance(Hud);
        // The order counts from here on. Bindings are resolved once the instances are registered,
        // then the three trees are injected, the inactive controller among them, and only then
        // does InitializeAll run. The Resolve calls after it merely fetch the managers into
        // fields.
        Container.ResolveBindings();
        Container.InjectTree(services);
        Container.InjectTree(controllerObject);
        Container.InjectTree(canvas);
        Container.InitializeAll();
        Upgrades = Container.Resolve<UpgradesManager>();
        GameState = Container.Resolve<ActualGameState>();
        Boosters = Container.Resolve<BoostersManager>();
        services.SetActive(true);
        beforeStart?.Invoke(this);
        canvas.SetActive(true);
        // One frame with the canvas active, so a test can assert on the display right after
        // construction.
        Step();
    }

    /// <summary>Car steps every ten levels up to 400: room for long holds of the upgrade button.</summary>
    public static RaceLevelsBalance[] LongRace => [.. Enumerable.Range(1, 40).Select(i => new RaceLevelsBalance { LocationLevel = 10 * i, Vehicles = i })];

    /// <summary>Stars at levels 100..500.</summary>
    public static LocationProgressBalance[] FarStars => [.. Enumerable.Range(1, 5).Select(i => new LocationProgressBalance { Star = i, LocationLevel = 100 * i })];

    public Location Current => Locations.CurrentLocation!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 s gives 30 steps, while less than half a frame, about 0.008 s,
    /// gives none.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// Returns the first T below the HUD object if its name fits, and otherwise searches the whole
    /// canvas. Inactive objects count in both searches, so hidden controls are found as well. A
    /// missing name throws with the type and name in the message instead of returning null.
    /// </summary>
    public T Find<T>(string name) where T : Component =>
        Ui.HUDCanvas!.Transform.Find("HUD")!.SceneObject.GetComponentInChildren<T>(includeInactive: true) is { } first && first.Name == name
            ? first
            : FindIn<T>(Ui.HUDCanvas!.Transform, name) ?? throw new InvalidOperationException($"No {typeof(T).Name} named {name}.");

    /// <summary>
    /// Checks an object before its children and returns the first match in tree order. An object
    /// with the right name but no T does not end the search, which goes on below it and then among
    /// its siblings.
    /// </summary>
    private static T? FindIn<T>(Transform t, string name) where T : Component
    {
        if (t.SceneObject.Name == name && t.SceneObject.GetComponent<T>() is { } c) return c;
        foreach (var child in t.Children)
            if (FindIn<T>(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Searches by RectTransform, so an object without one is reported as missing even when its
    /// name matches.
    /// </summary>
    public SceneObject Object(string name) => FindIn<RectTransform>(Ui.HUDCanvas!.Transform, name)?.SceneObject
        ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Sets the current location's level as if it had been bought, and lets the display see it.</summary>
    public void SetLocationLevel(int level)
    {
        // The level goes straight into the map data, so no money is spent. UpdateValues has to
        // follow the write, and the step comes last so that the display sees the finished values.
        Current.MapData.LocationLevel = level;
        Upgrades.UpdateValues();
        Step();
    }

    public List<AnalyticsEvent> EventsNamed(string name) => Game.EventsNamed(name);

    public void Dispose()
    {
        // The manager goes first, while its world still exists, and Game goes last because World
        // is read through it.
        Boosters.Dispose();
        World.Quit();
        Game.Dispose();
        if (_boosterTables)
        {
            BoostersBalanceConfig.Reset();
            CascadeBoostersBalanceConfig.Reset();
        }
    }
}
