using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Sources.Core;

/// <summary>What the executable tells the game about how it was started.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>Development build: every rewarded video is available and rewarded at once.</summary>
    public bool DevMode { get; init; }

    /// <summary>No window: nothing is drawn or heard, frames advance a fixed step.</summary>
    public bool Headless { get; init; }
}

/// <summary>The game's entry point: registers its scenes with the world and opens the first one.</summary>
public static class GameEntry
{
    public const string LoadingSceneName = "Loading";

    public static void Start(World world, GameLaunchOptions options)
    {
        Log.Info("Vaskelt starting.");
    }
}
