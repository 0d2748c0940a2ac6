using Sources.Game;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Game.Content.Audio;

/// <summary>Builds the scene's audio manager with its effect and music sources and the game's clips.</summary>
public static class AudioManagerFactory
{
    public const float EffectsVolume = 0.8f;
    public const float MusicVolume = 0.45f;

    /// <summary>An "AudioManager" object under <paramref name="parent"/>, with "Effects" and "Music" source children.</summary>
    public static AudioManager Build(SceneObject parent, GameSoundSet? clips = null)
    {
        clips ??= GameSounds.Clips;
        var root = parent.CreateChild("AudioManager");
        var vfx = root.CreateChild("Effects").AddComponent<AudioSource>();
        vfx.Volume = EffectsVolume;
        var music = root.CreateChild("Music").AddComponent<AudioSource>();
        music.Volume = MusicVolume;
        music.Loop = true;
        var manager = root.AddComponent<AudioManager>();
        manager.Configure(vfx, music, clips.SpeedBoosts, clips.WindowOpenedClosed, clips.Upgrade,
            clips.BoosterShownHidden, clips.ChallengeCounter, [clips.RaceMusic], clips.ChallengeMusic);
        return manager;
    }
}
