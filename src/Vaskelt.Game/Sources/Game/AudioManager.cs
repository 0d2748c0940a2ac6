using R3;
using Sources.Utils;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;

namespace Sources.Game;

/// <summary>
/// Plays the game's effects and its music: race music on a location, challenge music during a challenge.
/// The settings hand it the two switches at start and on every change.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>Game seconds between the challenge counter and the challenge music.</summary>
    public const float ChallengeMusicDelaySeconds = 3f;

    private AudioSource _vfxSource = null!;
    private AudioSource _musicSource = null!;
    private IReadOnlyList<AudioClip> _speedBoosts = [];
    private IReadOnlyList<AudioClip> _windowOpenedClosed = [];
    private AudioClip _upgrade = null!;
    private AudioClip _boosterShownHidden = null!;
    private AudioClip _challengeCounter = null!;
    private IReadOnlyList<AudioClip> _locationsMusic = [];
    private AudioClip _challengeMusic = null!;
    private bool _isMusicEnabled = true;
    private IDisposable? _challengeMusicTimer;

    public bool IsSoundsEnabled { get; set; } = true;

    /// <summary>The effects' loudness, 0 to 1, beside their switch.</summary>
    public float SoundsVolume
    {
        get => _soundsVolume;
        set
        {
            _soundsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            _vfxSource.Volume = _vfxBaseVolume * _soundsVolume;
        }
    }

    /// <summary>The music's loudness, 0 to 1, beside its switch; a playing track follows at once.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            _musicSource.Volume = _musicBaseVolume * _musicVolume;
        }
    }

    // The mix as the sources were set up; the player's volumes scale it.
    private float _vfxBaseVolume = 1f, _musicBaseVolume = 1f;
    private float _soundsVolume = 1f, _musicVolume = 1f;

    /// <summary>Setting it stops the music at once; turning it on plays nothing until a music operation runs.</summary>
    public bool IsMusicEnabled
    {
        get => _isMusicEnabled;
        set
        {
            _musicSource.Stop();
            _isMusicEnabled = value;
        }
    }

    /// <summary>Fills in the sources and clips (what a scene editor would hold).</summary>
    internal void Configure(AudioSource vfxSource, AudioSource musicSource,
        IReadOnlyList<AudioClip> speedBoosts, IReadOnlyList<AudioClip> windowOpenedClosed,
        AudioClip upgrade, AudioClip boosterShownHidden, AudioClip challengeCounter,
        IReadOnlyList<AudioClip> locationsMusic, AudioClip challengeMusic)
    {
        if (speedBoosts.Count == 0) throw new ArgumentException("At least one speed boost clip is needed.", nameof(speedBoosts));
        if (windowOpenedClosed.Count == 0) throw new ArgumentException("At least one window clip is needed.", nameof(windowOpenedClosed));
        if (locationsMusic.Count == 0) throw new ArgumentException("At least one location track is needed.", nameof(locationsMusic));
        _vfxSource = vfxSource;
        _musicSource = musicSource;
        _vfxBaseVolume = vfxSource.Volume;
        _musicBaseVolume = musicSource.Volume;
        _speedBoosts = speedBoosts;
        _windowOpenedClosed = windowOpenedClosed;
        _upgrade = upgrade;
        _boosterShownHidden = boosterShownHidden;
        _challengeCounter = challengeCounter;
        _locationsMusic = locationsMusic;
        _challengeMusic = challengeMusic;
    }

    /// <summary>Plays one effect over any already sounding; nothing when effects are off.</summary>
    public void PlaySound(SoundType sound)
    {
        if (!IsSoundsEnabled) return;
        var clip = sound switch
        {
            SoundType.SpeedBoost => _speedBoosts.GetRandomElement(),
            SoundType.WindowOpenedClosed => _windowOpenedClosed.GetRandomElement(),
            SoundType.Upgrade => _upgrade,
            SoundType.BoosterShownHidden => _boosterShownHidden,
            SoundType.ChallengeCounter => _challengeCounter,
            _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
        };
        _vfxSource.PlayOneShot(clip);
    }

    /// <summary>Plays a clip of its own (a weapon's shot) over any already sounding; nothing when effects are off.</summary>
    public void PlayClip(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsSoundsEnabled) return;
        _vfxSource.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Starts the race track. Every location plays the same one, so the number is not used.</summary>
    public void PlayLocationMusic(int locationNumber)
    {
        // The race is back: a challenge track still waiting to start must not replace it.
        CancelChallengeMusicTimer();
        if (!_isMusicEnabled) return;
        _musicSource.Clip = _locationsMusic[0];
        _musicSource.Play();
    }

    /// <summary>Silence, the counter, and the challenge track three game seconds later.</summary>
    public void StartChallengeMusic()
    {
        _musicSource.Stop();
        PlaySound(SoundType.ChallengeCounter);
        CancelChallengeMusicTimer();
        _challengeMusicTimer = Observable
            .Timer(TimeSpan.FromSeconds(ChallengeMusicDelaySeconds), World.GameTimeProvider())
            .Subscribe(this, static (_, self) =>
            {
                self._challengeMusicTimer = null;
                self.PlayChallengeMusic();
            });
    }

    public void PlayChallengeMusic()
    {
        if (!_isMusicEnabled) return;
        _musicSource.Clip = _challengeMusic;
        _musicSource.Play();
    }

    private void CancelChallengeMusicTimer()
    {
        _challengeMusicTimer?.Dispose();
        _challengeMusicTimer = null;
    }

    protected override void OnDestroyed() => CancelChallengeMusicTimer();
}
