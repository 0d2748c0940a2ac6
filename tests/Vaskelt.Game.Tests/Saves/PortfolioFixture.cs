using Sources.Balance;
using Sources.Game.Saves;
using Vaskelt.Engine.Time;
using Vaskelt.Game.Tests.Balance;

namespace Vaskelt.Game.Tests.Saves;

/// <summary>Tests that share the process-wide portfolio and preference store run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PortfolioCollection
{
    public const string Name = "Portfolio state";
}

/// <summary>
/// A fresh portfolio in its own data folder, with the log lines of the test. It reads the shipped balance
/// table unless the test gives its own.
/// </summary>
public sealed class PortfolioFixture : IDisposable
{
    public static readonly DateTime ClockStart = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "vaskelt-portfolio-" + Guid.NewGuid().ToString("N"));
    public ManualWallClock Clock { get; } = new(ClockStart);
    public GameBalance Balance { get; }
    public LogCapture Log { get; } = new();

    public string SaveDir => Path.Combine(DataDir, "saves");
    public string SavePath => Path.Combine(SaveDir, "game.save");

    public PortfolioFixture(Action? beforeWrite = null, Func<Stream, Stream>? wrapStream = null, string? existingSave = null,
        GameBalance? balance = null)
    {
        Balance = balance ?? GameBalanceConfig.Main;
        if (existingSave != null)
        {
            Directory.CreateDirectory(SaveDir);
            File.WriteAllText(SavePath, existingSave);
        }
        PortfolioManager.ResetForTests(DataDir, Balance, Clock, beforeWrite, wrapStream);
    }

    public void SaveAndWait()
    {
        // A request made while a write runs waits for a frame: let that write end, so this one takes the state now.
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        PortfolioManager.Save();
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
    }

    public void Dispose()
    {
        PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10));
        Log.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
