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
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") parts.Add($"at {e.Path}");
        if (e.LineNumber is { } l && e.BytePositionInLine is { } b && TokenAt(text, (int)l, (int)b) is { Length: > 0 } token)
            parts.Add($"value {token}");
        var where = parts.Count > 0 ? string.Join(", ", parts) + ": " : "";
        return where + Reason(e.Message);
    }

    // The serializer's message repeats the path and position at its end; those are said already.
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        var reason = (cut >= 0 ? message[..cut] : message).Trim();
        return reason.TrimEnd('.');
    }

    /// <summary>The text from the error's position to the end of its token, shortened.</summary>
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
        var lineText = end < 0 ? text[start..] : text[start..end];
        var bytes = Encoding.UTF8.GetBytes(lineText);
        if (bytePosition >= bytes.Length) return null;
        var rest = Encoding.UTF8.GetString(bytes, bytePosition, bytes.Length - bytePosition).TrimEnd('\r');
        int stop = 0;
        bool quoted = rest.StartsWith('"');
        for (stop = quoted ? 1 : 0; stop < rest.Length; stop++)
        {
            char c = rest[stop];
            if (quoted ? c == '"' : c is ',' or '}' or ']' or ' ' or '\t') { if (quoted) stop++; break; }
        }
        var token = rest[..Math.Min(stop, rest.Length)];
        token = new string(token.Select(static c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        return token.Length <= 40 ? token : token[..37] + "...";
    }
}
