using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Integrations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>
/// A small hand-made game: a fresh portfolio, an analytics service in a throw-away folder whose events are
/// recorded, the signal bus with every game signal, and a main scene with its container and a services object
/// that stays inactive until <see cref="Start"/>. The test adds the managers it needs.
/// </summary>
internal sealed class SmallGame : IDisposable
{
    public readonly PortfolioFixture Portfolio;
    public readonly AnalyticsFixture Analytics = new();
    public readonly World World = new() { RethrowComponentExceptions = true };
    public readonly Scene Scene;
    public readonly SignalBus Bus = new();
    public readonly Container Container;
    public readonly SceneObject Services;
    public readonly List<AnalyticsEvent> Events = [];

    /// <param name="portfolio">The portfolio to play on; a fresh one on the shipped balance when null.</param>
    /// <param name="input">The input the container hands out; none when null.</param>
    public SmallGame(PortfolioFixture? portfolio = null, string servicesName = "Services", IInput? input = null)
    {
        Portfolio = portfolio ?? new PortfolioFixture();
        // The container takes the world's input when it is made.
        if (input != null) World.SetService(input);
        GameSignals.DeclareAll(Bus);
        // Sending may happen off the main thread.
        Analytics.Service.EventSent += e => { lock (Events) Events.Add(e); };
        Scene = World.LoadEmptyScene();
        Container = new Container(Scene);
        Container.BindInstance(Bus);
        Container.BindInstance(Analytics.Service);
        // Built inactive, so that nothing starts before it is injected.
        Services = Scene.CreateObject(servicesName);
        Services.SetActive(false);
    }

    /// <summary>A locations manager on the services object over the given locations, bound in the container.</summary>
    public LocationsManager AddLocations(LocationBalanceSource? balance = null, IEnumerable<Template>? templates = null)
    {
        var manager = Services.AddComponent<LocationsManager>();
        if (balance != null) manager.Balance = balance;
        foreach (var template in templates ?? []) manager.AddLocationTemplate(template);
        Container.BindInstance(manager);
        return manager;
    }

    /// <summary>Injects the services object, turns it on and runs one frame for its starts.</summary>
    public void Start(Action? beforeActivation = null)
    {
        Container.InjectTree(Services);
        beforeActivation?.Invoke();
        Services.SetActive(true);
        World.Step(0.02f);
    }

    public List<AnalyticsEvent> EventsNamed(string name)
    {
        lock (Events) return Events.Where(e => e.Name == name).ToList();
    }

    public void Dispose()
    {
        Analytics.Dispose();
        Portfolio.Dispose();
    }
}
