namespace Vaskelt.Engine.Audio;

/// <summary>
/// Where sound goes: a real device or nowhere. Registered as a world service
/// (<see cref="AudioSetup.Install"/>); <see cref="AudioSource"/> components find it there.
/// Every member is called on the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when sound is silently dropped (no device, headless).</summary>
    bool IsDeviceReady { get; }

    /// <summary>Plays <paramref name="clip"/> once, overlapping with anything already playing.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>A channel that plays one clip at a time (the main clip of an audio source).</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame with the real (unscaled) frame time; keeps streams fed.</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>One clip at a time, restartable, optionally looping. Dispose it when its owner goes.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> from its beginning, replacing whatever this voice played.</summary>
    void Play(AudioClip clip, float volume, bool loop);
    void Stop();
    bool IsPlaying { get; }
    AudioClip? Clip { get; }
    float Volume { get; set; }
}
