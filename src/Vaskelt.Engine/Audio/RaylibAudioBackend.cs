using System.Runtime.InteropServices;
using Raylib_cs;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once; one-shots play on a small pool of
/// aliases of its sound so that the same effect can overlap itself, and looping voices stream the clip
/// as music so the loop has no gap. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>How many copies of one effect may sound at the same time; the oldest is cut for a new one.</summary>
    public const int MaxOverlapPerClip = 4;

    private static bool _deviceOpen;

    private readonly Dictionary<AudioClip, LoadedClip> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>
    /// Opens the audio device (once per process) and returns a backend on it, or null when there is no
    /// usable device; then one information line is logged and the caller goes on with a
    /// <see cref="SilentAudioBackend"/>.
    /// </summary>
    public static RaylibAudioBackend? TryCreate()
    {
        if (!_deviceOpen)
        {
            AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: the game runs silently.");
                return null;
            }
            _deviceOpen = true;
        }
        return new RaylibAudioBackend();
    }

    public bool IsDeviceReady => !_disposed;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed) return;
        var loaded = Load(clip);
        if (!loaded.IsValid) return;
        var sound = loaded.NextFreeCopy();
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new RaylibVoice(this);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (_disposed) return;
        foreach (var voice in _voices) voice.Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        foreach (var loaded in _clips.Values) loaded.Unload();
        _clips.Clear();
        _disposed = true;
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var loaded))
        {
            loaded = new LoadedClip(clip);
            _clips.Add(clip, loaded);
        }
        return loaded;
    }

    private sealed class LoadedClip
    {
        private readonly AudioClip _clip;
        private readonly List<Sound> _copies = [];
        private int _next;
        private byte* _wav;
        private int _wavSize;

        public LoadedClip(AudioClip clip)
        {
            _clip = clip;
            var samples = clip.Samples;
            var wave = new Wave
            {
                // raylib 5.5 counts frames here (samples per channel), whatever the binding calls it.
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                // raylib frees wave data itself, so it must come from raylib's allocator.
                Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(short))),
            };
            var pcm = new Span<short>(wave.Data, samples.Length);
            for (int i = 0; i < samples.Length; i++) pcm[i] = WavFile.ToPcm16(samples[i]);
            Base = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            IsValid = Raylib.IsSoundValid(Base);
            if (IsValid) _copies.Add(Base);
            else Log.Warning($"The sound \"{clip.Name}\" could not be loaded; it stays silent.");
        }

        public Sound Base { get; }

        /// <summary>False when the device refused the sound; it is then never played (an alias of it would crash).</summary>
        public bool IsValid { get; }

        /// <summary>A copy of the sound that is not playing, or the one started longest ago.</summary>
        public Sound NextFreeCopy()
        {
            for (int i = 0; i < _copies.Count; i++)
            {
                int index = (_next + i) % _copies.Count;
                if (!Raylib.IsSoundPlaying(_copies[index])) return Take(index);
            }
            if (_copies.Count < MaxOverlapPerClip)
            {
                _copies.Add(Raylib.LoadSoundAlias(Base));
                return Take(_copies.Count - 1);
            }
            return Take(_next);
        }

        private Sound Take(int index)
        {
            _next = (index + 1) % MaxOverlapPerClip;
            if (_next >= _copies.Count) _next = 0;
            return _copies[index];
        }

        /// <summary>The clip as a WAV file in unmanaged memory: raylib streams music from it and keeps the pointer.</summary>
        public (IntPtr Data, int Size) Wav()
        {
            if (_wav == null)
            {
                _wavSize = WavFile.EncodedSize(_clip);
                _wav = (byte*)NativeMemory.Alloc((nuint)_wavSize);
                WavFile.Encode(_clip, new Span<byte>(_wav, _wavSize));
            }
            return ((IntPtr)_wav, _wavSize);
        }

        public void Unload()
        {
            for (int i = 1; i < _copies.Count; i++) Raylib.UnloadSoundAlias(_copies[i]);
            if (IsValid) Raylib.UnloadSound(Base);
            _copies.Clear();
            if (_wav != null)
            {
                NativeMemory.Free(_wav);
                _wav = null;
            }
        }
    }

    private sealed class RaylibVoice(RaylibAudioBackend owner) : IAudioVoice
    {
        private Music _music;
        private AudioClip? _musicClip;
        private Sound _sound;
        private AudioClip? _soundClip;
        private bool _hasSound;
        private bool _streaming;
        private float _volume = 1f;

        public AudioClip? Clip { get; private set; }

        public bool IsPlaying => _streaming ? Raylib.IsMusicStreamPlaying(_music) : _hasSound && Raylib.IsSoundPlaying(_sound);

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (_musicClip != null) Raylib.SetMusicVolume(_music, value);
                if (_hasSound) Raylib.SetSoundVolume(_sound, value);
            }
        }

        public void Play(AudioClip clip, float volume, bool loop)
        {
            ArgumentNullException.ThrowIfNull(clip);
            Stop();
            Clip = clip;
            _volume = volume;
            var loaded = owner.Load(clip);
            if (!loaded.IsValid) return;
            if (loop)
            {
                if (!ReferenceEquals(_musicClip, clip))
                {
                    UnloadMusic();
                    var (data, size) = loaded.Wav();
                    fixed (byte* type = ".wav\0"u8)
                        _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
                    if (!Raylib.IsMusicValid(_music)) return;
                    _musicClip = clip;
                }
                _music.Looping = true;
                Raylib.SetMusicVolume(_music, volume);
                Raylib.PlayMusicStream(_music);
                _streaming = true;
            }
            else
            {
                if (!_hasSound || !ReferenceEquals(_soundClip, clip))
                {
                    UnloadSound();
                    _sound = Raylib.LoadSoundAlias(loaded.Base);
                    _soundClip = clip;
                    _hasSound = true;
                }
                Raylib.SetSoundVolume(_sound, volume);
                Raylib.PlaySound(_sound);
            }
        }

        public void Stop()
        {
            if (_streaming) Raylib.StopMusicStream(_music);
            _streaming = false;
            if (_hasSound) Raylib.StopSound(_sound);
        }

        internal void Feed()
        {
            if (_streaming) Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            Stop();
            UnloadMusic();
            UnloadSound();
            owner._voices.Remove(this);
        }

        private void UnloadMusic()
        {
            if (_musicClip == null) return;
            Raylib.UnloadMusicStream(_music);
            _musicClip = null;
        }

        private void UnloadSound()
        {
            if (!_hasSound) return;
            Raylib.UnloadSoundAlias(_sound);
            _soundClip = null;
            _hasSound = false;
        }
    }
}
