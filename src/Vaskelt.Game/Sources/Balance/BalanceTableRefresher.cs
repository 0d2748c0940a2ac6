using System.Text.Json;
using Sources.Sheets;
using Vaskelt.Engine.Storage;

namespace Sources.Balance;

public readonly record struct BalanceRefreshResult(bool Success, string Message);

/// <summary>
/// The authoring refresh: downloads one table's export into its cache file in the data folder and
/// parses it. The game never starts it by itself.
/// </summary>
public static class BalanceTableRefresher
{
    /// <summary>Refreshes the table named <paramref name="tableName"/> (its class name, any letter case).</summary>
    public static Task<BalanceRefreshResult> RefreshAsync(string tableName, BalanceSheetSettings? settings = null)
    {
        if (!BalanceTableRegistry.Tables.TryGetValue(tableName, out var resolve))
            return Done(false, "Unknown balance table: " + tableName + ". Known tables: "
                               + string.Join(", ", BalanceTableRegistry.Tables.Keys));
        if (settings == null)
        {
            try
            {
                settings = ConfigFiles.Load<BalanceSheetSettings>(BalanceSheetSettings.FileName);
            }
            catch (ConfigFileException e)
            {
                return Done(false, "The sheet addresses could not be read: " + e.Message);
            }
        }
        // Refuse before touching the table when the address is unusable.
        if (!TryGetAddress(tableName, settings, out var error)) return Done(false, error);
        var table = resolve();
        if (table == null) return Done(false, "The shipped copy of " + tableName + " is missing.");
        return RefreshAsync(table, settings);
    }

    /// <summary>Refreshes <paramref name="table"/> from its address in <paramref name="settings"/>.</summary>
    public static async Task<BalanceRefreshResult> RefreshAsync(SheetParserContainer table, BalanceSheetSettings settings)
    {
        if (!TryGetAddress(table.Name, settings, out var error)) return new BalanceRefreshResult(false, error);
        var addresses = settings.For(table.Name)!;
        table.SetAddresses(addresses.Url, addresses.DevUrl);
        table.useDev = settings.UseDev;

        var finished = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        table.StartDownloading(ok => finished.TrySetResult(ok));
        bool success = await finished.Task.ConfigureAwait(false);
        // The export arrived, but a sheet the game would refuse at start must not pass as refreshed.
        if (success && table.Problems.FirstOrDefault(static p => p.Fatal) is { } broken)
            return new BalanceRefreshResult(false, "Refreshed " + table.Name + " into " + table.FilePath + ", but the game cannot use it: " + broken);
        return success
            ? new BalanceRefreshResult(true, "Refreshed " + table.Name + " into " + table.FilePath)
            : new BalanceRefreshResult(false, "Refresh of " + table.Name + " failed; the log says why.");
    }

    private static bool TryGetAddress(string tableName, BalanceSheetSettings settings, out string error)
    {
        var addresses = settings.For(tableName);
        var address = addresses == null ? null : settings.UseDev ? addresses.DevUrl : addresses.Url;
        try
        {
            SheetParserContainer.CheckAddress(address);
            error = "";
            return true;
        }
        catch (ArgumentException e)
        {
            error = tableName + ": " + e.Message;
            return false;
        }
    }

    private static Task<BalanceRefreshResult> Done(bool success, string message) =>
        Task.FromResult(new BalanceRefreshResult(success, message));
}
