using Sources.Balance;

namespace Sources.Game;

/// <summary>
/// The balance rows that the location and upgrade rules read: the shipped tables, or fixed rows given by a
/// simulation or a test so that it does not touch the process-wide tables.
/// </summary>
public sealed class LocationBalanceSource
{
    private readonly Func<GameBalance> _game;
    private readonly Func<IReadOnlyList<LocationBalance>> _locations;
    private readonly Func<IReadOnlyList<LocationProgressBalance>> _progress;
    private readonly Func<IReadOnlyList<RaceLevelsBalance>> _raceLevels;
    private readonly Func<string, LocationBalance?> _find;

    private LocationBalanceSource(Func<GameBalance> game, Func<IReadOnlyList<LocationBalance>> locations,
        Func<IReadOnlyList<LocationProgressBalance>> progress, Func<IReadOnlyList<RaceLevelsBalance>> raceLevels,
        Func<string, LocationBalance?> find)
    {
        _game = game;
        _locations = locations;
        _progress = progress;
        _raceLevels = raceLevels;
        _find = find;
    }

    /// <summary>The tables shipped with the game, each loaded on first use.</summary>
    public static readonly LocationBalanceSource Shipped = new(
        static () => GameBalanceConfig.Main,
        static () => LocationsBalanceConfig.Instance?.Items ?? [],
        static () => LocationProgressBalanceConfig.Instance?.Items ?? [],
        static () => RaceLevelsBalanceConfig.Instance?.Items ?? [],
        static name => LocationsBalanceConfig.Instance?.GetById(name));

    /// <summary>Fixed rows, in table order.</summary>
    public static LocationBalanceSource Fixed(GameBalance game, IReadOnlyList<LocationBalance> locations,
        IReadOnlyList<LocationProgressBalance> progress, IReadOnlyList<RaceLevelsBalance> raceLevels) =>
        new(() => game, () => locations, () => progress, () => raceLevels,
            name =>
            {
                foreach (var row in locations)
                    if (string.Equals(row.LocationName, name, StringComparison.Ordinal)) return row;
                return null;
            });

    public GameBalance Game => _game();
    public IReadOnlyList<LocationBalance> Locations => _locations();
    public IReadOnlyList<LocationProgressBalance> Progress => _progress();
    public IReadOnlyList<RaceLevelsBalance> RaceLevels => _raceLevels();

    /// <summary>The location's row, or null when the table has none.</summary>
    public LocationBalance? GetLocation(string locationName) => _find(locationName);
}
