using Sources.Balance;
using Vaskelt.Engine.Storage;

namespace Sources.Game.Saves;

/// <summary>
/// The bounds a loaded save is held to: values the game can never reach in play are clamped, records it can
/// never have are dropped. The limits sit far above what a player reaches, so a good save is never changed.
/// </summary>
public sealed class SaveLimits
{
    /// <summary>A bigger file was not written by the game (a real save is a few kilobytes).</summary>
    public long MaxFileBytes { get; init; } = 8 * 1024 * 1024;

    public int MaxMoneyDigits { get; init; } = 1000;
    public int MaxPlayerLevel { get; init; } = 100_000;
    public int MaxCarBoxes { get; init; } = 100_000;
    public int MaxLocationLevel { get; init; } = 10_000;
    public int MaxCarsLevel { get; init; } = 20;
    public int MaxStars { get; init; } = 5;
    public int MaxCollectedParts { get; init; } = 100_000;
    public int MaxMegaVehiclesPerLocation { get; init; } = 32;
    public int MaxChallengeType { get; init; } = 100;

    /// <summary>Vehicles have no business this far from the track's origin.</summary>
    public float MaxCoordinate { get; init; } = 100_000f;

    /// <summary>The location names the game knows; null takes any non-empty name.</summary>
    public IReadOnlySet<string>? KnownLocations { get; init; }

    /// <summary>The cars booster adds two to the cars level.</summary>
    public int MaxVehiclesPerLocation => MaxCarsLevel + 2;

    public int MaxLocations => KnownLocations?.Count ?? 64;

    public bool IsKnownLocation(string name) =>
        name.Length > 0 && (KnownLocations == null || KnownLocations.Contains(name));

    /// <summary>The shipped game's limits: the cars cap from the balance, the names from the location files.</summary>
    public static SaveLimits ForGame(GameBalance balance)
    {
        HashSet<string>? names = null;
        try
        {
            var folder = DataPaths.Asset("locations");
            if (Directory.Exists(folder))
            {
                names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var file in Directory.EnumerateFiles(folder, "*.json")) names.Add(Path.GetFileNameWithoutExtension(file));
                if (names.Count == 0) names = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            names = null;
        }
        return new SaveLimits
        {
            MaxCarsLevel = balance.MaxCarLevels is >= 1 and <= 1000 ? balance.MaxCarLevels : 20,
            KnownLocations = names,
        };
    }
}
