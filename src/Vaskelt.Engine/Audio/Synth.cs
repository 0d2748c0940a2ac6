using System.Runtime.CompilerServices;

namespace Vaskelt.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack, decay, sustain, release: the loudness of a note over its life. Times in seconds;
/// <see cref="Sustain"/> is the level (0 to 1) held after the decay until the note is released.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound that dies away on its own (bells, plucks, drums).</summary>
    public static Envelope Percussive(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    /// <summary>Gain at <paramref name="t"/> seconds after the note started, for a note released after <paramref name="hold"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float t, float hold)
    {
        if (t < 0f) return 0f;
        if (t < hold) return Held(t);
        float releasedFor = t - hold;
        if (Release <= 0f || releasedFor >= Release) return 0f;
        return Held(hold) * (1f - releasedFor / Release);
    }

    /// <summary>How long the note sounds in all when held for <paramref name="hold"/> seconds.</summary>
    public float Duration(float hold)
    {
        // A percussive note is silent once its decay ends, whatever the hold.
        if (Sustain <= 0f) return MathF.Min(hold, Attack + Decay) + MathF.Max(Release, 0f);
        return hold + MathF.Max(Release, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Held(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// How a note sounds: waveform, envelope and colour. <see cref="SweepSemitones"/> bends the pitch over
/// <see cref="SweepSeconds"/> (negative for a kick drum's drop); the filters are one-pole (0 = off).
/// </summary>
public sealed record Instrument(Waveform Waveform, Envelope Envelope)
{
    public float Gain { get; init; } = 1f;
    /// <summary>Fraction of a square wave's cycle spent high (0.5 is a plain square; 0.125 to 0.25 sound thinner).</summary>
    public float Duty { get; init; } = 0.5f;
    public float SweepSemitones { get; init; }
    public float SweepSeconds { get; init; } = 0.1f;
    public float VibratoHz { get; init; }
    public float VibratoSemitones { get; init; }
    public float LowPassHz { get; init; }
    public float HighPassHz { get; init; }
    /// <summary>A second oscillator this many cents above the first, mixed in equally (0 = none): a fuller tone.</summary>
    public float DetuneCents { get; init; }
}

/// <summary>A note of a melody: start and length in beats, pitch as a MIDI number (60 = middle C).</summary>
public readonly record struct Note(float Beat, float Beats, int Pitch, float Velocity = 1f);

/// <summary>
/// Procedural sound: oscillators, envelopes, pitch sweeps, one-pole filters, mixing and melodies,
/// all writing float buffers in [-1, 1]. With <c>wrap</c>, whatever runs past the end of a buffer
/// continues at its start, so a looped buffer has no seam.
/// </summary>
public static class Synth
{
    // The render loops run once, at start-up, so they are compiled fully optimised at once
    // (AggressiveOptimization) rather than first as slow unoptimised code.
    public const int DefaultSampleRate = 44100;

    /// <summary>One sample of <paramref name="waveform"/> at <paramref name="phase"/> cycles. Noise ignores the phase and draws from <paramref name="noise"/>.</summary>
    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var table = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) table[i] = (float)Math.Sin(i * (2 * Math.PI / SineTableSize));
        return table;
    }

    /// <summary>One sample of <paramref name="waveform"/> at <paramref name="phase"/> cycles. Noise ignores the phase and draws from <paramref name="noise"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Oscillator(Waveform waveform, double phase, float duty, ref uint noise)
    {
        float p = (float)(phase - Math.Floor(phase));
        switch (waveform)
        {
            case Waveform.Sine:
            {
                // Table with linear interpolation: error below 1e-6, several times faster than Math.Sin.
                float x = p * SineTableSize;
                int i = (int)x;
                if (i >= SineTableSize) i = SineTableSize - 1;
                float a = SineTable[i];
                return a + (SineTable[i + 1] - a) * (x - i);
            }
            case Waveform.Square: return p < duty ? 1f : -1f;
            case Waveform.Saw: return 2f * p - 1f;
            case Waveform.Triangle: return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
            case Waveform.Noise:
                // xorshift32: cheap, repeatable from a seed.
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return (noise / (float)uint.MaxValue) * 2f - 1f;
            default: return UnknownWaveform(waveform);
        }
    }

    private static float UnknownWaveform(Waveform waveform) => throw new ArgumentOutOfRangeException(nameof(waveform), waveform, null);

    public static float MidiToHz(float pitch) => 440f * MathF.Pow(2f, (pitch - 69f) / 12f);

    /// <summary>Frames needed for <paramref name="seconds"/> at <paramref name="sampleRate"/>.</summary>
    public static int Frames(float seconds, int sampleRate = DefaultSampleRate) => (int)MathF.Ceiling(seconds * sampleRate);

    /// <summary>
    /// Adds one note of <paramref name="instrument"/> at <paramref name="hz"/> to <paramref name="buffer"/> (mono),
    /// starting at frame <paramref name="start"/> and released after <paramref name="hold"/> seconds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Span<float> buffer, int sampleRate, int start, Instrument instrument, float hz, float hold,
        float gain = 1f, bool wrap = false, uint seed = 1)
    {
        if (buffer.Length == 0 || hz <= 0f) return;
        var env = instrument.Envelope;
        int frames = Frames(env.Duration(hold), sampleRate);
        if (!wrap) frames = Math.Min(frames, buffer.Length - start);
        else frames = Math.Min(frames, buffer.Length);
        if (frames <= 0) return;

        float dt = 1f / sampleRate;
        double phase = 0, phase2 = 0;
        uint noise = seed == 0 ? 1u : seed;
        double detune = Math.Pow(2, instrument.DetuneCents / 1200.0);
        bool second = instrument.DetuneCents != 0f;
        float lpA = OnePoleCoefficient(instrument.LowPassHz, sampleRate);
        float hpA = OnePoleCoefficient(instrument.HighPassHz, sampleRate);
        float lp = 0f, hpLow = 0f;
        float amp = gain * instrument.Gain;
        float sweepTime = MathF.Max(instrument.SweepSeconds, 1e-4f);

        bool bends = instrument.SweepSemitones != 0f || instrument.VibratoSemitones != 0f;
        float sweepEnd = instrument.SweepSemitones / 12f;
        float vibratoDepth = instrument.VibratoSemitones / 12f;

        if (wrap) start = Mod(start, buffer.Length);
        double f = hz;

        for (int i = 0; i < frames; i++)
        {
            float t = i * dt;
            // Pitch moves at a control rate: every 16 samples is smooth to the ear and far cheaper.
            if (bends && (i & 15) == 0)
            {
                float octaves = sweepEnd * MathF.Min(t / sweepTime, 1f);
                if (vibratoDepth != 0f) octaves += vibratoDepth * Oscillator(Waveform.Sine, instrument.VibratoHz * t, 0.5f, ref noise);
                f = hz * float.Exp2(octaves);
            }
            float s = Oscillator(instrument.Waveform, phase, instrument.Duty, ref noise);
            if (second) s = 0.5f * (s + Oscillator(instrument.Waveform, phase2, instrument.Duty, ref noise));
            phase += f * dt;
            phase2 += f * detune * dt;
            if (phase > 1e6) phase -= Math.Floor(phase);
            if (phase2 > 1e6) phase2 -= Math.Floor(phase2);

            if (lpA > 0f) { lp += lpA * (s - lp); s = lp; }
            if (hpA > 0f) { hpLow += hpA * (s - hpLow); s -= hpLow; }

            int index = start + i;
            if (wrap) { if (index >= buffer.Length) index -= buffer.Length; }
            else if (index < 0) continue;
            buffer[index] += s * amp * env.At(t, hold);
        }
    }

    /// <summary>Adds <paramref name="notes"/> played by <paramref name="instrument"/> at <paramref name="bpm"/>, beat 0 at frame 0.</summary>
    public static void WriteNotes(Span<float> buffer, int sampleRate, float bpm, IEnumerable<Note> notes, Instrument instrument,
        float gain = 1f, bool wrap = false)
    {
        float beat = 60f / bpm;
        uint seed = 1;
        foreach (var n in notes)
        {
            int start = (int)MathF.Round(n.Beat * beat * sampleRate);
            Tone(buffer, sampleRate, start, instrument, MidiToHz(n.Pitch), n.Beats * beat, gain * n.Velocity, wrap, seed);
            seed = seed * 1664525u + 1013904223u;
        }
    }

    /// <summary>
    /// Reads a step pattern: one token per step of <paramref name="stepBeats"/> beats, starting at
    /// <paramref name="startBeat"/>. A token is a note name with octave ("C4", "F#5", "Bb3"), "-" to hold the
    /// note before one step longer, or "." for a rest. <paramref name="transpose"/> shifts every note in semitones.
    /// </summary>
    public static List<Note> Pattern(string pattern, float stepBeats, float startBeat = 0f, int transpose = 0, float velocity = 1f)
    {
        var notes = new List<Note>();
        var tokens = pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string token = tokens[i];
            if (token == ".") continue;
            if (token == "-")
            {
                if (notes.Count > 0 && notes[^1].Beat + notes[^1].Beats >= startBeat + i * stepBeats - 1e-4f)
                    notes[^1] = notes[^1] with { Beats = notes[^1].Beats + stepBeats };
                continue;
            }
            notes.Add(new Note(startBeat + i * stepBeats, stepBeats, ParseNote(token) + transpose, velocity));
        }
        return notes;
    }

    /// <summary>MIDI number of a note name such as "A4" (69), "C#5" or "Eb3".</summary>
    public static int ParseNote(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("Empty note name.");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"\"{name}\" is not a note name."),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"\"{name}\" has no octave.");
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public static void LowPass(Span<float> buffer, int sampleRate, float cutoffHz) => LowPassSweep(buffer, sampleRate, cutoffHz, cutoffHz);

    /// <summary>One-pole low-pass whose cutoff moves exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> across the buffer (a whoosh).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassSweep(Span<float> buffer, int sampleRate, float fromHz, float toHz)
    {
        float y = 0f;
        float ratio = toHz / fromHz;
        for (int i = 0; i < buffer.Length; i++)
        {
            float hz = fromHz == toHz ? fromHz : fromHz * MathF.Pow(ratio, i / (float)buffer.Length);
            y += OnePoleCoefficient(hz, sampleRate) * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass: takes out rumble and makes noise hiss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(Span<float> buffer, int sampleRate, float cutoffHz)
    {
        float a = OnePoleCoefficient(cutoffHz, sampleRate);
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from frame <paramref name="offset"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(Span<float> target, ReadOnlySpan<float> source, int offset = 0, float gain = 1f, bool wrap = false)
    {
        if (target.Length == 0) return;
        for (int i = 0; i < source.Length; i++)
        {
            int index = offset + i;
            if (wrap) index = Mod(index, target.Length);
            else if (index < 0) continue;
            else if (index >= target.Length) break;
            target[index] += source[i] * gain;
        }
    }

    /// <summary>Feedback echo: each repeat <paramref name="delaySeconds"/> later and <paramref name="feedback"/> times quieter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Span<float> buffer, int sampleRate, float delaySeconds, float feedback, bool wrap = false)
    {
        int delay = Math.Max(1, (int)(delaySeconds * sampleRate));
        if (delay >= buffer.Length) return;
        float[] dry = buffer.ToArray();
        // Around a loop the echoes of the end land on the start: a second pass carries them over (what
        // would wrap twice is quieter than feedback to the power of the repeats per loop, so inaudible).
        int passes = wrap ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                int from = i - delay;
                if (from < 0)
                {
                    if (!wrap) continue;
                    from += buffer.Length;
                }
                buffer[i] = dry[i] + feedback * buffer[from];
            }
        }
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/>; returns the factor used (1 for silence).</summary>
    public static float Normalize(Span<float> buffer, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 1e-9f) return 1f;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return k;
    }

    /// <summary>Gentle saturation that keeps every sample inside (-1, 1).</summary>
    public static void SoftClip(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i]);
    }

    /// <summary>Short linear fades at both ends, so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(Span<float> buffer, int sampleRate, float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.01f)
    {
        int fadeIn = Math.Min(buffer.Length, Frames(fadeInSeconds, sampleRate));
        int fadeOut = Math.Min(buffer.Length, Frames(fadeOutSeconds, sampleRate));
        for (int i = 0; i < fadeIn; i++) buffer[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= i / (float)fadeOut;
    }

    private static float OnePoleCoefficient(float cutoffHz, int sampleRate)
    {
        if (cutoffHz <= 0f) return 0f;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        return Math.Clamp(a, 0f, 1f);
    }

    private static int Mod(int i, int n)
    {
        int r = i % n;
        return r < 0 ? r + n : r;
    }
}
