/*
 * Turns the command line into an immutable LaunchOptions, or into one line of error text. Parse
 * walks the arguments once, replaces the record with a changed copy for each option, and then
 * checks the combinations, so the order of options does not matter to those checks. It stops at
 * the first error and does not touch the disk. CheckPaths is the separate second step: it creates
 * and probes the folders named by the options, so it belongs after a successful Parse and before
 * the paths are used.
 */
using System.Globalization;

namespace Vaskelt.Desktop;

/// <summary>How the executable was asked to run.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null means that the option was not given. Parse refuses a blank value, so a folder set by it
    /// has at least one visible character.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Both sizes come from one --window value and have passed the limits in TryParseSize; the
    /// defaults here are repeated in the Usage text.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Also set by Parse itself when SimulateHours is given, even without --headless.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Run this many frames, then quit; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Dev { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Developer option: a small lit scene instead of the game, for checking the renderer.</summary>
    public bool RenderDemo { get; init; }

    /// <summary>Developer demo: clicks on cars for the player (boosts and rescues) and opens the second location.</summary>
    public bool DemoTaps { get; init; }
    public bool CameraTour { get; init; }

    /// <summary>Developer demo: clicks where the tutorial's hand points, once it has rested there.</summary>
    public bool TutorialTaps { get; init; }

    /// <summary>Developer option: one of every mega-vehicle model races on the current location, weapons firing.</summary>
    public bool MegaVehicles { get; init; }

    /// <summary>Developer option: the current location's "zombies" or "towers" come to life without a challenge.</summary>
    public string? Spawn { get; init; }
    /// <summary>Developer option: a challenge of this kind starts a few seconds in (Zombie, Race, Bomb, Towers).</summary>
    public ChallengeType? Challenge { get; init; }

    /// <summary>With <see cref="Challenge"/>: end it won (true) or timed out (false) a few seconds into the run.</summary>
    public bool? ChallengeSuccess { get; init; }

    /// <summary>Developer option: show just this location's scene (from <see cref="Camera"/>, or its overview).</summary>
    public string? Location { get; init; }
    public string? Camera { get; init; }
    /// <summary>Developer option: every interface sprite and control on one screen instead of the game.</summary>
    public bool UiGallery { get; init; }
    /// <summary>Developer option: the vehicle models instead of the game, "row" (all models) or "drive" (a busy circuit).</summary>
    public string? VehicleGallery { get; init; }

    /// <summary>Developer option: no 60 fps cap, so frame times show the real cost of a frame.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Authoring: download one balance table's sheet export into the cache, parse it, and exit.</summary>
    public string? RefreshTable { get; init; }

    /// <summary>Developer option: a screenshot of every window, with sample data, into this folder.</summary>
    public string? WindowGallery { get; init; }

    /// <summary>The language of this run; with the window gallery: only this language (default: all).</summary>
    public string? Language { get; init; }

    /// <summary>Write the player's progress to this file and exit.</summary>
    public string? ExportSave { get; init; }

    /// <summary>Replace the player's progress with this file (the old save goes to the backups) and exit.</summary>
    public string? ImportSave { get; init; }

    /// <summary>Balance simulation: play this many simulated hours headless with a bot, then draw what happened.</summary>
    public double? SimulateHours { get; init; }
    /// <summary>
    /// This and the four properties below stay null when not given instead of holding their
    /// defaults. Parse relies on that to notice them without --simulate and to refuse them.
    /// </summary>
    public int? Seed { get; init; }
    public string? Policy { get; init; }
    public string? Out { get; init; }
    public int? Runs { get; init; }
    /// <summary>
    /// Signed spans in the order they were typed, each at most 100 years (of 365 days) either way;
    /// see ParseJumps.
    /// </summary>
    public IReadOnlyList<TimeSpan>? ClockJumps { get; init; }
}

/// <summary>
/// Parse fills one side: Options on success, Error on failure, with the other null.
/// </summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Check this before reading Options, which is null after a failure.
    /// </summary>
    public bool Ok => Error == null;
}

