/*
 * Checks when a crossing of the finish line counts as a finish, by collecting the
 * FinishLineCrossedSignal events of a fixture with a finish line on its loop. One test drives a
 * car through the real trigger, while the others call the location's OnFinishLineCrossed directly
 * with a velocity set by hand.
 */
using System.Numerics;
using Sources.Signals;

namespace Vaskelt.Game.Tests.AI;

/// <summary>A finish pays once per lap: only a crossing in the driving direction by a car that has come round the loop.</summary>
public class FinishLineTests
{
    /// <summary>
    /// Hands the fixture over undisposed, so each test has to take it into a using. The list goes
    /// on filling while the world runs.
    /// </summary>
    private static (DrivingFixture f, List<FinishLineCrossedSignal> finishes) Track()
    {
        var f = new DrivingFixture();
        f.AddFinishLine();
        var finishes = new List<FinishLineCrossedSignal>();
        f.Bus.Subscribe<FinishLineCrossedSignal>(finishes.Add);
        return (f, finishes);
    }

    /// <summary>
    /// Unit vector from node 0 to node 1, the same direction that the finish line faces.
    /// </summary>
    private static Vector3 Along(DrivingFixture f)
    {
        var nodes = f.Path.GetNodes();
        return Vector3.Normalize(nodes[1].Position - nodes[0].Position);
    }

    /// <summary>Steps until <paramref name="done"/> holds or the seconds are up.</summary>
    private static void RunUntil(DrivingFixture f, Func<bool> done, float seconds)
    {
        // The condition is checked before each step, so nothing runs if it already holds. Running
        // out of time raises no error, so the caller has to assert the outcome.
        int steps = (int)(seconds / DrivingFixture.Step);
        for (int i = 0; i < steps && !done(); i++) f.World.Step(DrivingFixture.Step);
    }

    [Fact]
    public void A_car_knocked_back_over_the_line_is_paid_once_until_it_has_come_round_again()
    {
        var (f, finishes) = Track();
        using var _ = f;
        var nodes = f.Path.GetNodes();
        // Two nodes before the line, so the first crossing comes early and without a full lap.
        var car = f.SpawnCarOnLoop(nodes.Count - 2);
        RunUntil(f, () => finishes.Count > 0, 10f);
        Assert.Single(finishes);
        double paidAt = f.World.Time.Time;

        // Knocked back behind the line, still rolling forward: it drives over the line again at once.
        f.RunSteps(10);
        // Only the position changes. The car keeps its speed, and 1.5 s gives it time to cross
        // again.
        car.Transform.Position -= Along(f) * 6f;
        f.Run(1.5f);
        Assert.Single(finishes);

        RunUntil(f, () => finishes.Count > 1, 20f);
        Assert.Equal(2, finishes.Count);
        // A lap is about 200 m, so 7 s is less than a lap takes at any speed below roughly 28 m/s.
        Assert.True(f.World.Time.Time - paidAt > 7.0, "the second finish came after a whole lap");
        Assert.All(finishes, s => Assert.Same(car, s.Vehicle));
    }

    [Fact]
    public void Only_a_crossing_in_the_driving_direction_is_a_finish()
    {
        var (f, finishes) = Track();
        using var _ = f;
        var car = f.SpawnCarOnLoop(3);
        f.RunSteps(1);
        var body = car.SceneObject;
        var forward = Along(f);

        // A backward and a standing crossing are both refused, and neither may use up the payment
        // that the forward one below still gets.
        car.AI.RigidBody.Velocity = -forward * 15f;
        f.Location.OnFinishLineCrossed(body);
        car.AI.RigidBody.Velocity = Vector3.Zero;
        f.Location.OnFinishLineCrossed(body);
        Assert.Empty(finishes);

        car.AI.RigidBody.Velocity = forward * 15f;
        f.Location.OnFinishLineCrossed(body);
        Assert.Single(finishes);

        // The same car again without a lap in between: not paid.
        f.Location.OnFinishLineCrossed(body);
        Assert.Single(finishes);
    }

    [Fact]
    public void A_new_life_pays_its_first_crossing()
    {
        var (f, finishes) = Track();
        using var _ = f;
        var car = f.SpawnCarOnLoop(3);
        f.RunSteps(1);
        var forward = Along(f);
        car.AI.RigidBody.Velocity = forward * 15f;
        f.Location.OnFinishLineCrossed(car.SceneObject);

        car.OnDespawned();
        // Starts a second life on the same object with no lap driven, so only the respawn can make
        // the next crossing pay.
        car.OnSpawned(f.SpawnData(f.Path.GetNodes()[3].Position, null, 4, false), new NoPool());
        f.RunSteps(1);
        car.AI.RigidBody.Velocity = forward * 15f;
        f.Location.OnFinishLineCrossed(car.SceneObject);
        Assert.Equal(2, finishes.Count);
    }

    private sealed class NoPool : Vaskelt.Engine.Injection.IDespawner
    {
        /// <summary>
        /// Does nothing because the test calls OnDespawned and OnSpawned by hand.
        /// </summary>
        public void Despawn(Vaskelt.Engine.Scenes.Component item) { }
    }
}
