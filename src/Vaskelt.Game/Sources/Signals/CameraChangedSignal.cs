using Vaskelt.Engine.Rendering;

namespace Sources.Signals;

/// <summary>Another camera of the location became the active one.</summary>
public sealed class CameraChangedSignal
{
    public Camera Camera;

    public CameraChangedSignal(Camera camera)
    {
        Camera = camera;
    }
}
