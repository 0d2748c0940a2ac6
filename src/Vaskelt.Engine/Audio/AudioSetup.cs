using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Audio;

/// <summary>Puts an audio backend into a world: the service that sources find, and its per-frame update.</summary>
public static class AudioSetup
{
    /// <summary>
    /// Registers <paramref name="backend"/> as the world's <see cref="IAudioBackend"/> and updates it
    /// every frame after the components have run. Call once per world, before sources play.
    /// </summary>
    public static void Install(World world, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        if (world.GetService<IAudioBackend>() is { } previous)
        {
            if (ReferenceEquals(previous, backend)) return;
            throw new InvalidOperationException("The world already has an audio backend.");
        }
        world.SetService(backend);
        world.AddSystem(new AudioFrameSystem(backend));
    }

    /// <summary>The world's backend; a world without one gets a silent backend, so play requests are never lost in a crash.</summary>
    public static IAudioBackend GetBackend(World world)
    {
        if (world.GetService<IAudioBackend>() is { } backend) return backend;
        Log.Info("No audio backend was set up: sound is silent.");
        var silent = new SilentAudioBackend();
        Install(world, silent);
        return silent;
    }

    private sealed class AudioFrameSystem(IAudioBackend backend) : IFrameSystem
    {
        // After the components, so that sounds started this frame are fed at once.
        public int Order => 900;
        public void OnFrame(World world) => backend.Update(world.Time.UnscaledDeltaTime);
    }
}
