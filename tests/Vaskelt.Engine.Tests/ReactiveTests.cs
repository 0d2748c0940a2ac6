/*
 * Checks the time and frame providers that a World offers to R3 observables and to plain timers.
 * NewWorld pairs a world with a wall clock moved by hand, and Frame advances both; callbacks that
 * are due run inside World.Step, on the thread that calls it. Game time follows the time scale,
 * unscaled time follows the frame times alone, and real time follows the wall clock. Tests
 * therefore count ticks exactly, without waiting for real seconds.
 */
using R3;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Time;

namespace Vaskelt.Engine.Tests;

public class ReactiveTests
{
    private static (World world, ManualWallClock clock) NewWorld()
    {
        var clock = new ManualWallClock();
        // The failing-callback test builds its World without this flag, as its exception is meant
        // to be logged.
        return (new World(clock) { RethrowComponentExceptions = true }, clock);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds on both the frame times and the wall clock.</summary>
    private static void Frame(World world, ManualWallClock clock, float dt)
    {
        // The clock moves before the step, so a real-time timer that falls due in this frame fires
        // in this same step.
        clock.Advance(TimeSpan.FromSeconds(dt));
        world.Step(dt);
    }

    [Fact]
    public void Game_time_interval_stands_still_at_time_scale_zero_while_unscaled_and_real_ones_run()
    {
        var (world, clock) = NewWorld();
        int game = 0, unscaled = 0, real = 0;
        var second = TimeSpan.FromSeconds(1);
        using var a = Observable.Interval(second, world.GameTimeProvider()).Subscribe(_ => game++);
        using var b = Observable.Interval(second, world.UnscaledTimeProvider()).Subscribe(_ => unscaled++);
        using var c = Observable.Interval(second, world.RealTimeProvider()).Subscribe(_ => real++);

        for (int i = 0; i < 20; i++) Frame(world, clock, 0.1f);
        // 20 frames of 0.1 s make 2 s, hence two ticks on each of the three clocks.
        Assert.Equal((2, 2, 2), (game, unscaled, real));

        world.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) Frame(world, clock, 0.1f);
        // Three more seconds bring the other two to 5, while game time has not moved.
        Assert.Equal((2, 5, 5), (game, unscaled, real));

        world.Time.TimeScale = 1f;
        for (int i = 0; i < 10; i++) Frame(world, clock, 0.1f);
        // Game time goes on from where it stood, so one more second gives it one tick and no
        // catching up.
        Assert.Equal((3, 6, 6), (game, unscaled, real));
    }

    [Fact]
    public void Real_time_runs_on_the_wall_clock_whatever_the_frame_times_are()
    {
        // A loading screen: frames report nothing (or are capped) while seconds pass for real.
        var (world, clock) = NewWorld();
        int hints = 0, unscaled = 0;
        using var a = Observable.Interval(TimeSpan.FromSeconds(3), world.RealTimeProvider()).Subscribe(_ => hints++);
        using var b = Observable.Interval(TimeSpan.FromSeconds(3), world.UnscaledTimeProvider()).Subscribe(_ => unscaled++);

        for (int i = 0; i < 10; i++)
        {
            // Clock and step are driven apart here, because Frame would give both the same
            // duration.
            clock.Advance(TimeSpan.FromSeconds(1));
            world.Step(0f);
        }
        // Ten seconds hold three whole periods, ending at 3, 6 and 9 s; the frame times add up to
        // zero, so the unscaled interval has no tick.
        Assert.Equal(3, hints);
        Assert.Equal(0, unscaled);
    }

