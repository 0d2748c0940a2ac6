namespace Vaskelt.Engine.Rendering;

/// <summary>The window's mode and frame pacing, as the player's settings change them.</summary>
public interface IDisplayControl
{
    /// <summary>Whether the window covers the whole screen.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Frames a second the loop waits for at most; 0 for no cap.</summary>
    int FrameCap { get; set; }
}

/// <summary>No window to change: the values are only kept (headless runs and tests).</summary>
public sealed class HeadlessDisplayControl : IDisplayControl
{
    public bool Fullscreen { get; set; }
    public int FrameCap { get; set; } = 60;
}
