using System.Text;
using System.Text.Json;

namespace Vaskelt.Engine.Storage;

/// <summary>Says where a JSON file went wrong in words a designer can act on: the line, the path and the text there.</summary>
public static class JsonProblem
{
    public static string Describe(string text, JsonException e)
    {
        var parts = new List<string>();
        if (e.LineNumber is { } line) parts.Add($"line {line + 1}");
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") parts.Add($"at {Clean(e.Path, 80)}");
        if (e.LineNumber is { } l && e.BytePositionInLine is { } b && TokenAt(text, (int)l, (int)b) is { Length: > 0 } token)
            parts.Add($"value {token}");
        var where = parts.Count > 0 ? string.Join(", ", parts) + ": " : "";
        return where + Reason(e.Message);
    }

    // The serializer's message repeats the path and position at its end; those are said already. It also quotes
    // a bad literal up to the end of the file, which would put the whole damaged file on one log line.
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        var reason = (cut >= 0 ? message[..cut] : message).Trim();
        int open = reason.IndexOf('\'');
        int close = open < 0 ? -1 : reason.IndexOf("' is ", open + 1, StringComparison.Ordinal);
        if (open >= 0 && close > open + 21) reason = reason[..(open + 21)] + "..." + reason[close..];
        return Clean(reason, 200).TrimEnd('.');
    }

    /// <summary>Text from a damaged file made fit for one log line: no control characters, at most <paramref name="max"/> long.</summary>
    public static string Clean(string text, int max)
    {
        var clean = new string(text.Select(static c => char.IsControl(c) ? ' ' : c).ToArray());
        return clean.Length <= max ? clean : clean[..(max - 3)] + "...";
    }

    /// <summary>The token at the error's position, or the one just before it (converters stop after the value).</summary>
    private static string? TokenAt(string text, int line, int bytePosition)
    {
        int start = 0;
        for (int i = 0; i < line; i++)
        {
            int next = text.IndexOf('\n', start);
            if (next < 0) return null;
            start = next + 1;
        }
        int end = text.IndexOf('\n', start);
        var bytes = Encoding.UTF8.GetBytes(end < 0 ? text[start..] : text[start..end]);
        int at = Math.Clamp(bytePosition, 0, bytes.Length);
        var before = Encoding.UTF8.GetString(bytes, 0, at).TrimEnd();
        var after = Encoding.UTF8.GetString(bytes, at, bytes.Length - at).TrimEnd('\r');
        string token;
        if (after.Length > 0 && !IsDelimiter(after[0]))
            token = Forward(after);
        else if (before.Length > 0 && !IsDelimiter(before[^1]))
            token = Backward(before);
        else return null;
        return Clean(token, 40).Trim();
    }

    private static bool IsDelimiter(char c) => c is ',' or '}' or ']' or ':' or '{' or '[' || char.IsWhiteSpace(c);

    private static string Forward(string s)
    {
        if (s[0] == '"')
        {
            int close = s.IndexOf('"', 1);
            return close < 0 ? s : s[..(close + 1)];
        }
        int stop = 0;
        while (stop < s.Length && !IsDelimiter(s[stop])) stop++;
        return s[..stop];
    }

    private static string Backward(string s)
    {
        if (s[^1] == '"' && s.Length > 1)
        {
            int open = s.LastIndexOf('"', s.Length - 2);
            return open < 0 ? s : s[open..];
        }
        int from = s.Length;
        while (from > 0 && !IsDelimiter(s[from - 1])) from--;
        return s[from..];
    }
}
