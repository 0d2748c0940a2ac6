/*
 * Carries two independent flags, stored as given; both constructor parameters are bool, so swapped
 * positional arguments still compile.
 */
namespace Sources.Signals;

/// <summary>A location became the current one.</summary>
public sealed class LocationChangedSignal
{
    public bool IsFirstLoad;
    public bool ForceMainCameraActive;

    public LocationChangedSignal(bool isFirstLoad, bool forceMainCameraActive)
    {
        IsFirstLoad = isFirstLoad;
        ForceMainCameraActive = forceMainCameraActive;
    }
}