    [Fact]
    public void One_shot_timer_fires_once_in_the_frame_its_due_time_is_reached()
    {
        var (world, clock) = NewWorld();
        var fired = new List<long>();
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.5), world.GameTimeProvider())
            .Subscribe(_ => fired.Add(world.Time.FrameCount));

        for (int i = 0; i < 20; i++) Frame(world, clock, 0.1f);
        // 0.5 s is reached in the fifth frame of 0.1 s, and the frame count already reads 5 when
        // the callback runs. The 15 frames after it would show a second firing.
        Assert.Equal([5L], fired);
        // A timer that has fired for the last time must leave the schedule by itself, even before
        // it is disposed.
        Assert.Equal(0, world.Reactive().GameTime.ScheduledCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Timer_in_frames_fires_after_that_many_steps(int frames)
    {
        var (world, _) = NewWorld();
        // One step first, so the count starts from frame 1 and not 0: with 3 frames, the timer
        // fires in frame 4.
        world.Step(0.016f);
        var fired = new List<long>();
        using var timer = Observable.TimerFrame(frames, world.FrameProvider()).Subscribe(_ => fired.Add(world.Time.FrameCount));
        for (int i = 0; i < 6; i++) world.Step(0.016f);
        Assert.Equal([1L + frames], fired);
    }

    /// <summary>
    /// Logs its frames and, from inside the first one, asks for a call in the next frame, so the
    /// log shows the order of the two.
    /// </summary>
    private sealed class NextFrameProbe : Component
    {
        public readonly List<string> Log = [];
        private int _frames;

        protected internal override void OnFrame()
        {
            _frames++;
            Log.Add($"frame {_frames}");
            // The callback reads _frames when it runs, not when it is subscribed: "next after 1"
            // means that the second OnFrame had not yet begun.
            if (_frames == 1)
                Observable.NextFrame(World.FrameProvider()).Subscribe(_ => Log.Add($"next after {_frames}"));
        }
    }

    [Fact]
    public void Next_frame_runs_in_the_following_step_whether_asked_between_frames_or_inside_one()
    {
        var (world, _) = NewWorld();
        world.Scenes.Register("Test", _ => { });
        var probe = world.Scenes.LoadScene("Test").CreateObject("probe").AddComponent<NextFrameProbe>();

        int between = 0;
        Observable.NextFrame(world.FrameProvider()).Subscribe(_ => between++);
        // Subscribing alone runs nothing; the callback waits for a step.
        Assert.Equal(0, between);

        world.Step(0.016f);
        Assert.Equal(1, between);
        // The request made inside frame 1 must not be served in the step that is still running.
        Assert.Equal(["frame 1"], probe.Log);

        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Equal(1, between);
        // Frame items run before components' frame hooks, so the call lands just before frame 2.
        Assert.Equal(["frame 1", "next after 1", "frame 2", "frame 3"], probe.Log);
    }

    [Fact]
    public void Every_update_runs_once_per_step_on_the_calling_thread_and_stops_when_disposed()
    {
        var (world, clock) = NewWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var updates = Observable.EveryUpdate(world.FrameProvider()).Subscribe(_ => threads.Add(Environment.CurrentManagedThreadId));
        var timerThreads = new List<int>();
        // The period is half a frame, so two periods pass per step; the count of 4 below shows
        // that a step gives one tick, not two.
        var interval = Observable.Interval(TimeSpan.FromSeconds(0.05), world.RealTimeProvider())
            .Subscribe(_ => timerThreads.Add(Environment.CurrentManagedThreadId));

        for (int i = 0; i < 4; i++) Frame(world, clock, 0.1f);
        Assert.Equal(4, threads.Count);
        Assert.Equal(4, timerThreads.Count);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.All(timerThreads, t => Assert.Equal(mainThread, t));

        updates.Dispose();
        interval.Dispose();
        for (int i = 0; i < 4; i++) Frame(world, clock, 0.1f);
        Assert.Equal(4, threads.Count);
        Assert.Equal(4, timerThreads.Count);
        // Disposing must also take the entries out of the providers, or a long-lived world would
        // go on collecting them.
        Assert.Equal(0, world.Reactive().Frames.RegisteredCount);
        Assert.Equal(0, world.Reactive().RealTime.ScheduledCount);
    }

    [Fact]
    public void Nothing_fires_off_the_main_thread_even_when_no_frame_runs()
    {
        var (world, clock) = NewWorld();
        int fired = 0;
        using var timer = Observable.Timer(TimeSpan.Zero, world.RealTimeProvider()).Subscribe(_ => fired++);
        clock.Advance(TimeSpan.FromSeconds(5));
        // The timer is long overdue on the manual clock; the pause gives a background thread time
        // to fire it, if one were used.
        Thread.Sleep(20);
        Assert.Equal(0, fired);
        world.Step(0.016f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Every_value_changed_reports_changes_seen_at_frame_time()
    {
        var (world, _) = NewWorld();
        // EveryValueChanged watches a property of an object, so a one-element array serves as the
        // holder of a changeable int.
        var holder = new int[] { 1 };
        var seen = new List<int>();
        using var sub = Observable.EveryValueChanged(holder, h => h[0], world.FrameProvider()).Subscribe(seen.Add);
        world.Step(0.016f);
        holder[0] = 2;
        world.Step(0.016f);
        world.Step(0.016f);
        holder[0] = 3;
        world.Step(0.016f);
        // The starting value is reported too, and the step in which the 2 stays the same adds
        // nothing.
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void Periodic_timer_behind_by_many_periods_fires_once_and_keeps_its_rhythm()
    {
        // The machine slept for a minute: one tick, not sixty in a burst.
        var (world, clock) = NewWorld();
        int ticks = 0;
        using var sub = Observable.Interval(TimeSpan.FromSeconds(1), world.RealTimeProvider()).Subscribe(_ => ticks++);
        clock.Advance(TimeSpan.FromSeconds(60.5));
        world.Step(0.016f);
        Assert.Equal(1, ticks);
        Frame(world, clock, 0.3f);
        // At 60.8 s the missed periods are still not made up for. Three more frames reach 61.7 s,
        // by which time one further tick has come.
        Assert.Equal(1, ticks);
        Frame(world, clock, 0.3f);
        Frame(world, clock, 0.3f);
        Frame(world, clock, 0.3f);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Failing_timer_callback_is_logged_and_other_timers_still_fire()
    {
        var world = new World(new ManualWallClock());
        var time = world.GameTimeProvider();
        int other = 0;
        // Both timers are due at once and are one-shot, since their period is infinite. The
        // failing one is created first, so that its exception gets the chance to block the other.
        using var bad = time.CreateTimer(_ => throw new InvalidOperationException("boom"), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        using var good = time.CreateTimer(_ => other++, null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Equal(1, other);
    }

    [Fact]
    public void Timer_changed_from_its_own_callback_fires_again_at_the_new_time()
    {
        var (world, clock) = NewWorld();
        var frames = new List<long>();
        // Declared before it is assigned because the callback uses it; callbacks run only inside a
        // step, so it is set by then.
        ITimer? timer = null;
        timer = world.GameTimeProvider().CreateTimer(_ =>
        {
            frames.Add(world.Time.FrameCount);
            // Sets the timer again from the moment of the call: it fires at 0.2 s in frame 2, and
            // 0.3 s later in frame 5. The check on the count keeps it from being set a third time.
            if (frames.Count == 1) timer!.Change(TimeSpan.FromSeconds(0.3), Timeout.InfiniteTimeSpan);
        }, null, TimeSpan.FromSeconds(0.2), Timeout.InfiniteTimeSpan);
        for (int i = 0; i < 10; i++) Frame(world, clock, 0.1f);
        Assert.Equal([2L, 5L], frames);
        timer.Dispose();
        // Change reports false on a disposed timer and does not throw.
        Assert.False(timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
    }
}
