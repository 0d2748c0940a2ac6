/*
 * Turns a simulated run into two CSV files, written as it goes, and a text report written at the
 * end. The Simulator calls VisitStarted once a visit's scene has loaded, Watch about once a
 * simulated second, Row when a minute is due, then VisitEnded; between visits come Away, perhaps
 * ClockMoved, and Reopened. Watch compares the game with remembered values to find milestones and
 * gathers the mega-vehicle and pool figures that Row writes, so it has to run before Row. Finish
 * closes both files and writes the report, with the checks collected on the way.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Content.Dev.Bots;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;

namespace Vaskelt.Desktop.Simulation;

/// <summary>
/// Writes what a run did: "state.csv" (one row a simulated minute, the game closed or open), "milestones.csv"
/// (each location opened, each star, each mega-vehicle, each visit) and "summary.txt".
/// </summary>
public sealed class SimulationRecorder
{
    public const string StateFile = "state.csv";
    public const string MilestonesFile = "milestones.csv";
    public const string SummaryFile = "summary.txt";
    public static readonly TimeSpan RowInterval = TimeSpan.FromMinutes(1);

    private readonly string _dir;
    private readonly StreamWriter _state;
    private readonly StreamWriter _milestones;
    /// <summary>
    /// What was last seen of each location. The first visit fills it without reporting, so progress
    /// already in a loaded save gives no milestones.
    /// </summary>
    private readonly Dictionary<string, (bool Opened, int Stars, int Megas)> _seen = new(StringComparer.Ordinal);
    /// <summary>
    /// Empty until the first visit, which is how VisitStarted knows the header is still to be
    /// written. Its order fixes the per-location columns and matches _openingLevels index for
    /// index.
    /// </summary>
    private string[] _locations = [];
    private int[] _openingLevels = [];
    private readonly HashSet<string> _unlocked = new(StringComparer.Ordinal);
    /// <summary>
    /// The first two are seconds of open play; the last is a minute since Start.
    /// </summary>
    private double _openSinceBuy, _longestWithoutBuy, _longestWithoutBuyAt;
    private DateTime? _lastWatch;
    private int _levelSum;
    /// <summary>
    /// The game columns of the last open row, in two halves joined by '|' because the memory
    /// columns go between them. Away repeats them for the closed minutes, so no value in them may
    /// contain '|'.
    /// </summary>
    private string? _lastRowTail;
    private int _level;
    private int _won, _lost;
    private ChallengeEndWindow? _lastEnd;
    private AbstractUiElement? _stuckCandidate;
    private DateTime _stuckSince;
    private int _visits;
    private BigInteger _moneyAtClose;
    private long _peakWorkingSet;
    private readonly List<string> _checks = [];
    private readonly Dictionary<string, (int Peak, int Initial)> _poolPeaks = new(StringComparer.Ordinal);

    public SimulationRecorder(string dir, DateTime start)
    {
        _dir = dir;
        Directory.CreateDirectory(dir);
        Start = start;
        NextRowAt = start;
        // Files of an earlier run in the same folder are overwritten. The state header waits for
        // the first visit, as its columns depend on the location names.
        _state = new StreamWriter(Path.Combine(dir, StateFile), append: false, new UTF8Encoding(false));
        _milestones = new StreamWriter(Path.Combine(dir, MilestonesFile), append: false, new UTF8Encoding(false));
        _milestones.WriteLine("minute,kind,text");
    }

    /// <summary>The moment simulated minute 0 stands for; a moved wall clock moves it too, so minutes stay played time.</summary>
    public DateTime Start { get; private set; }

    /// <summary>
    /// Start and the next row move together, so both keep their minute: with Start at 07:00 and a
    /// row due at 09:30, a shift of one day leaves that row at minute 150. Call it along with
    /// moving the clock itself, and log anything timed by the old clock before.
    /// </summary>
    public void ClockMoved(TimeSpan shift)
    {
        Start += shift;
        NextRowAt += shift;
    }
    public DateTime NextRowAt { get; private set; }
    public IReadOnlyList<string> Checks => _checks;
    public IReadOnlyDictionary<string, (int Peak, int Initial)> PoolPeaks => _poolPeaks;

    private double Minute(DateTime utc) => (utc - Start).TotalMinutes;

    /// <summary>
    /// The text is quoted so that it may hold commas, and its own double quotes become single ones
    /// to keep the field whole; kind is written unquoted and must hold no comma.
    /// </summary>
    public void Milestone(DateTime utc, string text, string kind = "event")
    {
        _milestones.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Minute(utc):0.##},{kind},\"{text.Replace("\"", "'")}\""));
        _milestones.Flush();
    }

    public void VisitStarted(DateTime utc, int visit, GameScreen screen)
    {
        _visits++;
        if (_locations.Length == 0)
        {
            _locations = screen.Locations.ActualAndOrderedLocations.Select(l => l.LocationName).ToArray();
            _openingLevels = screen.Locations.ActualAndOrderedLocations.Select(l => l.OpeningLevel).ToArray();
            var header = new StringBuilder("minute,open,money,log10_money,level,experience,income_per_second,log10_income,current_location,cars,boosters_running,boxes,mega_vehicles,challenges_won,challenges_lost,working_set_mb,managed_mb,live_mb,pooled_objects");
            foreach (var name in _locations) header.Append(',').Append(name).Append("_level,").Append(name).Append("_stars");
            _state.WriteLine(header.ToString());
            _level = PortfolioManager.Level.Value;
            foreach (var name in _locations) _seen[name] = Snapshot(name);
        }
        Milestone(utc, $"Game opened (visit {visit + 1})", "visit");
        // What the absence paid, checked against what it can pay at most.
        if (screen.OfferedOfflineIncome() is { } offer)
        {
            var ceiling = screen.OfflineIncomeCeiling();
            string verdict = offer.Reward < 0 ? "NEGATIVE" : offer.Reward > ceiling ? "ABOVE THE CAP" : "ok";
            _checks.Add(string.Create(CultureInfo.InvariantCulture,
                $"visit {visit + 1}: away {offer.Away}, offered {offer.Reward} (at most {ceiling}): {verdict}"));
        }
        else if (visit > 0)
            _checks.Add(string.Create(CultureInfo.InvariantCulture,
                $"visit {visit + 1}: no welcome-back window; money {PortfolioManager.Money.Value} after loading (was {_moneyAtClose} at close; the cars race while the scene loads){(PortfolioManager.Money.Value < _moneyAtClose ? ": LOST MONEY" : "")}"));
        var (state, left) = screen.ChallengeClock();
        _checks.Add(string.Create(CultureInfo.InvariantCulture, $"visit {visit + 1}: challenge {state}, {left:0} s to its phase end{(left > 3 * 86400 ? ": TIMER TOO FAR" : "")}"));
    }

    /// <summary>The save read back before the game runs a frame must hold what the closed game had.</summary>
    public void Reopened(int visit, BigInteger money, int level)
    {
        // VisitEnded kept both values, so the save is compared with the last state of the visit
        // before.
        bool same = money == _moneyAtClose && level == _levelAtClose;
        _checks.Add(string.Create(CultureInfo.InvariantCulture,
            $"visit {visit + 1}: save read back with money {money}, level {level}{(same ? "" : $": DIFFERS from {_moneyAtClose}, level {_levelAtClose} at close")}"));
    }

    private int _levelAtClose;

    /// <summary>Whether the game closed before this visit was gone from memory once this one had loaded.</summary>
    public void ClosedGameFreed(int visit, bool freed) =>
        _checks.Add(string.Create(CultureInfo.InvariantCulture,
            $"visit {visit + 1}: {(freed ? "the game closed before it was freed" : "the game closed before it is STILL IN MEMORY")}"));

    public void VisitEnded(DateTime utc, GameScreen screen)
    {
        _levelAtClose = PortfolioManager.Level.Value;
        // Time away must not count as open play, so the next Watch only sets a new baseline. The
        // stretch counted so far carries on into the next visit.
        _lastWatch = null;
        _moneyAtClose = PortfolioManager.Money.Value;
        if (screen.TopWindow() is { } w) Milestone(utc, $"Closed with {w.GetType().Name} open", "visit");
        Milestone(utc, "Game closed", "visit");
    }

    /// <summary>Once a simulated second while open: milestones, challenge results, stuck windows, pools.</summary>
    public void Watch(DateTime utc, GameScreen screen, PlayPolicy policy)
    {
        int level = PortfolioManager.Level.Value;
        if (level != _level)
        {
            _level = level;
            if (level % 10 == 0) Milestone(utc, $"Level {level}", "level");
        }
        // Add returns true only the first time, so a location is announced once. The first
        // location is never announced, because of i > 0; those already in reach of a loaded save
        // are announced on the first call.
        for (int i = 0; i < _locations.Length; i++)
            if (level >= _openingLevels[i] && _unlocked.Add(_locations[i]) && i > 0)
                Milestone(utc, $"{_locations[i]} can be bought (level {level})", "unlock");
        // The longest stretch of open play in which nothing was bought: no upgrade, level-up or location.
        int levelSum = level;
        // One number stands for what was bought: level 5 with one opened location at level 12
        // gives 5 + 12 + 1000 = 1017, and one more upgrade 1018. The 1000 makes opening a location
        // change the sum even at location level 0.
        foreach (var name in _locations) levelSum += PortfolioManager.GetMapData(name) is { } m ? m.LocationLevel + (m.IsEverOpenedByPlayer ? 1000 : 0) : 0;
        if (_lastWatch is { } last)
        {
            if (levelSum != _levelSum) _openSinceBuy = 0;
            else _openSinceBuy += (utc - last).TotalSeconds;
            if (_openSinceBuy > _longestWithoutBuy) { _longestWithoutBuy = _openSinceBuy; _longestWithoutBuyAt = Minute(utc); }
        }
        _levelSum = levelSum;
        _lastWatch = utc;
        foreach (var name in _locations)
        {
            var now = Snapshot(name);
            var before = _seen[name];
            if (now.Opened && !before.Opened) Milestone(utc, $"Opened {name}", "location");
            // One line for each star gained since the last look: going from 1 to 3 logs star 2 and
            // star 3. Mega-vehicles get a single line with the new count.
            for (int s = before.Stars + 1; s <= now.Stars; s++) Milestone(utc, $"{name} star {s}", "star");
            if (now.Megas > before.Megas) Milestone(utc, $"{name} mega-vehicle {now.Megas}", "mega");
            _seen[name] = now;
        }
        if (screen.ShownChallengeEnd() is { } end)
        {
            // The result window can stay up for many calls, so the same instance counts once. When
            // none is shown the memory is cleared, so a reused instance counts again.
            if (!ReferenceEquals(end.Window, _lastEnd))
            {
                _lastEnd = end.Window;
                if (end.Won) _won++; else _lost++;
                Milestone(utc, end.Won ? "Challenge won" : "Challenge lost", "challenge");
            }
        }
        else _lastEnd = null;

        // A bot that answers windows must see each one go; one that stays a minute cannot be closed.
        if (policy is not IdlePolicy)
        {
            var top = screen.TopWindow();
            // A different top window, or none, restarts the minute. A video holds back the report
            // but does not stop the timer.
            if (top == null || !ReferenceEquals(top, _stuckCandidate)) { _stuckCandidate = top; _stuckSince = utc; }
            else if ((utc - _stuckSince).TotalSeconds >= 60 && !screen.IsVideoShowing && !IsAwaitingVideo(top))
            {
                _checks.Add($"minute {Minute(utc):0}: {top.GetType().Name} stayed open for a minute of answers: STUCK WINDOW");
                _stuckSince = utc;
            }
        }
        _pooled = 0;
        foreach (var (name, total, initial) in screen.Pools())
        {
            _pooled += total;
            var key = string.IsNullOrEmpty(name) ? "(unnamed)" : name;
            // Pools that share a name share an entry, which keeps the largest single total and the
            // latest initial size.
            _poolPeaks[key] = _poolPeaks.TryGetValue(key, out var p) ? (Math.Max(p.Peak, total), initial) : (total, initial);
        }
    }

    private static bool IsAwaitingVideo(AbstractUiElement w) =>
        w is VideoOfferWindow { IsWaitingForVideo: true } or ChallengeEndWindow { IsWaitingForVideo: true };

    private static (bool Opened, int Stars, int Megas) Snapshot(string name) =>
        PortfolioManager.GetMapData(name) is { } m ? (m.IsEverOpenedByPlayer, m.MaxStars, m.MegaVehiclesParts.Count(p => p.IsCollected)) : (false, 0, 0);

    public void Row(DateTime utc, GameScreen screen, PlayPolicy policy)
    {
        // Calls that come too early do nothing, so the extra call at the end of a visit cannot
        // write a minute twice.
        if (utc < NextRowAt) return;
        var money = PortfolioManager.Money.Value;
        var income = screen.IncomePerSecond();
        var current = screen.Locations.CurrentLocation;
        int megas = 0;
        foreach (var name in _locations) megas += _seen.TryGetValue(name, out var s) ? s.Megas : 0;
        long ws = Environment.WorkingSet;
        _peakWorkingSet = Math.Max(_peakWorkingSet, ws);
        var tail = new StringBuilder();
        tail.Append(CultureInfo.InvariantCulture, $"{money},{Log10(money):0.###},{PortfolioManager.Level.Value},{PortfolioManager.Experience.Value},{income},{Log10(income):0.###},");
        tail.Append(CultureInfo.InvariantCulture, $"{current?.LocationName},{current?.MapData?.CarsLevel ?? 0},{screen.BoostersRunning()},{PortfolioManager.CarBoxes.Value},{megas},{_won},{_lost}");
        var perLocation = new StringBuilder();
        foreach (var name in _locations)
        {
            var m = PortfolioManager.GetMapData(name);
            // Each pair begins with its comma, because this half directly follows pooled_objects.
            // A location not yet opened shows level 0.
            perLocation.Append(CultureInfo.InvariantCulture, $",{(m is { IsEverOpenedByPlayer: true } ? m.LocationLevel : 0)},{m?.MaxStars ?? 0}");
        }
        _lastRowTail = tail + "|" + perLocation;
        WriteRow(utc, open: true, ws);
        // The next whole minute, however late this row was: one written at minute 2.3 makes the
        // next due at 3, so delays do not add up.
        NextRowAt = Start + TimeSpan.FromMinutes(Math.Floor(Minute(utc) / RowInterval.TotalMinutes) + 1) * RowInterval.TotalMinutes;
    }

    /// <summary>The game is closed from <paramref name="from"/> to <paramref name="to"/>: its last state, once a minute.</summary>
    public void Away(DateTime from, DateTime to)
    {
        if (_lastRowTail == null) return;
        // Rows stop short of the return itself: with a row due at 31, coming back at minute 45.5
        // writes 31 to 45 and makes 46 due, while coming back at exactly 45 leaves 45 to the open
        // game. An absence that ends before the next row writes nothing. The memory columns are
        // measured now, not at the simulated minute.
        for (var t = NextRowAt; t < to; t += RowInterval) WriteRow(t, open: false, Environment.WorkingSet);
        NextRowAt = to > NextRowAt ? Start + TimeSpan.FromMinutes(Math.Ceiling(Minute(to))) : NextRowAt;
    }

    private void WriteRow(DateTime utc, bool open, long workingSet)
    {
        var parts = _lastRowTail!.Split('|');
        // The order written here and in Row must match the header in VisitStarted.
        _state.Write(string.Create(CultureInfo.InvariantCulture, $"{Minute(utc):0.##},{(open ? 1 : 0)},"));
        _state.Write(parts[0]);
        _state.Write(string.Create(CultureInfo.InvariantCulture, $",{workingSet / (1024.0 * 1024.0):0.0},{GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0},"));
        // Once a simulated hour of play, what stays alive after a full collection: the heap figure beside it
        // also holds the garbage the collector has not yet reached, so only this one shows a leak.
        if (open && Math.Round(Minute(utc)) % 60 == 0)
            _state.Write(string.Create(CultureInfo.InvariantCulture, $"{GC.GetTotalMemory(true) / (1024.0 * 1024.0):0.0}"));
        _state.Write(string.Create(CultureInfo.InvariantCulture, $",{_pooled}"));
        _state.WriteLine(parts[1]);
        // A long run can be looked at while it plays.
        if (++_rowsWritten % 60 == 0) _state.Flush();
    }

    private long _rowsWritten;
    private int _pooled;

    /// <summary>
    /// The logarithm of zero is minus infinity and that of a negative number is not a number, so
    /// both are written as 0, as is the logarithm of 1.
    /// </summary>
    private static double Log10(BigInteger v) => v <= 0 ? 0 : BigInteger.Log10(v);

    public void Finish(PlayPolicy policy, IReadOnlyList<string> problems, long frames, TimeSpan real)
    {
        _state.Flush();
        _state.Dispose();
        _milestones.Dispose();
        var c = policy.Counters;
        var sb = new StringBuilder();
        double simulated = (NextRowAt - Start).TotalSeconds;
        sb.AppendLine(CultureInfo.InvariantCulture, $"policy {policy.Name}; {_visits} visits; {frames} frames played in {real.TotalSeconds:0} s");
        // The lower limit of 1 ms prevents a division by zero. Dividing by 60 turns frames into
        // simulated seconds: 216000 frames in 60 real seconds are 3600 frames, or 60 simulated
        // seconds, per real second.
        sb.AppendLine(CultureInfo.InvariantCulture, $"played frames per real second {frames / Math.Max(real.TotalSeconds, 1e-3):0}; simulated seconds played per real second {frames / 60.0 / Math.Max(real.TotalSeconds, 1e-3):0.0}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"final: level {PortfolioManager.Level.Value}, money {PortfolioManager.Money.Value}, challenges won {_won}, lost {_lost}, peak working set {_peakWorkingSet / 1048576.0:0} MB");
        sb.AppendLine(CultureInfo.InvariantCulture, $"pressed: {c.Upgrades} upgrades, {c.LevelUps} level-ups, {c.LocationsBought} locations bought, {c.Travels} travels, {c.Boosters} boosters, {c.Investments} investments, {c.VideosChosen} videos, {c.ChallengesStarted} challenges, {c.Taps} taps, {c.WindowsClosed} windows closed, {c.BoxesOpened} boxes opened, {c.MegaVehiclesCollected} mega-vehicles collected");
        sb.AppendLine(CultureInfo.InvariantCulture, $"longest open stretch with nothing bought: {_longestWithoutBuy / 60:0.0} min (ending at {_longestWithoutBuyAt / 60:0.00} h)");
        sb.AppendLine("pools (peak created / made with):");
        foreach (var (name, (peak, initial)) in _poolPeaks.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {name}: {peak} / {initial}");
        sb.AppendLine("checks:");
        foreach (var line in _checks) sb.AppendLine("  " + line);
        sb.AppendLine(CultureInfo.InvariantCulture, $"warnings and errors logged: {problems.Count}");
        // The Simulator's log sink adds to this same list under the same lock, so it cannot change
        // while it is grouped. Equal messages are counted together and the 30 most frequent are
        // listed.
        lock (problems)
            foreach (var g in problems.GroupBy(p => p).OrderByDescending(g => g.Count()).Take(30))
                sb.AppendLine(CultureInfo.InvariantCulture, $"  {g.Count()}x {g.Key}");
        File.WriteAllText(Path.Combine(_dir, SummaryFile), sb.ToString());
    }
}
