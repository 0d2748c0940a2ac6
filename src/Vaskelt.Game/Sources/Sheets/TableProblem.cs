namespace Sources.Sheets;

/// <summary>
/// Something wrong in a table: the file, the line (0 for the table as a whole), the column and the cell's
/// text. <see cref="Fatal"/> problems leave the table unusable; the others were mended with a sound value.
/// </summary>
public sealed record TableProblem(string File, int Line, string Column, string? Value, string Message, bool Fatal)
{
    public override string ToString()
    {
        var at = Line > 0 ? $"{File} line {Line}" : File;
        if (Column.Length > 0) at += $", {Column}";
        return Value == null ? $"{at}: {Message}" : $"{at}: \"{Shorten(Value)}\" {Message}";
    }

    // A damaged cell can be megabytes long; the log line stays readable.
    private static string Shorten(string value)
    {
        var clean = new string(value.Select(static c => char.IsControl(c) ? ' ' : c).ToArray());
        return clean.Length <= 60 ? clean : clean[..57] + "...";
    }
}
