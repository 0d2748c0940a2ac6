/*
 * Checks which clips AudioManager starts, and when, by reading the play log of a silent backend.
 * Apart from the last one, the tests build a Fixture, which installs the backend in a fresh World,
 * builds the manager on named dummy clips and steps once. They then call the manager, move time on
 * with Run or World.Step, and compare Effects, the one-shots logged so far, and Track, the music
 * playing now. The last test builds the manager on its default clips instead.
 */
using Sources.Game;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Content.Audio;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Zero samples at 100 per second, so only the name and length matter: 0.5 seconds gives 50
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    /// <summary>Tiny named clips in place of the real ones, so the log says exactly what was picked.</summary>
    private static readonly GameSoundSet Clips = new(
        [Clip("boost1", 0.5f), Clip("boost2", 0.5f)],
        [Clip("click1", 0.1f), Clip("click2", 0.1f)],
        Clip("upgrade", 1f), Clip("blip", 0.2f), Clip("counter", 3.5f),
        Clip("race", 10f), Clip("challenge", 10f));

    private sealed class Fixture
    {
        public readonly World World = new() { RethrowComponentExceptions = true };
        public readonly SilentAudioBackend Backend = new();
        public readonly AudioManager Manager;
        public readonly AudioSource Music;

        /// <summary>
        /// The backend goes in before the scene and the manager exist. The single step at the end
        /// comes before the test's own time count, so delays are measured from the test's first
        /// call.
        /// </summary>
        public Fixture()
        {
            AudioSetup.Install(World, Backend);
            var scene = World.LoadEmptyScene();
            Manager = AudioManagerFactory.Build(scene.CreateObject("Services"), Clips);
            // The music source is looked up by its child name, so renaming that child breaks the
            // fixture here, before a test asserts anything.
            Music = Manager.SceneObject.FindChild("Music")!.GetComponent<AudioSource>()!;
            World.Step(0.02f);
        }

        /// <summary>
        /// Keeps play order and repeats, and filters out music, so tests can compare it directly
        /// with a list of names.
        /// </summary>
        public string[] Effects => [.. Backend.Played.Where(p => p.Kind == PlayKind.OneShot).Select(p => p.ClipName)];
        /// <summary>
        /// Null means silence: a source that still holds a clip but has stopped counts as no track.
        /// </summary>
        public string? Track => Music.IsPlaying ? Music.Clip?.Name : null;

        public void Run(float seconds, float dt = 0.1f)
        {
            // The small tolerance absorbs float error in the running sum, so Run(2.9f) makes 29
            // steps of 0.1 and not a thirtieth.
            for (float t = 0f; t < seconds - 1e-4f; t += dt) World.Step(dt);
        }
    }

    [Theory]
    [InlineData(SoundType.SpeedBoost, "boost1", "boost2")]
    [InlineData(SoundType.WindowOpenedClosed, "click1", "click2")]
    [InlineData(SoundType.Upgrade, "upgrade", null)]
    [InlineData(SoundType.BoosterShownHidden, "blip", null)]
    [InlineData(SoundType.ChallengeCounter, "counter", null)]
    public void Each_sound_plays_its_clip_and_lists_pick_among_theirs(SoundType sound, string first, string? second)
    {
        var f = new Fixture();
        // Repeated so that both clips of a two-clip list turn up; a single play could show only
        // one of them.
        for (int i = 0; i < 40; i++) f.Manager.PlaySound(sound);
        string[] expected = second == null ? [first] : [first, second];
        // Distinct and Order drop the count and the order of the picks, leaving just the set of
        // clips used.
        Assert.Equal(expected, f.Effects.Distinct().Order());
    }

    [Fact]
    public void With_effects_off_no_sound_plays()
    {
        var f = new Fixture();
        f.Manager.IsSoundsEnabled = false;
        foreach (var sound in Enum.GetValues<SoundType>()) f.Manager.PlaySound(sound);
        Assert.Empty(f.Backend.Played);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_play()
    {
        var f = new Fixture();
        f.Manager.PlaySound(SoundType.Upgrade);
        f.Manager.PlaySound(SoundType.BoosterShownHidden);
        // The step is shorter than both clips (1 and 0.2 seconds), so both must still be active
        // after it.
        f.World.Step(0.02f);
        Assert.Equal(["upgrade", "blip"], f.Effects);
        Assert.Equal(2, f.Backend.ActiveOneShotCount);
    }

    [Fact]
    public void A_value_outside_the_kinds_is_an_argument_error_naming_sound()
    {
        var f = new Fixture();
        // The cast compiles because C# does not check enum values, so the manager has to reject
        // the number itself.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => f.Manager.PlaySound((SoundType)5));
        Assert.Equal("sound", e.ParamName);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Challenge_music_follows_the_counter_after_three_game_seconds(bool sounds, bool music)
    {
        var f = new Fixture();
        f.Manager.IsSoundsEnabled = sounds;
        f.Manager.IsMusicEnabled = music;
        // Race music plays first so that the null Track below proves StartChallengeMusic silences
        // it, even before the new music is due.
        f.Manager.PlayLocationMusic(0);
        f.Manager.StartChallengeMusic();

        Assert.Null(f.Track);
        Assert.Equal(sounds ? ["counter"] : [], f.Effects);
        f.Run(2.9f);
        Assert.Null(f.Track);
        // Brings the total to 3.1 seconds, just past the three-second delay; the check at 2.9 was
        // just short of it. The delay is the same with effects off, when no counter is heard.
        f.Run(0.2f);
        Assert.Equal(music ? "challenge" : null, f.Track);
    }

    [Fact]
    public void The_challenge_music_delay_counts_game_time()
    {
        var f = new Fixture();
        f.Manager.StartChallengeMusic();
        f.World.Time.TimeScale = 0f;
        // At scale 0 these five seconds add no game time, so the delay must not move.
        f.Run(5f);
        Assert.Null(f.Track);
        f.World.Time.TimeScale = 2f;
        // 1.6 seconds at double speed are 3.2 game seconds, enough to pass the delay though less
        // than three real seconds went by.
        f.Run(1.6f);
        Assert.Equal("challenge", f.Track);
    }

    [Fact]
    public void Music_off_stops_at_once_and_on_again_starts_nothing()
    {
        var f = new Fixture();
        f.Manager.PlayLocationMusic(3);
        Assert.Equal("race", f.Track);

        f.Manager.IsMusicEnabled = false;
        Assert.Null(f.Track);
        // Requests made while music is off are dropped, not remembered: switching it on below
        // stays silent until a new call.
        f.Manager.PlayLocationMusic(3);
        f.Manager.PlayChallengeMusic();
        Assert.Null(f.Track);

        f.Manager.IsMusicEnabled = true;
        f.Run(1f);
        Assert.Null(f.Track);
        f.Manager.PlayChallengeMusic();
        Assert.Equal("challenge", f.Track);
    }

    [Fact]
    public void Location_music_plays_the_first_track_for_every_location_and_loops()
    {
        var f = new Fixture();
        foreach (int location in new[] { 0, 1, 7 })
        {
            f.Manager.PlayLocationMusic(location);
            Assert.Equal("race", f.Track);
        }
        // Two and a half times the ten-second clip, so the track is still playing only if it
        // loops.
        f.Run(25f, 0.25f);
        Assert.Equal("race", f.Track);
    }

    [Fact]
    public void Returning_to_the_race_before_the_counter_ends_keeps_the_race_music()
    {
        var f = new Fixture();
        f.Manager.StartChallengeMusic();
        f.Run(1f);
        f.Manager.PlayLocationMusic(0);
        // Ends four seconds after the challenge began, past the point where its music was due, so
        // the location call must have cancelled the pending start.
        f.Run(3f);
        Assert.Equal("race", f.Track);
    }

    [Fact]
    public void The_built_manager_holds_the_real_clips_on_two_sources()
    {
        var world = new World { RethrowComponentExceptions = true };
        var backend = new SilentAudioBackend();
        AudioSetup.Install(world, backend);
        var manager = AudioManagerFactory.Build(world.LoadEmptyScene().CreateObject("Services"));
        manager.PlaySound(SoundType.Upgrade);
        manager.PlayLocationMusic(0);
        // The log is read unfiltered here, so it holds the effect and the music in the order they
        // were started.
        Assert.Equal(["Upgrade", "RaceMusic"], backend.Played.Select(p => p.ClipName));
        Assert.Equal(2, manager.SceneObject.Transform.ChildCount);
    }
}
