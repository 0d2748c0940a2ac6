using Content.Locations;
using Installers;
using Sources.Balance;
using Sources.Integrations;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.UI;

namespace Sources.Core;

/// <summary>What the start-up check of the shipped files found: the first fault that stops the game, and the mended ones.</summary>
public sealed record ShippedDataReport(IReadOnlyList<string> Fatal, IReadOnlyList<string> Warnings)
{
    public bool CanPlay => Fatal.Count == 0;
}

/// <summary>
/// Reads every shipped file the game needs before anything is built: the balance tables, the terms, the
/// location files, the settings files and the font. Each is read the way the game reads it, so each fault
/// is found once, up front, with its file and line, instead of as a crash somewhere in play.
/// </summary>
public static class ShippedData
{
    public static ShippedDataReport Check()
    {
        var fatal = new List<string>();
        var warnings = new List<string>();

        foreach (var (name, resolve) in BalanceTableRegistry.Tables)
        {
            var table = resolve();
            if (table == null)
            {
                fatal.Add(BalanceTableRegistry.LoadFailures[name]() ?? $"{name} could not be read");
                continue;
            }
            foreach (var problem in table.Problems)
                (problem.Fatal ? fatal : warnings).Add(problem.ToString());
        }

        _ = Localization.Table;
        if (Localization.LoadError is { } terms) fatal.Add(terms);

        // The mended values are logged when the game builds its locations; here they are only listed.
        CheckLocations(fatal, warnings: warnings);

        Config<AnalyticsSettings>(AnalyticsSettings.FileName, fatal);
        Config<AdjustTokens>(AdjustTokens.FileName, fatal);
        Config<SponsorVideoSettings>(SponsorVideoSettings.FileName, fatal);
        Config<PluginsIds>(PluginsIds.FileName, fatal);
        Config<StoreLinksConfig>(StoreLinksConfig.FileName, fatal);

        // Without the font the built-in one draws the text: plain, but every window still works.
        if (FontFile.Check(Font.Default.Path) is { } font)
        {
            var line = $"The font {Path.GetFileName(Font.Default.Path)} {font}; the built-in font is used.";
            Log.Warning(line);
            warnings.Add(line);
        }
        return new ShippedDataReport(fatal, warnings);
    }

    /// <summary>The location files, checked one by one, together, and against the locations table's rows.</summary>
    internal static void CheckLocations(List<string> fatal, string? folder = null, LocationsBalanceConfig? table = null, List<string>? warnings = null)
    {
        List<LocationData> locations;
        try
        {
            locations = LocationDataLoader.LoadAll(folder, warnings == null ? null : warnings.Add);
        }
        catch (LocationDataException e)
        {
            fatal.Add(e.Message);
            return;
        }
        var rows = table ?? LocationsBalanceConfig.Instance;
        if (rows == null) return; // already reported with the tables
        var files = locations.Select(static l => l.LocationName).ToHashSet(StringComparer.Ordinal);
        foreach (var row in rows.Items)
            if (!files.Contains(row.LocationName))
                fatal.Add($"{LocationDataLoader.FolderName}/{row.LocationName}.json is missing ({rows.SourceName} line {rows.LineOf(row)} names {row.LocationName})");
        var named = rows.Items.Select(static r => r.LocationName).ToHashSet(StringComparer.Ordinal);
        foreach (var location in locations)
            if (!named.Contains(location.LocationName))
                fatal.Add($"{LocationDataLoader.FolderName}/{location.LocationName}.json has no row in {rows.SourceName}");
    }

    private static void Config<T>(string fileName, List<string> fatal) where T : new()
    {
        try { ConfigFiles.Load<T>(fileName); }
        catch (ConfigFileException e) { fatal.Add(e.Message); }
    }
}
