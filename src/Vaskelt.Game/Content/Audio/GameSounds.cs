/*
 * Synthesises the interface effects and the two music tracks as sample buffers and wraps them as
 * clips. Generate renders the tracks in parallel, then the effects one after another, and the lazy
 * cache keeps a single set that both Prewarm and Clips draw on. An effect draws its tones into one
 * buffer, filters or echoes it where needed, and passes it to Finish for levelling. A track
 * renders each part into a buffer of its own, and Layers sums them. Note starts and lengths in the
 * tracks are in beats, while instrument envelopes and effect timings are in seconds.
 */
using System.Diagnostics;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Game.Content.Audio;

/// <summary>Every clip the game plays, made once per process.</summary>
public sealed record GameSoundSet(
    IReadOnlyList<AudioClip> SpeedBoosts,
    IReadOnlyList<AudioClip> WindowOpenedClosed,
    AudioClip Upgrade,
    AudioClip BoosterShownHidden,
    AudioClip ChallengeCounter,
    AudioClip RaceMusic,
    AudioClip ChallengeMusic)
{
    /// <summary>
    /// Flattens the set into a new sequence on each read; the set from Generate gives nine clips,
    /// two from each list and five single ones.
    /// </summary>
    public IEnumerable<AudioClip> All =>
        [.. SpeedBoosts, .. WindowOpenedClosed, Upgrade, BoosterShownHidden, ChallengeCounter, RaceMusic, ChallengeMusic];
}

