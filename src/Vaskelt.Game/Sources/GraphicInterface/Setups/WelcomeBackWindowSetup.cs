using System.Numerics;

namespace Sources.GraphicInterface.Setups;

/// <summary>The money earned while the player was away, and for how long.</summary>
public sealed class WelcomeBackWindowSetup : AbstractUiSetup
{
    public BigInteger Reward;
    public TimeSpan OfflineTime;

    /// <summary>The game was in the background or closed (not a return from another location).</summary>
    public bool IsFromOffline;

    /// <summary>True when the player chose the video, false when the window was closed.</summary>
    public Action<bool>? OnClosed;
}
