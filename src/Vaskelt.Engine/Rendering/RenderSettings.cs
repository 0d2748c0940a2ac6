using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>Scene-wide look: the sky gradient, the ambient light and the one directional light.</summary>
public sealed class RenderSettings
{
    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));

    public Color SkyTop { get; set; } = Color.FromHex("#5EA8E6");
    public Color SkyBottom { get; set; } = Color.FromHex("#CFE8F7");
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Color LightColor { get; set; } = new(0.75f, 0.7f, 0.62f);

    /// <summary>The direction the light travels (from the sun towards the ground); kept normalised.</summary>
    public Vector3 LightDirection
    {
        get => _lightDirection;
        set => _lightDirection = value.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(value);
    }

    /// <summary>The world's settings, created with defaults the first time they are asked for.</summary>
    public static RenderSettings Of(Scenes.World world)
    {
        var settings = world.GetService<RenderSettings>();
        if (settings == null)
        {
            settings = new RenderSettings();
            world.SetService(settings);
        }
        return settings;
    }
}
