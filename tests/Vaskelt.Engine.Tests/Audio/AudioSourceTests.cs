/*
 * Drives AudioSource against SilentAudioBackend, which logs each request in Played, so playback is
 * checked by numbers instead of by sound. NewSource builds a separate world, backend and source
 * for a test, and Run moves the world's clock on in small steps so that clips can come to their
 * end. The last two tests look at the backend itself: how a world gets one, and how long its log
 * may grow.
 */
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The backend goes in before the source is used, because a world that has already been given
    /// its default silent backend refuses another one. Exceptions in components are rethrown so
    /// that they fail the test.
    /// </summary>
    private static (World world, SilentAudioBackend backend, AudioSource source) NewSource()
    {
        var world = new World { RethrowComponentExceptions = true };
        var backend = new SilentAudioBackend();
        AudioSetup.Install(world, backend);
        world.Scenes.Register("Test", _ => { });
        var scene = world.Scenes.LoadScene("Test");
        var source = scene.CreateObject("speaker").AddComponent<AudioSource>();
        return (world, backend, source);
    }

    /// <summary>
    /// At 1000 samples a second one sample is a millisecond, so 0.5 s makes 500 samples. They are
    /// all zero, since only the length matters here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    private static void Run(World world, float seconds)
    {
        // Adding 0.05f repeatedly gathers rounding errors. The small margin stops a sum just under
        // the target from causing one step too many.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f) world.Step(0.05f);
    }

    [Theory]
    [InlineData(false, 0.4f, true)]
    [InlineData(false, 0.6f, false)]
    [InlineData(true, 2.5f, true)]
    public void Main_clip_plays_for_its_length_unless_looping(bool loop, float after, bool playing)
    {
        var (world, backend, source) = NewSource();
        source.Clip = Clip("tune", 0.5f);
        source.Loop = loop;
        source.Volume = 0.6f;
        source.Play();
        Run(world, after);
        Assert.Equal(playing, source.IsPlaying);
        // A single log entry is expected even after 2.5 s of looping a 0.5 s clip: going round
        // again is not a new request.
        Assert.Equal([new PlayedSound("tune", PlayKind.Voice, 0.6f, loop)], backend.Played);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var (world, backend, source) = NewSource();
        source.Clip = Clip("music", 1f);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        var hit = Clip("hit", 0.3f);
        source.PlayOneShot(hit);
        source.PlayOneShot(hit, 0.5f);
        world.Step(0.05f);

        Assert.True(source.IsPlaying);
        Assert.Equal(2, backend.ActiveOneShotCount);
        // A one-shot's own scale is multiplied by the source's volume, so 0.5 × 0.5 gives 0.25 for
        // the second hit.
        Assert.Equal(
            [new PlayedSound("music", PlayKind.Voice, 0.5f, true), new PlayedSound("hit", PlayKind.OneShot, 0.5f, false), new PlayedSound("hit", PlayKind.OneShot, 0.25f, false)],
            backend.Played);

        // Together with the step above, 0.35 s have passed, so both 0.3 s hits are over while the
        // looping music goes on.
        Run(world, 0.3f);
        Assert.Equal(0, backend.ActiveOneShotCount);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_replay_control_the_main_clip()
    {
        var (world, _, source) = NewSource();
        source.Clip = Clip("a", 1f);
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        // Clip a has 0.2 s left here. Still playing 0.3 s after the switch therefore proves that b
        // runs from its own start, and at 0.6 s its 0.5 s are over.
        Run(world, 0.8f);
        source.Clip = Clip("b", 0.5f);
        source.Play();  // starts b from its beginning, a is gone
        Run(world, 0.3f);
        Assert.True(source.IsPlaying);
        Run(world, 0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_is_an_error()
    {
        var (_, _, source) = NewSource();
        Assert.Throws<InvalidOperationException>(source.Play);
        Assert.Throws<ArgumentNullException>(() => source.PlayOneShot(null!));
    }

    [Fact]
    public void A_world_without_a_backend_gets_a_silent_one()
    {
        var world = new World { RethrowComponentExceptions = true };
        world.Scenes.Register("Test", _ => { });
        var source = world.Scenes.LoadScene("Test").CreateObject("speaker").AddComponent<AudioSource>();
        source.PlayOneShot(Clip("x", 0.1f));
        var backend = Assert.IsType<SilentAudioBackend>(world.GetService<IAudioBackend>());
        Assert.Equal("x", Assert.Single(backend.Played).ClipName);
        Assert.Throws<InvalidOperationException>(() => AudioSetup.Install(world, new SilentAudioBackend()));
    }

    [Fact]
    public void The_silent_log_keeps_the_latest_requests_within_its_limit()
    {
        var backend = new SilentAudioBackend();
        var clips = new[] { Clip("a", 0.1f), Clip("b", 0.1f) };
        // The clips alternate, and the final index, 3 × LogLimit - 1, is odd for an even limit. So
        // b is the last one logged before "last".
        for (int i = 0; i < 3 * SilentAudioBackend.LogLimit; i++) backend.PlayOneShot(clips[i % 2], 1f);
        backend.PlayOneShot(Clip("last", 0.1f), 1f);
        // The lower bound of half the limit lets the log drop old entries in bulk instead of one
        // at a time.
        Assert.InRange(backend.Played.Count, SilentAudioBackend.LogLimit / 2, SilentAudioBackend.LogLimit);
        Assert.Equal("last", backend.Played[^1].ClipName);
        Assert.Equal("b", backend.Played[^2].ClipName);
    }
}
