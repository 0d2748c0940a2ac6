namespace Vaskelt.Engine.Audio;

/// <summary>
/// A sound held in memory: float PCM samples in [-1, 1], interleaved when there is more than one
/// channel. Clips are immutable once made, so backends may cache whatever they upload per clip.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The interleaved samples; do not change them after the clip has been played.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in _samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    /// <summary>Root mean square of all samples: a rough measure of loudness.</summary>
    public float Rms
    {
        get
        {
            if (_samples.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in _samples) sum += s * (double)s;
            return (float)Math.Sqrt(sum / _samples.Length);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
