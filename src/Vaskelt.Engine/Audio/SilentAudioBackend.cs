namespace Vaskelt.Engine.Audio;

public enum PlayKind { OneShot, Voice }

/// <summary>One play request as the silent backend saw it.</summary>
public readonly record struct PlayedSound(string ClipName, PlayKind Kind, float Volume, bool Loop);

/// <summary>
/// Plays nothing, but keeps time as if it did: voices stop when their clip has run out (unless
/// looping) and every play request is logged, so headless runs and tests see what was heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<PlayedSound> _played = [];
    private readonly List<(AudioClip Clip, float Remaining)> _oneShots = [];
    private readonly List<SilentVoice> _voices = [];

    public bool IsDeviceReady => false;

    /// <summary>
    /// Most requests kept in <see cref="Played"/>: a headless game runs for hours with its weapons firing,
    /// and an endless log would grow (and allocate) for as long.
    /// </summary>
    public const int LogLimit = 8192;

    private const int GrowsWholeAfter = 256;

    /// <summary>
    /// Every play request since the start (or the last <see cref="ClearLog"/>), oldest first; once
    /// <see cref="LogLimit"/> is reached the older half is dropped.
    /// </summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>One-shots that would still be sounding.</summary>
    internal int ActiveOneShotCount => _oneShots.Count;

    public void ClearLog() => _played.Clear();

    private void Log(PlayedSound sound)
    {
        if (_played.Count >= LogLimit) _played.RemoveRange(0, LogLimit / 2);
        // A run that plays this much is a long one: one step to the full log rather than a doubling every
        // few minutes of play for the better part of an hour.
        else if (_played.Count == _played.Capacity && _played.Count >= GrowsWholeAfter) _played.Capacity = LogLimit;
        _played.Add(sound);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Log(new PlayedSound(clip.Name, PlayKind.OneShot, volume, false));
        _oneShots.Add((clip, clip.Length));
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new SilentVoice(this);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, remaining) = _oneShots[i];
            remaining -= unscaledDeltaTime;
            if (remaining <= 0f) _oneShots.RemoveAt(i);
            else _oneShots[i] = (clip, remaining);
        }
        foreach (var voice in _voices) voice.Advance(unscaledDeltaTime);
    }

    public void Dispose()
    {
        _oneShots.Clear();
        foreach (var voice in _voices) voice.Stop();
        _voices.Clear();
    }

    private sealed class SilentVoice(SilentAudioBackend owner) : IAudioVoice
    {
        private float _position;
        private bool _loop;

        public AudioClip? Clip { get; private set; }
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1f;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            ArgumentNullException.ThrowIfNull(clip);
            owner.Log(new PlayedSound(clip.Name, PlayKind.Voice, volume, loop));
            Clip = clip;
            Volume = volume;
            _loop = loop;
            _position = 0f;
            IsPlaying = true;
        }

        public void Stop()
        {
            IsPlaying = false;
            _position = 0f;
        }

        internal void Advance(float dt)
        {
            if (!IsPlaying || Clip == null) return;
            _position += dt;
            if (_position < Clip.Length) return;
            if (_loop && Clip.Length > 0f) _position %= Clip.Length;
            else Stop();
        }

        public void Dispose()
        {
            Stop();
            owner._voices.Remove(this);
        }
    }
}
