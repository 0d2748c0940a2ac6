/*
 * Synthesises a short clip for each weapon the first time its property is read, and returns that
 * same clip afterwards. Each lazy field gives Make a name, a length and a delegate that adds
 * layered tones to an empty buffer; Make then fades, levels and wraps the result. Order matters
 * inside a delegate that filters the buffer, since a filter changes only what has been written so
 * far.
 */
using Vaskelt.Engine.Audio;

namespace Vaskelt.Game.Content.Audio;

/// <summary>
/// The weapons' sounds, one per mega-vehicle model, synthesised on first use and shared. They are short and
/// kept quieter than the interface sounds: several weapons firing at once must not drown the race.
/// </summary>
public static class WeaponSounds
{
    /// <summary>
    /// The buffer length, the tones and the finished clip must all use this one rate, or pitch and
    /// duration would shift on playback.
    /// </summary>
    private const int Rate = Synth.DefaultSampleRate;

    /// <summary>
    /// A Lazy built from a delegate alone is thread-safe: the delegate runs once even if several
    /// threads ask for the clip together.
    /// </summary>
    private static readonly Lazy<AudioClip> s_blade = new(() => Make("Blade", 0.22f, b =>
    {
        // A heavy steel clank.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Triangle, Envelope.Percussive(0.18f)) { SweepSemitones = -5f, SweepSeconds = 0.1f }, 180f, 0.05f);
        // 930 Hz is no whole multiple of the 180 Hz layer, and that clash gives the ring its
        // metallic colour.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Square, Envelope.Percussive(0.08f)) { LowPassHz = 2500f, Gain = 0.3f, Duty = 0.3f }, 930f, 0.02f);
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, Envelope.Percussive(0.04f)) { HighPassHz = 1800f, Gain = 0.5f }, 1f, 0.02f, seed: 11);
    }));

    /// <summary>
    /// The fast pitch wobble, 28 times a second, makes the buzz. Both layers hold for 0.25 s and
    /// release over 0.08 s, which fits in the 0.35 s buffer.
    /// </summary>
    private static readonly Lazy<AudioClip> s_chainsaw = new(() => Make("Chainsaw", 0.35f, b =>
    {
        // A buzzing two-stroke snarl.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Saw, new Envelope(0.01f, 0.1f, 0.7f, 0.08f)) { VibratoHz = 28f, VibratoSemitones = 1.2f, LowPassHz = 1800f, DetuneCents = 18f }, 110f, 0.25f);
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, new Envelope(0.01f, 0.1f, 0.5f, 0.08f)) { LowPassHz = 3000f, Gain = 0.25f }, 1f, 0.25f, seed: 5);
    }));

    /// <summary>
    /// A noise crack over a low thump, in the shortest buffer of the set.
    /// </summary>
    private static readonly Lazy<AudioClip> s_machineGun = new(() => Make("MachineGun", 0.12f, b =>
    {
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, Envelope.Percussive(0.07f)) { LowPassHz = 2200f }, 1f, 0.01f, seed: 3);
        // Falls an octave, from 140 Hz to 70 Hz, in 50 ms.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Sine, Envelope.Percussive(0.06f)) { SweepSemitones = -12f, SweepSeconds = 0.05f, Gain = 0.7f }, 140f, 0.01f);
    }));

    private static readonly Lazy<AudioClip> s_rocket = new(() => Make("RocketLaunch", 0.6f, b =>
    {
        // A hiss that opens up as the rocket leaves.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, new Envelope(0.02f, 0.55f, 0f, 0.02f)), 1f, 0.55f, seed: 9);
        // Runs before the saw is added, so only the hiss opens up from 600 Hz to 4500 Hz; the saw
        // keeps its own low-pass.
        Synth.LowPassSweep(b, Rate, 600f, 4500f);
        // Ten semitones up takes the tone from 90 Hz to about 160 Hz.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Saw, new Envelope(0.01f, 0.4f, 0f, 0.02f)) { SweepSemitones = 10f, SweepSeconds = 0.4f, LowPassHz = 900f, Gain = 0.3f }, 90f, 0.4f);
    }));

    private static readonly Lazy<AudioClip> s_shocker = new(() => Make("Shock", 0.3f, b =>
    {
        // A crackling electric zap.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, Envelope.Percussive(0.22f)) { HighPassHz = 2500f }, 1f, 0.06f, seed: 21);
        // At 60 swings a second the vibrato is too fast to follow as pitch and is heard as
        // roughness.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Square, Envelope.Percussive(0.2f)) { VibratoHz = 60f, VibratoSemitones = 4f, Gain = 0.35f, LowPassHz = 4000f }, 220f, 0.08f);
    }));

    private static readonly Lazy<AudioClip> s_catapult = new(() => Make("CatapultThrow", 0.4f, b =>
    {
        // A wooden thunk and the whip of the arm.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Sine, Envelope.Percussive(0.2f)) { SweepSemitones = -8f, SweepSeconds = 0.12f }, 120f, 0.03f);
        // The slower 0.05 s rise lets the thunk be heard first and the swish after it.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, new Envelope(0.05f, 0.25f, 0f, 0.02f)) { LowPassHz = 1500f, Gain = 0.35f }, 1f, 0.2f, seed: 4);
    }));

    private static readonly Lazy<AudioClip> s_blaster = new(() => Make("Laser", 0.25f, b =>
    {
        // The falling "pew" of a laser.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Square, Envelope.Percussive(0.2f)) { SweepSemitones = -24f, SweepSeconds = 0.2f, Duty = 0.25f, LowPassHz = 5000f }, 1760f, 0.05f);
        // Falls 19 semitones from 1320 Hz while the square falls 24 from 1760 Hz, so both layers
        // arrive near 440 Hz together.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Sine, Envelope.Percussive(0.18f)) { SweepSemitones = -19f, SweepSeconds = 0.18f, Gain = 0.5f }, 1320f, 0.05f);
    }));

    private static readonly Lazy<AudioClip> s_flame = new(() => Make("Flame", 0.55f, b =>
    {
        // A low roar of burning gas.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, new Envelope(0.06f, 0.2f, 0.6f, 0.2f)), 1f, 0.3f, seed: 13);
        // Must come before the next layer, whose noise lies above 3000 Hz and would be mostly
        // removed by this 700 Hz filter.
        Synth.LowPass(b, Rate, 700f);
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Noise, new Envelope(0.04f, 0.3f, 0f, 0.1f)) { HighPassHz = 3000f, Gain = 0.12f }, 1f, 0.3f, seed: 17);
    }));

    private static readonly Lazy<AudioClip> s_mineDrop = new(() => Make("MineDrop", 0.3f, b =>
    {
        // A metal clunk on the road, then the arming beep.
        Synth.Tone(b, Rate, 0, new Instrument(Waveform.Triangle, Envelope.Percussive(0.08f)) { SweepSemitones = -7f, SweepSeconds = 0.05f }, 260f, 0.02f);
        // Starts at 0.15 s, after the 0.08 s clunk has died away, so the two are heard as separate
        // events.
        Synth.Tone(b, Rate, Synth.Frames(0.15f, Rate), new Instrument(Waveform.Square, Envelope.Percussive(0.08f)) { Gain = 0.35f, LowPassHz = 3000f }, 1480f, 0.05f);
    }));

    /// <summary>
    /// The first read of any of these properties synthesises the clip on the calling thread, so
    /// reading one ahead of time moves that cost away from the first shot.
    /// </summary>
    public static AudioClip Blade => s_blade.Value;
    public static AudioClip Chainsaw => s_chainsaw.Value;
    public static AudioClip MachineGun => s_machineGun.Value;
    public static AudioClip RocketLaunch => s_rocket.Value;
    public static AudioClip Shock => s_shocker.Value;
    public static AudioClip CatapultThrow => s_catapult.Value;
    public static AudioClip Laser => s_blaster.Value;
    public static AudioClip Flame => s_flame.Value;
    public static AudioClip MineDrop => s_mineDrop.Value;

    /// <summary>
    /// Reading this generates whichever of the nine clips do not exist yet.
    /// </summary>
    public static IEnumerable<AudioClip> All => [Blade, Chainsaw, MachineGun, RocketLaunch, Shock, CatapultThrow, Laser, Flame, MineDrop];

    /// <summary>
    /// Gains inside the delegates set only the balance between layers, because the sum is scaled to
    /// a peak of 0.7 at the end. The fade comes first so that the peak is taken from the final
    /// shape.
    /// </summary>
    private static AudioClip Make(string name, float seconds, Action<float[]> write)
    {
        var buffer = new float[Synth.Frames(seconds, Rate)];
        write(buffer);
        Synth.FadeEdges(buffer, Rate);
        Synth.Normalize(buffer, 0.7f);
        return new AudioClip(name, buffer, Rate);
    }
}
