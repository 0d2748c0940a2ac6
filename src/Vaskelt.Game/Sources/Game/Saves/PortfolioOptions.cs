using Sources.Balance;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Time;

namespace Sources.Game.Saves;

/// <summary>Where the portfolio keeps its file and what it reads its rules from; tests give their own.</summary>
internal sealed class PortfolioOptions
{
    /// <summary>Null: the engine's persistent data folder.</summary>
    public string? DataDirectory;
    public Func<GameBalance> Balance = static () => GameBalanceConfig.Main;
    public IWallClock Clock = new SystemWallClock();

    private SaveLimits? _gameLimits;

    /// <summary>Null: the shipped game's limits, read once.</summary>
    public Func<SaveLimits>? LimitsOverride;

    public SaveLimits Limits() => LimitsOverride?.Invoke() ?? (_gameLimits ??= SaveLimits.ForGame(Balance()));

    /// <summary>Runs on the save thread before the file is written.</summary>
    public Action? BeforeWrite;

    /// <summary>Wraps the temporary file's stream (to fail a write midway).</summary>
    public Func<Stream, Stream>? WrapStream;

    public string SaveDirectory => Path.Combine(DataDirectory ?? DataPaths.PersistentDataPath, PortfolioManager.SaveFolderName);
}
