/*
 * Tests the reward texts that float up from a vehicle, fade and go back to a pool for reuse. Three
 * tests use the small Pool fixture, which holds only a world, a container and the pooled factory,
 * and advance time by stepping the world in sixtieths of a second. The last one uses the HUD
 * fixture with a real FlyOffTextController and fires reward signals on the bus, checking amounts,
 * positions and colour before any frame has run.
 */
using System.Numerics;
using Content.Hud;
using Sources.Core;
using Sources.Game;
using Sources.GraphicInterface.WorldSpaceUI;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Hud;
using Vaskelt.Game.Tests.Saves;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.FlyOff;

[Collection(PortfolioCollection.Name)]
public class FlyOffTextTests
{
    private sealed class Pool : IDisposable
    {
        public readonly World World = new() { RethrowComponentExceptions = true };
        public readonly Container Container;
        public readonly FlyOffText.Factory Factory;

        public Pool()
        {
            var scene = World.LoadEmptyScene();
            Container = new Container(scene);
            Factory = Container.BindPooledFactory<FlyOffText.Factory>(HudTemplates.FlyOffText(), HudTemplates.FlyOffPoolSize, HudTemplates.FlyOffGroupName);
            // Fills the pool after the factory is bound, so the texts are waiting before the first
            // Spawn.
            Container.PrewarmPools();
        }

        public FlyOffText Spawn(string text = "12") => Factory.Create(new FlyOffTextSetup(new Vector3(1, 2, 3), text, Color.White));

        public void Dispose() => World.Quit();
    }

    [Fact]
    public void A_text_rises_fades_and_is_back_in_the_pool_after_a_second()
    {
        using var p = new Pool();
        Assert.Equal(10, p.Factory.Pool.AvailableCount);
        Assert.Equal("FlyOffTexts", p.Factory.Pool.Group!.Name);
        var text = p.Spawn("1.5K");
        // Sets the flight to one second, which the frame counts below are built on.
        text._flyOffTime = 1f;
        Assert.Equal("1.5K", text._text!.Text);
        Assert.Equal(new Vector3(1, 2, 3), text.Transform.Position);

        // 59 steps come to about 0.98 seconds, just short of the end, so the text must still be
        // flying, nearly at full height and nearly faded. The single step after the checks
        // completes the second.
        for (int i = 0; i < 59; i++) p.World.Step(1f / 60f);
        Assert.True(text.IsAnimating);
        Assert.True(text.Transform.Position.Y > 2f + text._flyDirection.Y * 0.9f);
        Assert.True(text._canvasGroup!.Alpha < 0.2f);
        p.World.Step(1f / 60f);
        Assert.False(text.IsAnimating);
        Assert.False(text.SceneObject.ActiveSelf);
        Assert.Equal(10, p.Factory.Pool.AvailableCount);
    }

    [Fact]
    public void More_than_ten_at_once_grow_the_pool_and_the_extra_ones_are_reused()
    {
        using var p = new Pool();
        // ToList makes the spawns happen here and keeps all 13 texts out together, three more than
        // the pool was built with.
        var first = Enumerable.Range(0, 13).Select(_ => p.Spawn()).ToList();
        Assert.Equal(13, p.Factory.Pool.TotalCount);
        // 100 steps are about 1.7 seconds, enough for the flights to end and the texts to return.
        for (int i = 0; i < 100; i++) p.World.Step(1f / 60f);
        Assert.Equal(13, p.Factory.Pool.AvailableCount);

        var second = Enumerable.Range(0, 13).Select(_ => p.Spawn()).ToList();
        Assert.Equal(13, p.Factory.Pool.TotalCount);
        // Compares the two rounds as sets, so the order in which the pool hands texts out does not
        // matter.
        Assert.Empty(second.Except(first));
    }

    [Fact]
    public void A_label_found_empty_stays_hidden()
    {
        using var p = new Pool();
        var text = p.Spawn();
        // Emptied while in flight, so the text goes back to the pool with an empty label.
        text._text!.Text = "";
        for (int i = 0; i < 100; i++) p.World.Step(1f / 60f);
        var again = p.Spawn("99");
        // The returned text comes out ahead of the nine still waiting, and the checks below rely
        // on getting that one. Its empty label must win over the "99" asked for.
        Assert.Same(text, again);
        Assert.False(again._text!.SceneObject.ActiveSelf);
        Assert.Equal("", again._text.Text);
    }

    [Fact]
    public void Each_reward_signal_shows_its_current_amount_over_the_vehicle()
    {
        using var f = new HudFixture();
        var factory = f.Container.BindPooledFactory<FlyOffText.Factory>(HudTemplates.FlyOffText(), HudTemplates.FlyOffPoolSize, HudTemplates.FlyOffGroupName);
        f.Container.PrewarmPools();
        var controller = f.Container.Instantiate<FlyOffTextController>();
        // Called by hand before the first signal is fired, since the test creates the controller
        // itself.
        controller.Initialize();
        var vehicle = f.Scene.CreateObject("Car").AddComponent<Locations.RecordingVehicle>();
        vehicle.Transform.Position = new Vector3(5, 0, 7);

        // The order of these three signals is the order of the expected amounts below: finish, tap
        // kill, kill.
        f.Bus.Fire(new FinishLineCrossedSignal { Vehicle = vehicle });
        f.Bus.Fire(new BurningVehicleTapped { Vehicle = vehicle });
        f.Bus.Fire(new VehicleDestroyedRewardSignal(vehicle));

        // The group also holds the idle pooled texts, so only those in flight are taken.
        var shown = f.Scene.Roots.Single(r => r.Name == "FlyOffTexts").Transform.Children
            .Select(c => c.SceneObject.GetComponent<FlyOffText>()!).Where(t => t.IsAnimating).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Equal(
            [f.GameState.ActualFinishReward.Value, f.GameState.ActualTapKillReward.Value, f.GameState.ActualKillReward.Value],
            shown.Select(t => BigInteger.Parse(t._text!.Text)).ToList());
        // The vehicle stands at height 0 and the texts at 3. No frame has run since the signals,
        // so this is the starting point, before any rise.
        Assert.All(shown, t => Assert.Equal(new Vector3(5, 3, 7), t.Transform.Position));
        Assert.All(shown, t => Assert.Equal(Color.White, t._text!.Color));
    }
}
