using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Audio;

/// <summary>
/// Plays sound from a scene object: one main clip (<see cref="Play"/>, optionally looping, e.g. music)
/// and any number of overlapping one-shots (<see cref="PlayOneShot"/>, e.g. effects).
/// Disabling or destroying the source stops its main clip; one-shots run out on their own.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>0 to 1; applies to the main clip at once and to one-shots started afterwards.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    /// <summary>True while the main clip sounds (not one-shots).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing the main clip if one plays.</summary>
    public void Play()
    {
        if (Clip == null) throw new InvalidOperationException($"The audio source on \"{Name}\" has no clip to play.");
        _voice ??= AudioSetup.GetBackend(World).CreateVoice();
        _voice.Play(Clip, _volume, Loop);
    }

    /// <summary>Stops the main clip.</summary>
    public void Stop() => _voice?.Stop();

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AudioSetup.GetBackend(World).PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    protected internal override void OnDisabled() => _voice?.Stop();

    protected internal override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
