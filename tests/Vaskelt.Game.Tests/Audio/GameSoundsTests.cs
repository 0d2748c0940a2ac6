/*
 * Checks the game's real sound clips by their samples: length, loudness, silent ends for effects,
 * a smooth loop point for music, and the same result each time they are generated. The tests read
 * the shared set in GameSounds.Clips; one also calls Generate to compare a fresh set with it. The
 * last test writes the clips as WAV files, which also lets a person listen to them.
 */
using Vaskelt.Engine.Audio;
using Vaskelt.Game.Content.Audio;

namespace Vaskelt.Game.Tests.Audio;

public class GameSoundsTests
{
    private static GameSoundSet Set => GameSounds.Clips;

    /// <summary>
    /// Allowed length of each clip in seconds, by clip name; a renamed clip needs its row changed
    /// too.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        { "SpeedBoost1", 0.3f, 0.7f },
        { "SpeedBoost2", 0.3f, 0.7f },
        { "WindowClick1", 0.02f, 0.15f },
        { "WindowClick2", 0.02f, 0.15f },
        { "Upgrade", 0.5f, 1.5f },
        { "BoosterBlip", 0.1f, 0.3f },
        { "ChallengeCounter", 3.0f, 4.0f },
        { "RaceMusic", 8f, 16f },
        { "ChallengeMusic", 8f, 16f },
    };

    /// <summary>
    /// Single throws when the name is missing or used twice, so it also guards against duplicate
    /// names.
    /// </summary>
    private static AudioClip Named(string name) => Set.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Clips_are_short_audible_and_never_clip(string name, float minSeconds, float maxSeconds)
    {
        var clip = Named(name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The lower bound catches clips that are too quiet, the upper one samples beyond full
        // scale.
        Assert.InRange(clip.Peak, 0.3f, 1f);
        Assert.True(clip.Rms > 0.02f, $"{name} is nearly silent (rms {clip.Rms}).");
        foreach (var s in clip.Samples) Assert.False(float.IsNaN(s));
    }

    [Fact]
    public void Effects_start_and_end_in_silence()
    {
        // Music is left out because it need not begin or end at zero; its loop point is tested
        // below.
        foreach (var clip in Set.All.Where(c => c != Set.RaceMusic && c != Set.ChallengeMusic))
        {
            // Compared at three decimals, so a tiny remainder still passes as silence.
            Assert.Equal(0f, clip.Samples[0], 3);
            Assert.Equal(0f, clip.Samples[^1], 3);
        }
    }

    [Fact]
    public void Music_loops_without_a_seam()
    {
        foreach (var clip in new[] { Set.RaceMusic, Set.ChallengeMusic })
        {
            var s = clip.Samples;
            var steps = new float[s.Length - 1];
            // Size of the jump between neighbouring samples, which gives each track its own
            // measure of a normal step.
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // With 1000 steps this takes index 990, so the few largest jumps do not loosen the
            // limit.
            float typical = steps[(int)(steps.Length * 0.99)];
            // When the clip loops, its first sample follows its last, so this jump is heard as a
            // click if it stands out.
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= typical, $"{clip.Name}: jump of {seam} at the loop point, 99% of steps are under {typical}.");
        }
    }

    [Fact]
    public void Clips_are_made_once_and_the_same_each_time()
    {
        Assert.Same(GameSounds.Clips, GameSounds.Clips);
        // Generate makes a new set, so equal samples show that the result does not vary from run
        // to run.
        var fresh = GameSounds.Generate();
        Assert.Equal(Set.Upgrade.Samples.ToArray(), fresh.Upgrade.Samples.ToArray());
        Assert.Equal(Set.RaceMusic.Samples.ToArray(), fresh.RaceMusic.Samples.ToArray());
        Assert.Equal(Set.All.Select(c => c.Name), fresh.All.Select(c => c.Name));
    }

    /// <summary>
    /// To listen to the sounds: set VASKELT_SOUND_DIR to a folder and run this test; every clip is written
    /// there as a WAV file. Without the variable it checks the files in a scratch folder and removes them.
    /// </summary>
    [Fact]
    public void Clips_export_as_wav_files()
    {
        string? wanted = Environment.GetEnvironmentVariable("VASKELT_SOUND_DIR");
        string dir = wanted ?? Path.Combine(Path.GetTempPath(), $"vaskelt-sounds-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var clip in Set.All)
            {
                string path = Path.Combine(dir, clip.Name + ".wav");
                WavFile.Save(clip, path);
                Assert.Equal(WavFile.EncodedSize(clip), new FileInfo(path).Length);
            }
        }
        finally
        {
            // Removes the scratch folder even after a failed check, but leaves a folder the user
            // named.
            if (wanted == null) Directory.Delete(dir, recursive: true);
        }
    }
}
