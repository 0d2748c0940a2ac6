using System.Numerics;
using Content.Locations;
using Vaskelt.Engine.Rendering;

namespace Content.Tracks;

/// <summary>
/// What a kind of location looks like beyond the colours its data gives: the relief of the land, the
/// kerbs, and the light. Colours come from the location's data; the rest is the theme's.
/// </summary>
internal sealed class TrackTheme
{
    public required SceneryKind Kind { get; init; }
    public required ThemeColorsData Colors { get; init; }

    /// <summary>Height of the rolling relief in metres and the distance between its bumps.</summary>
    public float Relief { get; init; } = 1f;
    public float ReliefScale { get; init; } = 24f;

    /// <summary>Height of long parallel dune ridges (desert).</summary>
    public float Dunes { get; init; }

    /// <summary>Height of the hills that rise round the edge of the land and hide where it ends.</summary>
    public float FarHills { get; init; } = 12f;

    public int Craters { get; init; }
    public float CraterRadius { get; init; } = 6f;

    public Color KerbA { get; init; } = Color.FromHex("#E23A2E");
    public Color KerbB { get; init; } = Color.FromHex("#F4F4F4");

    /// <summary>Kerbs along the whole loop instead of only through the bends.</summary>
    public bool KerbsEverywhere { get; init; }

    public Color Ambient { get; init; } = new(0.47f, 0.46f, 0.5f);
    public Color Light { get; init; } = new(0.78f, 0.72f, 0.62f);
    public Vector3 LightDirection { get; init; } = new(-0.4f, -1f, 0.35f);

    public Color Terrain => Color.FromHex(Colors.Terrain);
    public Color TerrainAccent => Color.FromHex(Colors.TerrainAccent);
    public Color Road => Color.FromHex(Colors.Road);
    public Color Marking => Color.FromHex(Colors.RoadMarking);
    public Color SkyTop => Color.FromHex(Colors.SkyTop);
    public Color SkyBottom => Color.FromHex(Colors.SkyBottom);
    public Color PropColor => Color.FromHex(Colors.Props);
    public Color PropAccent => Color.FromHex(Colors.PropsAccent);

    /// <summary>Walls of the pit garage: a pale building tinted a little by the land round it.</summary>
    public Color PitWall => Color.Lerp(Color.FromHex("#ECE7DD"), Terrain, 0.25f);

    public static TrackTheme For(SceneryKind kind, ThemeColorsData colors) => kind switch
    {
        SceneryKind.Desert => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 0.8f, Dunes = 2.2f, FarHills = 10f,
            Ambient = new(0.55f, 0.5f, 0.45f), Light = new(0.85f, 0.75f, 0.58f), LightDirection = new(-0.5f, -1f, 0.45f),
        },
        SceneryKind.City => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 0.05f, FarHills = 0f,
            Ambient = new(0.5f, 0.5f, 0.55f), Light = new(0.72f, 0.7f, 0.66f),
        },
        SceneryKind.Forest => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 1.6f, ReliefScale = 26f, FarHills = 18f,
            Ambient = new(0.44f, 0.5f, 0.46f), Light = new(0.78f, 0.74f, 0.6f),
        },
        SceneryKind.Highway => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 0.9f, ReliefScale = 32f, FarHills = 24f,
            KerbA = Color.FromHex("#F4F4F4"), KerbB = Color.FromHex("#F4F4F4"),
        },
        SceneryKind.RaceCircuit => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 0.4f, ReliefScale = 30f, FarHills = 9f, KerbsEverywhere = true,
        },
        SceneryKind.Moon => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 0.7f, ReliefScale = 18f, FarHills = 8f, Craters = 14, CraterRadius = 10f,
            KerbA = Color.FromHex("#66E0FF"), KerbB = Color.FromHex("#E8EAEE"),
            Ambient = new(0.3f, 0.31f, 0.38f), Light = new(0.95f, 0.95f, 0.95f), LightDirection = new(-0.7f, -0.8f, 0.3f),
        },
        SceneryKind.Warzone => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 0.7f, ReliefScale = 20f, FarHills = 7f, Craters = 12, CraterRadius = 7f,
            KerbA = Color.FromHex("#F2C230"), KerbB = Color.FromHex("#2A2A2A"),
            Ambient = new(0.5f, 0.47f, 0.42f), Light = new(0.72f, 0.62f, 0.5f), LightDirection = new(-0.6f, -0.9f, 0.2f),
        },
        SceneryKind.Jurassic => new TrackTheme
        {
            Kind = kind, Colors = colors, Relief = 1.8f, ReliefScale = 22f, FarHills = 22f,
            Ambient = new(0.5f, 0.5f, 0.42f), Light = new(0.82f, 0.74f, 0.56f),
        },
        _ => new TrackTheme { Kind = kind, Colors = colors },
    };
}