public static class CommandLine
{
    /// <summary>
    /// Kept in step with the code by hand: a new option needs a case in Parse and an entry here,
    /// and defaults quoted here, such as "simulation" or 1280x720, are also written where they are
    /// applied.
    /// </summary>
    public const string Usage = """
        Usage: Vaskelt [options]

          --data-dir DIR      where saves, preferences and logs go (default: the per-user data folder)
          --window WxH        window size in pixels (default 1280x720)
          --fullscreen        start fullscreen (F11 toggles)
          --headless          no window, no sound: frames advance 1/60 s as fast as they can
          --frames N          run N frames, then quit
          --screenshot FILE   write a PNG after --frames frames (or after the main scene has run 3 s), then quit
          --dev               development build: rewarded videos count as watched at once
          --render-demo       developer option: show a small test scene instead of the game
          --demo-taps         developer option: click on cars for the player every few seconds (boosts,
                              rescues) and count the second location as opened, to show the radio tower
          --tutorial-taps     developer option: click where the tutorial's hand points once it has rested
                              there a moment (a hand inside a window is left there to be looked at)
          --camera-tour       developer option: zoom, pan and zoom back the overview camera every eight
                              seconds through the mouse, to measure frames while the picture moves
          --mega-vehicles     developer option: put one of every mega-vehicle model on the current
                              location's track, weapons firing (they are not saved)
          --spawn zombies|towers  developer option: zombies keep coming to the current location, or its
                              towers come on, without a challenge; the weapons take them first (not saved)
          --challenge KIND    developer option: start a challenge (Zombie, Race, Bomb or Towers) a few
                              seconds in, in the current location
          --challenge-end won|lost  with --challenge: end it that way a few seconds into the run
          --location NAME     developer option: show one location's scene instead of the game
          --camera NAME       with --location: the location camera to look through (default Overview)
          --ui-gallery        developer option: show every interface sprite and control instead of the game
          --vehicle-gallery [row|drive]  developer option: every vehicle model in a row, or 23 vehicles driving
          --uncapped          developer option: no 60 fps cap (to measure frame times)
          --refresh-table NAME  authoring: download the named balance table's sheet export
                              (address in assets/config/balance-sheets.json) into the cache, parse it, exit
          --window-gallery DIR  developer option: open every window with sample data and write one
                              screenshot per window and language into DIR, then quit
          --language NAME     the language of this run (e.g. Russian); with --window-gallery: only this language
          --export-save FILE  write the saved progress to FILE, then exit
          --import-save FILE  replace the saved progress with FILE (the replaced save is kept in
                              saves/backups), then exit
          --simulate HOURS    play HOURS simulated hours headless with a bot (--policy), as fast as the
                              machine allows, and write a CSV, milestones, plots and index.html to --out
          --policy NAME       with --simulate: idle, casual or active (default active)
          --seed N            with --simulate: the seed of the run's randomness (default 12345)
          --out DIR           with --simulate: where the results go (default "simulation"); the game's data
                              folder is DIR/data unless --data-dir is given
          --runs N            with --simulate: N runs with seeds N, N+1, ... in parallel processes, and
                              plots of their spread
          --clock-jumps LIST  with --simulate: move the wall clock while the player is away, one jump per
                              absence in turn, e.g. -1d,+10y (units h, d, y)
          --help              show this text
          --version           show the version
        """;

    /// <summary>
    /// Returns the first error met, even if --help was also given. An option given twice keeps its
    /// last value, since each case overwrites the property.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits "--name=value" at the first "=", so "--out=a=b" gives the value "a=b".
            // Requiring eq > 2 leaves at least one character for the name; "--=x" stays whole and
            // ends as an unknown option. "--out=" gives an empty value rather than none, which the
            // blank checks below refuse.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Takes the text after "=" if there was one, otherwise the next argument, and then
            // advances the loop's own i past it; a second call for the same option could swallow
            // another argument. A following "--..." counts as the next option, so "--data-dir
            // --dev" has no value, while a single dash passes: "--clock-jumps -1d" works. A value
            // that itself starts with "--" has to be written with "=".
            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // Guards the options without a value: "--dev=1" fails the guard, matches no case and
            // is reported by default instead of being silently accepted.
            bool IsFlag() => inlineValue == null;