/// <summary>
/// The game's sounds, synthesised rather than shipped: short, soft effects and two looping tracks.
/// Generation takes a few tens of milliseconds; <see cref="Prewarm"/> starts it in the background at launch.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = Synth.DefaultSampleRate;

    /// <summary>
    /// In this mode one thread runs Generate and others asking meanwhile wait for its result, so a
    /// scene that loads during Prewarm does not start a second run. An exception from Generate is
    /// cached too and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<GameSoundSet> Cached = new(Generate, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clips, generated on first use and shared after that.</summary>
    public static GameSoundSet Clips => Cached.Value;

    /// <summary>Starts generating on a worker thread so the first scene does not wait for it.</summary>
    public static Task Prewarm() => Task.Run(() => _ = Cached.Value);

    /// <summary>Makes a fresh set (the cached one comes from here).</summary>
    public static GameSoundSet Generate()
    {
        var watch = Stopwatch.StartNew();
        // The two tracks are most of the work; they (and their parts) render side by side.
        AudioClip race = null!, challenge = null!;
        // Invoke returns only when both delegates are done, so the two null placeholders are
        // filled before the set below reads them.
        Parallel.Invoke(() => race = Music.Race(), () => challenge = Music.Challenge());
        var set = new GameSoundSet(
            [Effects.Whoosh("SpeedBoost1", 0.5f, 350f, 5200f, 220f, 12f), Effects.Whoosh("SpeedBoost2", 0.42f, 600f, 7000f, 294f, 7f)],
            [Effects.Click("WindowClick1", 1760f, -12f, Waveform.Sine), Effects.Click("WindowClick2", 1320f, -7f, Waveform.Triangle)],
            Effects.UpgradeChime(),
            Effects.BoosterBlip(),
            Effects.Counter(),
            race,
            challenge);
        Log.Info($"Sounds generated in {watch.ElapsedMilliseconds} ms.");
        return set;
    }

    /// <summary>
    /// Fading comes before normalising so that the peak is measured on the samples that will be
    /// heard. The music passes fade: false, because it loops and faded edges would be heard as a
    /// dip at each seam.
    /// </summary>
    private static AudioClip Finish(string name, float[] buffer, float peak = 0.8f, bool fade = true)
    {
        if (fade) Synth.FadeEdges(buffer, SampleRate);
        Synth.Normalize(buffer, peak);
        return new AudioClip(name, buffer, SampleRate);
    }

    private static class Effects
    {
        /// <summary>Filtered noise that opens up, with a rising tone under it: a car shooting past.</summary>
        public static AudioClip Whoosh(string name, float seconds, float fromHz, float toHz, float toneHz, float toneRise)
        {
            // Times scale with the length: at 0.5 s the noise swells for 0.15 s and dies away over
            // 0.34 s, filling the clip almost to its end.
            var buffer = new float[Synth.Frames(seconds, SampleRate)];
            var air = new Instrument(Waveform.Noise, new Envelope(seconds * 0.3f, seconds * 0.68f, 0f, 0.01f));
            Synth.Tone(buffer, SampleRate, 0, air, 1f, seconds, seed: 7);
            // Both filters work on everything already in the buffer, so they must run before the
            // tone is added. The 220 Hz tone of SpeedBoost1 would otherwise be weakened by the 250
            // Hz high-pass.
            Synth.LowPassSweep(buffer, SampleRate, fromHz, toHz);
            Synth.HighPass(buffer, SampleRate, 250f);
            // The rise is in semitones and spans the whole clip: 12 takes a tone from 220 Hz to
            // 440 Hz, an octave up.
            var zoom = new Instrument(Waveform.Saw, new Envelope(seconds * 0.2f, seconds * 0.75f, 0f, 0.01f))
            {
                SweepSemitones = toneRise,
                SweepSeconds = seconds,
                LowPassHz = 1400f,
                DetuneCents = 12f,
                Gain = 0.35f,
            };
            Synth.Tone(buffer, SampleRate, 0, zoom, toneHz, seconds);
            return Finish(name, buffer, 0.7f);
        }

        /// <summary>A short pitched tick with a breath of noise: a window opening or closing.</summary>
        public static AudioClip Click(string name, float hz, float drop, Waveform waveform)
        {
            // The buffer is 0.02 s longer than the body note, leaving room for its tail.
            var buffer = new float[Synth.Frames(0.08f, SampleRate)];
            // The drop is negative, so the pitch falls within 35 ms. Both clicks end near 880 Hz:
            // 1760 Hz less 12 semitones, and 1320 Hz less 7.
            var body = new Instrument(waveform, Envelope.Percussive(0.05f, 0.001f)) { SweepSemitones = drop, SweepSeconds = 0.035f };
            Synth.Tone(buffer, SampleRate, 0, body, hz, 0.06f);
            var tick = new Instrument(Waveform.Noise, Envelope.Percussive(0.006f, 0.0005f)) { HighPassHz = 2500f, Gain = 0.4f };
            Synth.Tone(buffer, SampleRate, 0, tick, 1f, 0.006f, seed: 3);
            return Finish(name, buffer, 0.55f);
        }

        /// <summary>A rising major arpeggio of bells with a little echo.</summary>
        public static AudioClip UpgradeChime()
        {
            // The last of the four notes starts at 0.21 s and lasts 0.55 s, ending at 0.76 s; the
            // rest of the second is left for the echo.
            var buffer = new float[Synth.Frames(1.0f, SampleRate)];
            var bell = new Instrument(Waveform.Sine, Envelope.Percussive(0.55f)) { DetuneCents = 5f };
            var sparkle = new Instrument(Waveform.Triangle, Envelope.Percussive(0.25f)) { Gain = 0.3f };
            string[] notes = ["C6", "E6", "G6", "C7"];
            for (int i = 0; i < notes.Length; i++)
            {
                int start = Synth.Frames(i * 0.07f, SampleRate);
                float hz = Synth.MidiToHz(Synth.ParseNote(notes[i]));
                // The top note is louder than the three leading up to it, so the run lands on it.
                float gain = i == notes.Length - 1 ? 1f : 0.8f;
                Synth.Tone(buffer, SampleRate, start, bell, hz, 0.55f, gain);
                // Doubles each bell an octave higher with a shorter, quieter tone, which brightens
                // the start of the note.
                Synth.Tone(buffer, SampleRate, start, sparkle, hz * 2f, 0.25f, gain);
            }
            // Applied once after all notes are written, so that the echo covers the whole run.
            Synth.Echo(buffer, SampleRate, 0.11f, 0.25f);
            return Finish("Upgrade", buffer, 0.7f);
        }

        /// <summary>Two quick rising square blips.</summary>
        public static AudioClip BoosterBlip()
        {
            var buffer = new float[Synth.Frames(0.17f, SampleRate)];
            var blip = new Instrument(Waveform.Square, new Envelope(0.002f, 0.04f, 0.5f, 0.02f)) { Duty = 0.25f, LowPassHz = 4500f, SweepSemitones = 2f, SweepSeconds = 0.05f };
            Synth.Tone(buffer, SampleRate, 0, blip, Synth.MidiToHz(Synth.ParseNote("A5")), 0.05f);
            // Starts at 0.07 s, just as the first blip's 0.05 s and its 0.02 s release are over,
            // so the two do not blur together.
            Synth.Tone(buffer, SampleRate, Synth.Frames(0.07f, SampleRate), blip, Synth.MidiToHz(Synth.ParseNote("E6")), 0.06f);
            return Finish("BoosterBlip", buffer, 0.35f);
        }

        /// <summary>Three beeps a second apart and a higher one when the challenge goes.</summary>
        public static AudioClip Counter()
        {
            // Holds beeps at 0, 1 and 2 s and the final one at 3 s. That one lasts 0.35 s plus a
            // 0.06 s release, ending at 3.41 s, inside the buffer.
            var buffer = new float[Synth.Frames(3.5f, SampleRate)];
            var beep = new Instrument(Waveform.Square, new Envelope(0.003f, 0.05f, 0.7f, 0.06f)) { LowPassHz = 3000f, DetuneCents = 6f };
            // A6 is one octave above A5, 1760 Hz against 880 Hz.
            float low = Synth.MidiToHz(Synth.ParseNote("A5")), high = Synth.MidiToHz(Synth.ParseNote("A6"));
            for (int i = 0; i < 3; i++) Synth.Tone(buffer, SampleRate, Synth.Frames(i, SampleRate), beep, low, 0.16f);
            Synth.Tone(buffer, SampleRate, Synth.Frames(3f, SampleRate), beep, high, 0.35f, 1.1f);
            return Finish("ChallengeCounter", buffer, 0.6f);
        }
    }

    private static class Music
    {
        /// <summary>
        /// The drum instruments are shared by both tracks, which render at the same time, so treat
        /// them as read-only. The kick is played at note 50 and drops 26 semitones to note 24 in 70
        /// ms, which gives the thump.
        /// </summary>
        private static readonly Instrument Kick = new(Waveform.Sine, Envelope.Percussive(0.22f, 0.001f)) { SweepSemitones = -26f, SweepSeconds = 0.07f };
        private static readonly Instrument Snare = new(Waveform.Noise, Envelope.Percussive(0.14f, 0.001f)) { HighPassHz = 1200f, LowPassHz = 9000f, Gain = 0.55f };
        private static readonly Instrument SnareBody = new(Waveform.Triangle, Envelope.Percussive(0.07f, 0.001f)) { SweepSemitones = -5f, SweepSeconds = 0.05f, Gain = 0.4f };
        private static readonly Instrument Hat = new(Waveform.Noise, Envelope.Percussive(0.035f, 0.001f)) { HighPassHz = 7000f, Gain = 0.22f };

        /// <summary>Bright and bouncy, C major, 128 beats a minute, eight bars.</summary>
        public static AudioClip Race()
        {
            const float bpm = 128f;
            const int bars = 8;
            // One entry per bar, in semitones from C: -3 is A, -7 is F and -5 is G. The bass
            // pattern is shifted by these.
            int[] roots = [0, -3, -7, -5, 0, -3, -7, -5];            // C Am F G
            // Chord tones as semitones from C, lowest first. The four chords serve eight bars
            // through bar % 4, so they must stay in step with the roots above.
            int[][] chords = [[0, 4, 7], [-3, 0, 4], [-7, -3, 0], [-5, -1, 2]];

            // Eight bars of four beats at 128 beats a minute make exactly 15 seconds. Each lambda
            // fills its own buffer of that length and may run on another thread, so the parts must
            // not share mutable state.
            var buffer = Layers(Synth.Frames(bars * 4 * 60f / bpm, SampleRate),
                drums => Drums(drums, bpm, bars, kickEvery: 1f, hatStep: 0.5f, hatOffbeatOnly: true),
                bassLine =>
                {
                    var bass = new Instrument(Waveform.Triangle, new Envelope(0.004f, 0.08f, 0.7f, 0.04f)) { Gain = 0.55f };
                    // Plays the same notes as the bass, quietly and with a harder waveform, to
                    // give the low line an edge.
                    var bite = new Instrument(Waveform.Square, new Envelope(0.004f, 0.06f, 0.4f, 0.04f)) { Duty = 0.25f, LowPassHz = 800f, Gain = 0.12f };
                    for (int bar = 0; bar < bars; bar++)
                    {
                        // Eight steps of half a beat fill one bar. Bar 1 starts at beat 4 with
                        // root -3, so its C2 becomes A1.
                        var notes = Synth.Pattern("C2 C2 C3 C2 . C2 C3 C2", 0.5f, bar * 4f, roots[bar]);
                        // Wrapping carries a tail that runs past the end back to the start, so
                        // that the loop has no cut at its seam.
                        Synth.WriteNotes(bassLine, SampleRate, bpm, notes, bass, wrap: true);
                        Synth.WriteNotes(bassLine, SampleRate, bpm, notes, bite, wrap: true);
                    }
                },
                arpeggio =>
                {
                    // Sixteenth notes up and down each chord.
                    var arp = new Instrument(Waveform.Square, new Envelope(0.002f, 0.08f, 0.2f, 0.03f)) { Duty = 0.125f, LowPassHz = 3800f, Gain = 0.09f };
                    // Indexes into the chord, where 3 stands for the lowest tone an octave up.
                    // Eight entries are walked twice in the sixteen steps of a bar.
                    int[] order = [0, 1, 2, 3, 2, 1, 0, 1];
                    var notes = new List<Note>();
                    for (int bar = 0; bar < bars; bar++)
                    {
                        var chord = chords[bar % 4];
                        for (int step = 0; step < 16; step++)
                        {
                            int o = order[step % order.Length];
                            // 72 is C5. In the A minor bar the climb is 69, 72, 76 and then 81,
                            // which is 69 + 12.
                            int pitch = 72 + (o == 3 ? chord[0] + 12 : chord[o]);
                            // Each step is a quarter beat with a 0.2 beat note, leaving a small
                            // gap. Every fourth step falls on the beat and is played at full
                            // strength.
                            notes.Add(new Note(bar * 4f + step * 0.25f, 0.2f, pitch, step % 4 == 0 ? 1f : 0.7f));
                        }
                    }
                    Synth.WriteNotes(arpeggio, SampleRate, bpm, notes, arp, wrap: true);
                    // The delay is three quarters of a beat, about 0.35 s, so repeats land on the
                    // sixteenth grid. It touches this part's buffer only, which keeps drums and
                    // bass dry.
                    Synth.Echo(arpeggio, SampleRate, 60f / bpm * 0.75f, 0.3f, wrap: true);
                },
                melody =>
                {
                    var lead = new Instrument(Waveform.Square, new Envelope(0.01f, 0.1f, 0.65f, 0.08f))
                    {
                        Duty = 0.25f, LowPassHz = 5000f, VibratoHz = 5.5f, VibratoSemitones = 0.12f, Gain = 0.2f,
                    };
                    // Each group is one bar of eight half-beat steps, and hyphens and dots take up
                    // a step too. All 64 steps make the 32 beats of the track, so an edit must
                    // keep the count or the tune drifts from the chords.
                    const string tune =
                        "E5 - G5 - C6 - G5 - " + "A5 - - G5 E5 - C5 - " + "F5 - A5 - C6 - A5 G5 " + "G5 - - - D5 - G5 - " +
                        "E5 G5 C6 - E6 - D6 C6 " + "A5 - C6 - E6 - C6 A5 " + "F5 A5 C6 - F6 - E6 C6 " + "D6 - B5 - G5 - . .";
                    Synth.WriteNotes(melody, SampleRate, bpm, Synth.Pattern(tune, 0.5f), lead, wrap: true);
                    Synth.Echo(melody, SampleRate, 60f / bpm * 1.5f, 0.22f, wrap: true);
                });
            return Finish("RaceMusic", buffer, 0.75f, fade: false);
        }

        /// <summary>Driving and darker, A minor with a pull to E major, 140 beats a minute, eight bars.</summary>
        public static AudioClip Challenge()
        {
            const float bpm = 140f;
            const int bars = 8;
            // Semitones from A here: -4 is F and -5 is E.
            int[] roots = [0, 0, -4, -5, 0, 0, -4, -5];               // Am Am F E
            // The last chord has -1, which is G sharp, and this makes it E major rather than
            // minor.
            int[][] chords = [[0, 3, 7], [0, 3, 7], [-4, 0, 3], [-5, -1, 2]];

            // The same 32 beats take about 13.7 seconds at 140 beats a minute.
            var buffer = Layers(Synth.Frames(bars * 4 * 60f / bpm, SampleRate),
                drums => Drums(drums, bpm, bars, kickEvery: 1f, hatStep: 0.25f, hatOffbeatOnly: false),
                bassLine =>
                {
                    var bass = new Instrument(Waveform.Saw, new Envelope(0.003f, 0.09f, 0.5f, 0.03f)) { LowPassHz = 650f, DetuneCents = 8f, Gain = 0.6f };
                    for (int bar = 0; bar < bars; bar++)
                        Synth.WriteNotes(bassLine, SampleRate, bpm, Synth.Pattern("A1 A1 A2 A1 A1 A2 A1 A2", 0.5f, bar * 4f, roots[bar]), bass, wrap: true);
                },
                stabs =>
                {
                    // Off-beat chord stabs keep the pressure up.
                    var stab = new Instrument(Waveform.Saw, Envelope.Percussive(0.12f)) { LowPassHz = 2200f, DetuneCents = 14f, Gain = 0.1f };
                    var notes = new List<Note>();
                    // Puts three tones half a beat after each of the four beats, so a bar holds
                    // twelve notes. 69 is A4, the base the chord offsets count from.
                    for (int bar = 0; bar < bars; bar++)
                        foreach (var tone in chords[bar % 4])
                            for (int beat = 0; beat < 4; beat++)
                                notes.Add(new Note(bar * 4f + beat + 0.5f, 0.2f, 69 + tone));
                    Synth.WriteNotes(stabs, SampleRate, bpm, notes, stab, wrap: true);
                },
                melody =>
                {
                    var lead = new Instrument(Waveform.Saw, new Envelope(0.01f, 0.15f, 0.6f, 0.1f))
                    {
                        LowPassHz = 2800f, DetuneCents = 9f, VibratoHz = 6f, VibratoSemitones = 0.15f, Gain = 0.22f,
                    };
                    // Also 64 half-beat steps, eight to a bar, and bound to the chord order above
                    // in the same way.
                    const string tune =
                        "A4 - C5 - E5 - D5 C5 " + "B4 - - - E4 - - - " + "F4 - A4 - C5 - B4 A4 " + "G#4 - - - B4 - E5 - " +
                        "A5 - G5 - E5 - C5 D5 " + "E5 - - - A4 - - - " + "F5 - E5 - C5 - A4 C5 " + "B4 - G#4 - E4 - . .";
                    Synth.WriteNotes(melody, SampleRate, bpm, Synth.Pattern(tune, 0.5f), lead, wrap: true);
                    Synth.Echo(melody, SampleRate, 60f / bpm * 0.75f, 0.25f, wrap: true);
                });
            return Finish("ChallengeMusic", buffer, 0.75f, fade: false);
        }

        /// <summary>Renders each part into its own buffer side by side and sums them.</summary>
        private static float[] Layers(int frames, params Action<float[]>[] parts)
        {
            var buffers = new float[parts.Length][];
            // Each pass writes only its own slot and buffer, so no lock is needed, and For returns
            // once all parts are rendered.
            Parallel.For(0, parts.Length, i =>
            {
                buffers[i] = new float[frames];
                parts[i](buffers[i]);
            });
            // The first part's buffer becomes the mix, so at least one part is required. Adding
            // the rest in index order makes the sum independent of which part finished first.
            var mix = buffers[0];
            for (int i = 1; i < buffers.Length; i++) Synth.Mix(mix, buffers[i]);
            return mix;
        }

        private static void Drums(float[] buffer, float bpm, int bars, float kickEvery, float hatStep, bool hatOffbeatOnly)
        {
            float beats = bars * 4f;
            var kicks = new List<Note>();
            var snares = new List<Note>();
            var hats = new List<Note>();
            for (float b = 0f; b < beats; b += kickEvery) kicks.Add(new Note(b, 0.2f, 50));
            // Beats count from 0, so snares fall on 1 and 3 of each bar, the second and fourth
            // beats as a musician counts them.
            for (float b = 1f; b < beats; b += 2f) snares.Add(new Note(b, 0.15f, 55));
            // The small margin stops a step whose rounding leaves it just short of the end from
            // adding an extra hat at the loop seam.
            for (float b = 0f; b < beats - 1e-3f; b += hatStep)
            {
                // The fraction of the beat decides. With a half-beat step and offbeats only, hats
                // land at 0.5, 1.5 and so on; with a quarter step, three in four are offbeat and
                // louder than the one on the beat.
                bool offbeat = b % 1f > 0.01f;
                if (hatOffbeatOnly && !offbeat) continue;
                hats.Add(new Note(b, 0.04f, 60, offbeat ? 1f : 0.6f));
            }
            Synth.WriteNotes(buffer, SampleRate, bpm, kicks, Kick, wrap: true);
            Synth.WriteNotes(buffer, SampleRate, bpm, snares, Snare, wrap: true);
            // The same hits are written twice, once as noise and once as a short pitched body, and
            // the two together make one snare.
            Synth.WriteNotes(buffer, SampleRate, bpm, snares, SnareBody, wrap: true);
            Synth.WriteNotes(buffer, SampleRate, bpm, hats, Hat, wrap: true);
        }
    }
}
