using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Tracks;

/// <summary>
/// A location's sky and light. Whenever the location's scene is shown (first load or a switch back),
/// its look becomes the scene's look.
/// </summary>
public sealed class LocationAtmosphere : Component
{
    public Color SkyTop = Color.FromHex("#5EA8E6");
    public Color SkyBottom = Color.FromHex("#CFE8F7");
    public Color Ambient = new(0.45f, 0.45f, 0.5f);
    public Color LightColor = new(0.75f, 0.7f, 0.62f);
    public Vector3 LightDirection = new(-0.4f, -1f, 0.35f);

    protected override void OnEnabled() => Apply(RenderSettings.Of(World));

    public void Apply(RenderSettings settings)
    {
        settings.SkyTop = SkyTop;
        settings.SkyBottom = SkyBottom;
        settings.Ambient = Ambient;
        settings.LightColor = LightColor;
        settings.LightDirection = LightDirection;
    }
}
