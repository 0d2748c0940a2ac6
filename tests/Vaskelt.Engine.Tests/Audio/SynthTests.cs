/*
 * Checks the sound synthesis in Synth piece by piece, from single oscillator samples up to whole
 * patterns of notes. Most tests render into a plain float array and then measure it: zero
 * crossings give the pitch, Rms the loudness, and single samples the place where something starts.
 * Where a call can wrap round a loop, its result is compared with positions worked out by hand or
 * with the same call on a longer buffer.
 */
using Vaskelt.Engine.Audio;

namespace Vaskelt.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = 8000;

    /// <summary>
    /// Phase is counted in cycles, and only its fraction matters: 1.25 is read as 0.25, where the
    /// triangle is half way from -1 to 1.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.25, 1f)]
    [InlineData(Waveform.Sine, 0.75, -1f)]
    [InlineData(Waveform.Square, 0.25, 1f)]
    [InlineData(Waveform.Square, 0.75, -1f)]
    [InlineData(Waveform.Saw, 0.0, -1f)]
    [InlineData(Waveform.Saw, 0.5, 0f)]
    [InlineData(Waveform.Triangle, 0.0, -1f)]
    [InlineData(Waveform.Triangle, 0.5, 1f)]
    [InlineData(Waveform.Triangle, 1.25, 0f)]
    public void Oscillators_take_their_shape_over_a_cycle(Waveform waveform, double phase, float expected)
    {
        uint noise = 1;
        Assert.Equal(expected, Synth.Oscillator(waveform, phase, 0.5f, ref noise), 4);
    }

    [Fact]
    public void Noise_stays_in_range_and_repeats_from_its_seed()
    {
        // Each call moves the state on through the ref parameter. Two states that start equal must
        // therefore yield the same sequence, although the phase stays at 0.
        uint a = 42, b = 42;
        var first = new float[1000];
        for (int i = 0; i < first.Length; i++) first[i] = Synth.Oscillator(Waveform.Noise, 0, 0.5f, ref a);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Synth.Oscillator(Waveform.Noise, 0, 0.5f, ref b));
        Assert.All(first, s => Assert.InRange(s, -1f, 1f));
        // The mean of 1000 evenly spread samples strays from zero by only about 0.02, so a limit
        // of 0.1 leaves ample room.
        Assert.InRange(first.Average(), -0.1f, 0.1f);
        Assert.True(first.Distinct().Count() > 900);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]    // half way up the attack
    [InlineData(0.1f, 1f)]       // top of the attack
    [InlineData(0.2f, 0.75f)]    // half way down the decay to 0.5
    [InlineData(0.5f, 0.5f)]     // sustained
    [InlineData(1.1f, 0.25f)]    // half way through the release
    [InlineData(1.3f, 0f)]       // over
    public void Envelope_rises_decays_holds_and_releases(float t, float expected)
    {
        // Attack 0.1, decay 0.2, sustain level 0.5, release 0.2. With the note held for 1 s the
        // release runs from 1.0 to 1.2, so 1.1 gives half of 0.5, and the whole duration is hold
        // plus release.
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.2f);
        Assert.Equal(expected, env.At(t, hold: 1f), 3);
        Assert.Equal(1.2f, env.Duration(1f), 4);
    }

    [Fact]
    public void A_percussive_envelope_ends_with_its_decay_however_long_the_note()
    {
        var env = Envelope.Percussive(0.3f, 0.01f);
        // The note is held for 4 s, yet the sound is already over at 0.5 s: this envelope has no
        // sustained part to wait in.
        Assert.Equal(0f, env.At(0.5f, hold: 4f));
        Assert.InRange(env.Duration(4f), 0.3f, 0.33f);
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, which happens once a cycle. The first cycle
    /// starts at zero with nothing negative before it, so the count may be one short of the
    /// frequency.
    /// </summary>
    private static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Fact]
    public void Tones_have_their_pitch_and_sweeps_reach_their_target()
    {
        var steady = new float[Rate];
        // No attack, decay or release and a sustain of 1 keep the level flat, so the envelope
        // cannot affect the crossings.
        Synth.Tone(steady, Rate, 0, new Instrument(Waveform.Sine, new Envelope(0f, 0f, 1f, 0f)), 220f, 1f);
        Assert.InRange(RisingZeroCrossings(steady), 219, 221);

        // An octave up over the first half second: the second half runs at 440 Hz.
        var swept = new float[Rate];
        var sweep = new Instrument(Waveform.Sine, new Envelope(0f, 0f, 1f, 0f)) { SweepSemitones = 12f, SweepSeconds = 0.5f };
        Synth.Tone(swept, Rate, 0, sweep, 220f, 1f);
        // Twelve semitones double 220 Hz to 440 Hz, and half a second of that has 220 cycles.
        Assert.InRange(RisingZeroCrossings(swept.AsSpan(Rate / 2)), 219, 221);
    }

    [Fact]
    public void Written_past_the_end_of_a_loop_a_note_continues_at_its_start()
    {
        var inst = new Instrument(Waveform.Saw, Envelope.Percussive(0.1f)) { LowPassHz = 1000f };
        // The note lasts about 0.1 s, or 800 samples, and starts 100 before the end. Some 700
        // samples must therefore continue from index 0, while the straight buffer of 2000 has room
        // for all of it.
        int length = 1000, start = 900;
        var wrapped = new float[length];
        Synth.Tone(wrapped, Rate, start, inst, 300f, 0.1f, wrap: true);
        var straight = new float[2 * length];
        Synth.Tone(straight, Rate, start, inst, 300f, 0.1f);

        // Folding the second half of the straight buffer onto the first must give the wrapped one.
        // Index 50 lies in the wrapped part, so it tells wrapping from cutting off.
        for (int i = 0; i < length; i++) Assert.Equal(straight[i] + straight[i + length], wrapped[i], 5);
        Assert.NotEqual(0f, wrapped[50]);

        var cut = new float[length];
        Synth.Tone(cut, Rate, start, inst, 300f, 0.1f);
        Assert.Equal(0f, cut[50]);
    }

    /// <summary>
    /// C4 is 60 and an octave is 12 steps, so F#5 is 72 + 6 and Bb3 is 59 - 1. The last row shows
    /// that lower case and a negative octave are accepted.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("c-1", 0)]
    public void Note_names_map_to_midi_numbers(string name, int midi) => Assert.Equal(midi, Synth.ParseNote(name));

    /// <summary>
    /// One row for each way to fail: an unknown letter, a missing octave, and an octave that is not
    /// a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_format_errors(string name) => Assert.Throws<FormatException>(() => Synth.ParseNote(name));

    [Fact]
    public void Patterns_hold_rest_and_transpose()
    {
        // Each token takes half a beat; "-" lengthens the note before it and "." is silence. C4
        // fills beats 8 to 9, the rest ends at 9.5, E4 lasts three tokens to 11, and G4 takes the
        // last. Transposing adds 2 to each number, so 60 becomes 62.
        var notes = Synth.Pattern("C4 - . E4 - - G4", 0.5f, startBeat: 8f, transpose: 2);
        Assert.Equal([new Note(8f, 1f, 62), new Note(9.5f, 1.5f, 66), new Note(11f, 0.5f, 69)], notes);
        Assert.Equal(440f, Synth.MidiToHz(69), 3);
    }

    [Fact]
    public void Notes_land_on_their_beats()
    {
        var buffer = new float[Rate * 2];
        // With no attack the very first sample of the click is already non-zero, so the search
        // below finds the exact start.
        var click = new Instrument(Waveform.Square, Envelope.Percussive(0.01f, 0f));
        // 120 beats a minute: beat 1 is half a second in.
        Synth.WriteNotes(buffer, Rate, 120f, [new Note(1f, 0.01f, 69)], click);
        int first = Array.FindIndex(buffer, s => s != 0f);
        Assert.Equal(Rate / 2, first);
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    /// <summary>
    /// An 8000 Hz tone needs a sample rate above 16000, so the filter tests cannot use the lower
    /// Rate.
    /// </summary>
    private const int FilterRate = 44100;

    private static float[] SineAt(float hz)
    {
        var s = new float[FilterRate / 4];
        Synth.Tone(s, FilterRate, 0, new Instrument(Waveform.Sine, new Envelope(0f, 0f, 1f, 0f)), hz, 0.25f);
        return s;
    }

    [Fact]
    public void Filters_pass_their_own_side_of_the_cutoff()
    {
        float low = Rms(SineAt(100f)), high = Rms(SineAt(8000f));
        // The filters change the array in place, so each one gets a fresh sine, and its loudness
        // is compared with an unfiltered one.
        var lowThroughLowPass = SineAt(100f); Synth.LowPass(lowThroughLowPass, FilterRate, 500f);
        var highThroughLowPass = SineAt(8000f); Synth.LowPass(highThroughLowPass, FilterRate, 500f);
        var lowThroughHighPass = SineAt(100f); Synth.HighPass(lowThroughHighPass, FilterRate, 2000f);
        var highThroughHighPass = SineAt(8000f); Synth.HighPass(highThroughHighPass, FilterRate, 2000f);

        Assert.True(Rms(lowThroughLowPass) > 0.9f * low);
        Assert.True(Rms(highThroughLowPass) < 0.1f * high);
        Assert.True(Rms(lowThroughHighPass) < 0.1f * low);
        Assert.True(Rms(highThroughHighPass) > 0.8f * high);
    }

    [Fact]
    public void Echo_repeats_quieter_and_wraps_round_a_loop()
    {
        var straight = new float[100];
        straight[10] = 1f;
        Synth.Echo(straight, 100, 0.2f, 0.5f);
        // 0.2 s at 100 samples a second is 20 samples, and each repeat is half the one before.
        // Powers of two are exact in a float, so no tolerance is needed.
        Assert.Equal([1f, 0.5f, 0.25f, 0.125f, 0.0625f], new[] { straight[10], straight[30], straight[50], straight[70], straight[90] });

        var loop = new float[110];
        loop[90] = 1f;
        Synth.Echo(loop, 100, 0.2f, 0.5f, wrap: true);
        // 90 + 20 is 110, the length of the loop, so the first repeat falls on index 0 and the
        // second on 20. The tolerance covers the faint remains of echoes that have gone right
        // round.
        Assert.Equal(0.5f, loop[0], 3);
        Assert.Equal(0.25f, loop[20], 3);
    }

    [Fact]
    public void Mixing_adds_at_an_offset_and_normalising_sets_the_peak()
    {
        var target = new float[4];
        Synth.Mix(target, [1f, 2f, 3f], offset: 2, gain: 0.5f);
        // Without wrapping, the third sample would fall on index 4 and is dropped. The wrapped
        // call below puts it at index 0 as 3 × 0.5 and adds the others to what is already there.
        Assert.Equal([0f, 0f, 0.5f, 1f], target);
        Synth.Mix(target, [1f, 2f, 3f], offset: 2, gain: 0.5f, wrap: true);
        Assert.Equal([1.5f, 0f, 1f, 2f], target);

        Synth.Normalize(target, 0.5f);
        Assert.Equal(0.5f, target.Max(MathF.Abs), 5);
        var silence = new float[3];
        // Silence has no peak to divide by, so the gain returned is 1.
        Assert.Equal(1f, Synth.Normalize(silence));
    }
}