            switch (arg)
            {
                case "--help" or "-h" when IsFlag(): o = o with { Help = true }; break;
                case "--version" when IsFlag(): o = o with { Version = true }; break;
                case "--fullscreen" when IsFlag(): o = o with { Fullscreen = true }; break;
                case "--headless" when IsFlag(): o = o with { Headless = true }; break;
                case "--dev" when IsFlag(): o = o with { Dev = true }; break;
                case "--render-demo" when IsFlag(): o = o with { RenderDemo = true }; break;
                case "--demo-taps" when IsFlag(): o = o with { DemoTaps = true }; break;
                case "--tutorial-taps" when IsFlag(): o = o with { TutorialTaps = true }; break;
                case "--camera-tour" when IsFlag(): o = o with { CameraTour = true }; break;
                case "--mega-vehicles" when IsFlag(): o = o with { MegaVehicles = true }; break;
                case "--ui-gallery" when IsFlag(): o = o with { UiGallery = true }; break;
                case "--uncapped" when IsFlag(): o = o with { Uncapped = true }; break;
                // The value is optional, so Value() does not fit here. The next argument is
                // consumed when it is exactly row or drive; otherwise it stays for the next turn
                // of the loop and the gallery is "row". "--vehicle-gallery --uncapped" therefore
                // sets both options.
                case "--vehicle-gallery":
                {
                    var v = inlineValue ?? (i + 1 < args.Count && args[i + 1] is "row" or "drive" ? args[++i] : "row");
                    // Can fail for the "=" form alone, since the other two sources give row or
                    // drive.
                    if (v is not ("row" or "drive")) return Fail($"--vehicle-gallery takes row or drive, not \"{v}\".");
                    o = o with { VehicleGallery = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder.");
                    o = o with { DataDir = v };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    // A missing value and a malformed one share this message; a null v prints as
                    // empty quotes.
                    if (v == null || !TryParseSize(v, out int w, out int h)) return Fail($"--window needs a size like 1280x720, not \"{v}\".");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None allows digits alone, so "+5", " 5" and "1.5" are refused.
                    // A missing value or a number too large for int makes TryParse return false as
                    // well.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames needs a whole number of at least 1, not \"{v}\".");
                    o = o with { Frames = n };
                    break;
                }
                case "--spawn":
                {
                    var v = Value();
                    if (v is not ("zombies" or "towers")) return Fail($"--spawn takes zombies or towers, not \"{v}\".");
                    o = o with { Spawn = v };
                    break;
                }
                case "--challenge":
                {
                    var v = Value();
                    // Enum.TryParse also accepts numbers, and a number can pass IsDefined, so the
                    // last test refuses numeric text: the kind must be given by name, in upper or
                    // lower case. IsDefined catches values outside the enum.
                    if (!Enum.TryParse<ChallengeType>(v, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(v, out _))
                        return Fail($"--challenge takes Zombie, Race, Bomb or Towers, not \"{v}\".");
                    o = o with { Challenge = kind };
                    break;
                }
                case "--challenge-end":
                {
                    var v = Value();
                    if (v is not ("won" or "lost")) return Fail($"--challenge-end takes won or lost, not \"{v}\".");
                    // False means "end it lost" and differs from null, which means that the option
                    // was not given.
                    o = o with { ChallengeSuccess = v == "won" };
                    break;
                }
                case "--location":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--location needs a location name.");
                    o = o with { Location = v };
                    break;
                }
                case "--camera":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--camera needs a camera name.");
                    o = o with { Camera = v };
                    break;
                }
                case "--refresh-table":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--refresh-table needs a table name.");
                    o = o with { RefreshTable = v };
                    break;
                }
                case "--window-gallery":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--window-gallery needs a folder.");
                    o = o with { WindowGallery = v };
                    break;
                }
                case "--language":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--language needs a language name.");
                    o = o with { Language = v };
                    break;
                }
                // The two options share their check; arg, already stripped of any "=value",
                // decides both the message and the property.
                case "--export-save" or "--import-save":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{arg} needs a file name.");
                    o = arg == "--export-save" ? o with { ExportSave = v } : o with { ImportSave = v };
                    break;
                }
                case "--simulate":
                {
                    var v = Value();
                    // TryParse accepts "NaN", and NaN would slip through both comparisons because
                    // they are false for it, hence the IsFinite test. Fractions such as 0.5 are
                    // fine; more than 100000 hours is refused.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double h) || !double.IsFinite(h) || h <= 0 || h > 100000)
                        return Fail($"--simulate needs a number of hours above 0, not \"{v}\".");
                    o = o with { SimulateHours = h };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed here, unlike for --frames, so "--seed -5" is
                    // valid: Value() stops at a double dash, not at a single one.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed needs a whole number, not \"{v}\".");
                    o = o with { Seed = seed };
                    break;
                }
                case "--policy":
                {
                    var v = Value();
                    // PlayPolicy.Names is the list of valid names, and the comparison is
                    // case-sensitive: "Active" does not match "active".
                    if (v == null || Array.IndexOf(Content.Dev.Bots.PlayPolicy.Names, v) < 0)
                        return Fail($"--policy takes {string.Join(", ", Content.Dev.Bots.PlayPolicy.Names)}, not \"{v}\".");
                    o = o with { Policy = v };
                    break;
                }
                case "--out":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--out needs a folder.");
                    o = o with { Out = v };
                    break;
                }
                case "--runs":
                {
                    var v = Value();
                    // The upper limit bounds how many runs, and so processes, one command can ask
                    // for.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 64)
                        return Fail($"--runs needs a whole number from 1 to 64, not \"{v}\".");
                    o = o with { Runs = n };
                    break;
                }
                case "--clock-jumps":
                {
                    var v = Value();
                    // ParseJumps returns null for a malformed list, so one null check covers that
                    // and a missing value.
                    var jumps = v == null ? null : ParseJumps(v);
                    if (jumps == null) return Fail($"--clock-jumps needs a list like -1d,+10y, not \"{v}\".");
                    o = o with { ClockJumps = jumps };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file name.");
                    o = o with { Screenshot = v };
                    break;
                }
                default:
                    // No case has called Value() on this path, so args[i] is still the argument as
                    // typed. A flag written with "=" gets the second message.
                    return Fail(IsFlag() ? $"Unknown option \"{args[i]}\" (see --help)." : $"\"{arg}\" takes no value.");
            }
        }
        // These checks wait until the loop is done because either option of a pair may come first.
        // They see Headless as the user typed it; --simulate switches it on further down and has
        // its own list of clashes.
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless.");
        if (o.Headless && o.WindowGallery != null) return Fail("--window-gallery needs a window; it cannot be used with --headless.");
        if (o.Headless && o.Fullscreen) return Fail("--fullscreen cannot be used with --headless.");
        if (o.ExportSave != null && o.ImportSave != null) return Fail("--export-save and --import-save cannot be used together.");
        if (o.SimulateHours == null)
        {
            // Names the first simulation-only option that was given, in this fixed order rather
            // than the typed one.
            string? only = o.Seed != null ? "--seed" : o.Policy != null ? "--policy" : o.Out != null ? "--out" : o.Runs != null ? "--runs"
                : o.ClockJumps != null ? "--clock-jumps" : null;
            if (only != null) return Fail($"{only} is used with --simulate.");
        }
        else
        {
            // As above, the first match wins. The last two groups are named by a general phrase
            // instead of the exact option. --headless is not listed, since it agrees with what a
            // simulation does anyway.
            string? clash = o.Frames != null ? "--frames" : o.Screenshot != null ? "--screenshot" : o.WindowGallery != null ? "--window-gallery"
                : o.Fullscreen ? "--fullscreen" : o.Dev ? "--dev" : o.ExportSave != null ? "--export-save" : o.ImportSave != null ? "--import-save"
                : o.RenderDemo || o.UiGallery || o.VehicleGallery != null || o.Location != null ? "a showcase option"
                : o.Challenge != null || o.Spawn != null || o.MegaVehicles || o.DemoTaps ? "a developer option" : null;
            if (clash != null) return Fail($"--simulate cannot be used with {clash}.");
            // A simulation has no window, so code reading Headless needs no separate test for
            // SimulateHours.
            o = o with { Headless = true };
        }
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Leaves Options null, so a half-filled record never reaches the caller.
    /// </summary>
    private static ParseResult Fail(string error) => new(null, error);

    /// <summary>
    /// Checks every path the options name before anything uses them: folders are made and must take a file,
    /// a screenshot's folder likewise. Returns the one line to show, or null when all are usable.
    /// </summary>
    public static string? CheckPaths(LaunchOptions o)
    {
        // CheckFolder returns null when all is well, so the "is { }" pattern matches an error
        // text, which is passed straight on; later paths are then not checked.
        if (o.DataDir != null && CheckFolder("--data-dir", o.DataDir) is { } data) return data;
        // The fallback must match the folder the simulation really uses and the one named in
        // Usage, or the wrong folder is checked. Without --simulate nothing is created for it.
        if (o.SimulateHours != null && CheckFolder("--out", o.Out ?? "simulation") is { } output) return output;
        if (o.WindowGallery != null && CheckFolder("--window-gallery", o.WindowGallery) is { } gallery) return gallery;
        if (o.Screenshot != null)
        {
            string full;
            // GetFullPath throws on text that cannot be a path; the filter turns the expected
            // kinds into a message and lets others through.
            try { full = Path.GetFullPath(o.Screenshot); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
            {
                return $"--screenshot \"{o.Screenshot}\" is not a usable file name.";
            }
            if (Directory.Exists(full)) return $"--screenshot \"{o.Screenshot}\" is a folder; it needs a file name.";
            // Null when the path is a root, in which case there is no parent folder to check.
            var folder = Path.GetDirectoryName(full);
            // CheckFolder's text starts with the option and then the folder in quotes. Cutting it
            // at the first quote drops the repeated option: for "shots/a.png" the result reads
            // --screenshot "shots/a.png": its folder "/home/me/shots" is a file, not a folder.
            // This needs each CheckFolder message to quote the path right after the option.
            if (!string.IsNullOrEmpty(folder) && CheckFolder("--screenshot", folder) is { } shot)
                return $"--screenshot \"{o.Screenshot}\": its folder {shot[(shot.IndexOf('"'))..]}";
        }
        return null;
    }

    /// <summary>
    /// Creates the folder, with missing parents, as a side effect and leaves it there. Returns null
    /// when a file could be created in it, otherwise one line that starts with the option and the
    /// quoted path.
    /// </summary>
    private static string? CheckFolder(string option, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // Tested first because CreateDirectory would fail on an existing file with a less
            // clear system message.
            if (File.Exists(full)) return $"{option} \"{path}\" is a file, not a folder.";
            Directory.CreateDirectory(full);
            // Making the folder is not enough: a read-only one fails only at the first save.
            var probe = Path.Combine(full, $".write-check.{Environment.ProcessId}.tmp");
            // Creating the file is the whole test; nothing is written. DeleteOnClose removes it
            // when the using block ends, and the process id in its name keeps processes that check
            // the same folder at once from colliding.
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            // UnauthorizedAccessException is not an IOException, so the filter below would miss it
            // without this catch.
            return $"{option} \"{path}\": the folder cannot be written to.";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return $"{option} \"{path}\": the folder cannot be made ({e.Message}).";
        }
    }

    /// <summary>"-1d,+10y,+5h": signed amounts of hours, days or years (365 days); null when any is not one.</summary>
    internal static IReadOnlyList<TimeSpan>? ParseJumps(string text)
    {
        // One bad entry rejects the whole list, so a typing error cannot shift later jumps to
        // other absences.
        var list = new List<TimeSpan>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // An entry needs at least one character for the amount and one for the unit.
            // TrimEntries keeps empty entries, so "1d," ends here with an empty second part.
            if (part.Length < 2) return null;
            // Hours per unit, with 0 marking an unknown letter; capitals are unknown too. "-1d"
            // gives -1 * 24 = -24 hours, "+10y" gives 10 * 8760 = 87600.
            double unit = part[^1] switch { 'h' => 1, 'd' => 24, 'y' => 24 * 365, _ => 0 };
            if (unit == 0 || !double.TryParse(part[..^1], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n)) return null;
            double hours = n * unit;
            // The limit is 876000 hours, that is 100 years of 365 days: "100y" passes and "101y"
            // (884760) does not. It also keeps the value well inside what TimeSpan.FromHours can
            // hold; NaN and infinity are refused first.
            if (!double.IsFinite(hours) || Math.Abs(hours) > 24 * 365 * 100) return null;
            list.Add(TimeSpan.FromHours(hours));
        }
        return list.Count == 0 ? null : list;
    }

    /// <summary>
    /// Reads "WIDTHxHEIGHT" in pixels. The sizes are meaningful only when it returns true:
    /// "100x720" returns false but leaves 100 and 720 behind, and Parse then fails without using
    /// them.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Out parameters need a value on every path, and the && chain below may stop before either
        // is parsed.
        width = height = 0;
        // Lower-casing lets "1280X720" pass. Exactly two parts are required, so "1280x720x2" is
        // refused, and so is "1280 x 720", because NumberStyles.None allows no spaces.
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 200 and <= 16384;
    }
}
