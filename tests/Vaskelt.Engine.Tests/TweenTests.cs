/*
 * Drives tweens, sequences and easing curves by stepping a world in fixed frames of 0.1 s and
 * checking values and callbacks at known frames. A tween takes a getter for its start value, a
 * setter, an end value and a duration; the chained calls then set ease, delay, loops and callbacks
 * before the first step. Nothing moves between steps, so a test can count frames to reach an exact
 * point in time. The later tests cover sequences, links to scene objects, a failing setter and the
 * refusals of a sequence.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;

namespace Vaskelt.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Ten frames make a second. The frame counts and expected values below are worked out from
    /// this step, so changing it shifts them.
    /// </summary>
    private const float Dt = 0.1f;

    private sealed class Box
    {
        public float Value;
        public Color Tint = Color.White;
    }

    /// <summary>
    /// With rethrow on, an exception raised inside a step can fail the test; the failing setter
    /// test builds a plain World instead.
    /// </summary>
    private static World NewWorld() => new() { RethrowComponentExceptions = true };

    private static void Frames(World world, int count)
    {
        for (int i = 0; i < count; i++) world.Step(Dt);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// The two ends must be exact, or a finished tween would stop beside its target. The jump check
    /// compares points 0.0001 apart and allows a difference of 0.01, so a steep curve with a slope
    /// below about 100 passes while a gap between two pieces fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_has_no_jumps(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-4f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-4f), 2);
        // The in-out curves are glued at the middle; the pieces must meet.
        for (float t = 0.01f; t < 1f; t += 0.01f)
            Assert.True(MathF.Abs(Easing.Evaluate(ease, t + 1e-4f) - Easing.Evaluate(ease, t)) < 0.01f, $"{ease} jumps at {t}");
    }

    /// <summary>
    /// For example InQuad gives 0.5 * 0.5 = 0.25, OutQuad mirrors it as 1 - 0.25 = 0.75, and InSine
    /// gives 1 - cos(45°) = 0.29289.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    public void Eases_have_their_known_midpoints(Ease ease, float atHalf) =>
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutBounce, false)]
    [InlineData(Ease.OutCubic, false)]
    public void Only_back_and_elastic_overshoot_the_end(Ease ease, bool overshoots)
    {
        float max = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f) max = MathF.Max(max, Easing.Evaluate(ease, t));
        // The margin of 0.001 keeps float rounding near 1 from counting as an overshoot.
        Assert.Equal(overshoots, max > 1.001f);
    }

    /// <summary>
    /// The completion frame is (delay + duration * loops) / 0.1: a delay of 0.5 and a duration of 1
    /// give frame 15. A yoyo with an even number of loops ends back at the start value, with an odd
    /// number at the target. A duration of zero still needs one step.
    /// </summary>
    [Theory]
    // delay, duration, loops, loop type, frame of completion, final value
    [InlineData(0f, 1f, 1, LoopType.Restart, 10, 10f)]
    [InlineData(0.5f, 1f, 1, LoopType.Restart, 15, 10f)]
    [InlineData(0f, 0.5f, 3, LoopType.Restart, 15, 10f)]
    [InlineData(0f, 0.5f, 2, LoopType.Yoyo, 10, 0f)]
    [InlineData(0f, 0.5f, 3, LoopType.Yoyo, 15, 10f)]
    [InlineData(0f, 0f, 1, LoopType.Restart, 1, 10f)]
    public void Completion_runs_exactly_once_at_the_end_with_the_final_value(
        float delay, float duration, int loops, LoopType type, int completeFrame, float final)
    {
        var world = NewWorld();
        var box = new Box();
        var completions = new List<long>();
        var tween = world.Tweens().To(() => box.Value, v => box.Value = v, 10f, duration)
            .SetEase(Ease.Linear).SetDelay(delay).SetLoops(loops, type)
            .OnComplete(() => completions.Add(world.Time.FrameCount));

        // Runs far past the latest completion, frame 15, so a second call would add another entry
        // to the list.
        Frames(world, 30);
        Assert.Equal([(long)completeFrame], completions);
        Assert.Equal(final, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens().ActiveCount);
    }

    [Fact]
    public void Value_follows_the_ease_and_waits_out_the_delay_without_touching_the_target()
    {
        var world = NewWorld();
        var box = new Box { Value = 2f };
        world.Tweens().To(() => box.Value, v => box.Value = v, 12f, 1f).SetEase(Ease.InQuad).SetDelay(0.25f);
        // 0.2 s have passed, still inside the delay of 0.25 s.
        Frames(world, 2);
        Assert.Equal(2f, box.Value);
        box.Value = 4f;   // the start value is read when the delay is over
        Frames(world, 6);
        // Eight frames are 0.8 s, less the delay 0.55 s of a 1 s tween. InQuad squares that, and
        // the start is the 4 written during the delay: 4 + 8 * 0.3025 = 6.42.
        Assert.Equal(4f + 8f * 0.55f * 0.55f, box.Value, 3);
    }

    /// <summary>
    /// Four linear frames towards 10 stand at 4. A plain kill leaves that value and counts as
    /// inactive but not complete; a completing kill writes 10 and runs the callback.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 4f)]
    [InlineData(true, 1, 10f)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_and_completes_once(bool complete, int expectedCompletions, float expectedValue)
    {
        var world = NewWorld();
        var box = new Box();
        int completions = 0;
        var tween = world.Tweens().To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Frames(world, 4);
        tween.Kill(complete);
        // Killing a dead tween must do nothing, or the callback would run twice.
        tween.Kill(complete);
        Frames(world, 20);
        Assert.Equal(expectedCompletions, completions);
        Assert.Equal(expectedValue, box.Value, 4);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_with_completion_ends_an_endless_yoyo_and_a_tween_still_in_its_delay()
    {
        var world = NewWorld();
        var a = new Box();
        var b = new Box { Value = 1f };
        int done = 0;
        var endless = world.Tweens().To(() => a.Value, v => a.Value = v, 10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        var waiting = world.Tweens().To(() => b.Value, v => b.Value = v, 5f, 1f).SetDelay(10f).OnComplete(() => done++);
        Frames(world, 15);   // in its second (backward) loop
        endless.Kill(complete: true);
        // 8.5 s of its delay are left and it has not moved yet, but completing still writes the
        // end value and runs the callback.
        waiting.Kill(complete: true);
        Assert.Equal(2, done);
        Assert.Equal(0f, a.Value);   // a backward loop ends at the start value
        Assert.Equal(5f, b.Value);
    }

    [Fact]
    public void Unscaled_tween_runs_at_time_scale_zero_and_a_scaled_one_waits()
    {
        var world = NewWorld();
        world.Time.TimeScale = 0f;
        var fade = new Box { Tint = Color.Clear };
        var move = new Box();
        bool fadeDone = false, moveDone = false;
        world.Tweens().To(() => fade.Tint, c => fade.Tint = c, Color.White, 0.5f).SetUnscaledTime().OnComplete(() => fadeDone = true);
        world.Tweens().To(() => move.Value, v => move.Value = v, 1f, 0.5f).OnComplete(() => moveDone = true);
        // One second of real time, twice what either tween needs, yet no scaled time passes.
        Frames(world, 10);
        Assert.True(fadeDone);
        Assert.Equal(Color.White, fade.Tint);
        Assert.False(moveDone);
        Assert.Equal(0f, move.Value);

        world.Time.TimeScale = 2f;
        // Three frames at double speed give 0.6 s of scaled time, enough for the 0.5 s tween.
        Frames(world, 3);
        Assert.True(moveDone);
    }

    [Fact]
    public void Sequence_plays_its_parts_in_order_at_their_times()
    {
        var world = NewWorld();
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        void Note(string what) => log.Add($"{world.Time.FrameCount}:{what}");
        var tweens = world.Tweens();

        // The timeline: a runs from 0 to 1 s with b joined at its start, the callback falls at 1
        // s, the interval lasts until 1.5 s, and the second move of a runs until 2 s.
        // InsertCallback takes a time from the start of the sequence, so it adds no length.
        var seq = tweens.CreateSequence()
            .Append(tweens.To(() => a.Value, v => a.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => Note("a")))
            .Join(tweens.To(() => b.Value, v => b.Value = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("b")))
            .AppendCallback(() => Note("after a"))
            .AppendInterval(0.5f)
            .Append(tweens.To(() => a.Value, v => a.Value = v, 3f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.2f, () => Note("at 0.2"))
            .OnComplete(() => Note("done"));
        Assert.Equal(2f, seq.Duration, 4);

        Frames(world, 5);
        Assert.Equal(0.5f, a.Value, 4);
        Assert.Equal(1f, b.Value, 4);
        Frames(world, 10);
        Assert.Equal(1f, a.Value, 4);   // still in the interval: the second part has not read its start yet
        // At 1.8 s the second part is 0.3 s into its 0.5 s. It started from 1, the value when its
        // turn came, and not from the 0 that a held when the tween was created: 1 + 2 * 0.6 = 2.2.
        Frames(world, 3);
        Assert.Equal(1f + 2f * 0.3f / 0.5f, a.Value, 3);
        Frames(world, 10);
        Assert.Equal(3f, a.Value, 4);
        // Frame 10 holds two entries: the part's own completion comes before the callback appended
        // after it.
        Assert.Equal(["2:at 0.2", "5:b", "10:a", "10:after a", "20:done"], log);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_long_frame_runs_every_callback_it_passes_in_timeline_order()
    {
        var world = NewWorld();
        var log = new List<string>();
        var tweens = world.Tweens();
        // The marks lie at 0.1, 0.2 and 0.05 s. The last one added is the first in time, so the
        // log shows that callbacks run by time and not in the order they were added.
        var seq = tweens.CreateSequence()
            .AppendInterval(0.1f).AppendCallback(() => log.Add("1"))
            .AppendInterval(0.1f).AppendCallback(() => log.Add("2"))
            .InsertCallback(0.05f, () => log.Add("0"))
            .OnComplete(() => log.Add("done"));
        // Lifts the limit on a frame's length so that the whole second arrives in one step, past
        // all marks and the end at 0.2 s.
        world.Time.MaximumDeltaTime = 1f;
        world.Step(1f);
        Assert.Equal(["0", "1", "2", "done"], log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Looping_sequence_repeats_its_callbacks_each_loop_and_a_yoyo_swings_back()
    {
        var world = NewWorld();
        var tweens = world.Tweens();
        int calls = 0;
        // Each loop lasts 0.5 s with its callback in the middle, so three loops take 1.5 s and are
        // over within the 18 frames below.
        tweens.CreateSequence().AppendInterval(0.25f).AppendCallback(() => calls++).AppendInterval(0.25f).SetLoops(3);

        var box = new Box();
        var swing = tweens.CreateSequence()
            .Append(tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        Frames(world, 8);
        Assert.Equal(1f - 0.3f / 0.5f, box.Value, 3);   // 0.3 s into the way back
        Frames(world, 10);
        Assert.Equal(3, calls);
        Assert.Equal(0f, box.Value, 4);
        Assert.True(swing.IsComplete);
    }

    [Fact]
    public void Tween_started_from_a_completion_callback_plays_and_completes()
    {
        var world = NewWorld();
        var box = new Box();
        var tweens = world.Tweens();
        var order = new List<string>();
        // The callback adds a tween while the world is still updating tweens, so the update must
        // cope with the set growing under it.
        tweens.To(() => box.Value, v => box.Value = v, 1f, 0.3f).OnComplete(() =>
        {
            order.Add("first");
            tweens.To(() => box.Value, v => box.Value = v, 5f, 0.3f).SetEase(Ease.Linear).OnComplete(() => order.Add("second"));
        });
        Frames(world, 5);
        // The first tween ends on frame 3 at value 1. The second starts there and has had frames 4
        // and 5, which is 0.2 of its 0.3 s: 1 + 4 * 2 / 3.
        Assert.Equal(1f + 4f * 2f / 3f, box.Value, 3);
        Frames(world, 5);
        Assert.Equal(["first", "second"], order);
        Assert.Equal(5f, box.Value);
    }

    [Fact]
    public void Tweens_linked_to_a_destroyed_object_or_component_die_without_completing()
    {
        var world = NewWorld();
        world.Scenes.Register("Test", _ => { });
        var scene = world.Scenes.LoadScene("Test");
        var mover = scene.CreateObject("mover");
        var holder = scene.CreateObject("holder");
        var part = holder.AddComponent<Marker>();
        int completions = 0;
        var move = mover.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        var grow = mover.Transform.TweenScale(3f, 1f).OnComplete(() => completions++);
        var fill = part.TweenFloat(() => part.Fill, v => part.Fill = v, 1f, 1f).OnComplete(() => completions++);
        // Only the part inside is linked, and the sequence itself is not. It therefore outlives
        // the part.
        var inSeq = world.Tweens().CreateSequence()
            .Append(world.Tweens().To(() => 0f, _ => { }, 1f, 1f).SetLink(part).OnComplete(() => completions++));

        Frames(world, 3);
        // Shows that the move was running before the destruction: 0.3 of the way to 10.
        Assert.Equal(3f, mover.Transform.Position.X, 3);
        mover.Destroy();
        // Destroys the component alone and leaves its object in place, so the link must watch the
        // component and not just its owner.
        holder.DestroyComponent(part);
        Frames(world, 20);
        Assert.Equal(0, completions);
        Assert.False(move.IsActive || grow.IsActive || fill.IsActive);
        Assert.False(move.IsComplete || grow.IsComplete || fill.IsComplete);
        // The sequence plays on over the dead part to its end, while the part's own completion
        // stays uncalled.
        Assert.True(inSeq.IsComplete);
    }

    private sealed class Marker : Component
    {
        public float Fill;
    }

    [Fact]
    public void Failing_setter_stops_only_its_own_tween()
    {
        var world = new World();
        var box = new Box();
        // Throws on its first write, so it ends neither active nor complete.
        var bad = world.Tweens().To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = world.Tweens().To(() => box.Value, v => box.Value = v, 1f, 0.2f);
        Frames(world, 3);
        Assert.False(bad.IsActive);
        Assert.False(bad.IsComplete);
        Assert.True(good.IsComplete);
    }

    /// <summary>
    /// An endless part has no end that later parts could follow, a part belongs to one sequence
    /// only, and the timeline is fixed once it has started to play.
    /// </summary>
    [Fact]
    public void Sequence_refuses_endless_shared_and_late_parts()
    {
        var world = NewWorld();
        var tweens = world.Tweens();
        var seq = tweens.CreateSequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(tweens.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1)));
        var part = tweens.To(() => 0f, _ => { }, 1f, 1f);
        seq.Append(part);
        Assert.Throws<InvalidOperationException>(() => tweens.CreateSequence().Append(part));
        // A single step is enough to start the sequence, after which adding to it is refused.
        Frames(world, 1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
