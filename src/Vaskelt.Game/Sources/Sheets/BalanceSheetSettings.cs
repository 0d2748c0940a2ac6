namespace Sources.Sheets;

/// <summary>The export addresses of the sheets (assets/config/balance-sheets.json), by table name.</summary>
public sealed class BalanceSheetSettings
{
    public const string FileName = "balance-sheets.json";

    /// <summary>Refresh from the development addresses.</summary>
    public bool UseDev;

    public Dictionary<string, SheetAddresses> Tables = new(StringComparer.OrdinalIgnoreCase);

    public sealed class SheetAddresses
    {
        public string Url = "";
        public string DevUrl = "";
    }

    public SheetAddresses? For(string tableName)
    {
        foreach (var (name, addresses) in Tables)
            if (string.Equals(name, tableName, StringComparison.OrdinalIgnoreCase)) return addresses;
        return null;
    }
}
