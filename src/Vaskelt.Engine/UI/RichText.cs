using System.Text;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

/// <summary>A stretch of shown text in one colour; null means the label's own colour.</summary>
public readonly record struct ColorRun(int Start, int Length, Color? Color);

/// <summary>
/// Colour tags in label text: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c>, a quoted value or a few colour
/// names, closed by <c>&lt;/color&gt;</c>; tags nest. Anything that is not a well-formed colour tag stays as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.FromHex("#FF3B30"),
        ["green"] = Color.FromHex("#4CD964"), ["blue"] = Color.FromHex("#2F80ED"), ["yellow"] = Color.FromHex("#FFD23F"),
        ["orange"] = Color.FromHex("#FF9500"), ["purple"] = Color.FromHex("#A45CE0"), ["grey"] = Color.Grey, ["gray"] = Color.Grey,
    };

    /// <summary>The text without its tags, and its colour runs in order (covering all of it; empty text gives none).</summary>
    public static string Parse(string text, List<ColorRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new ColorRun(0, text.Length, null));
            return text;
        }
        var plain = new StringBuilder(text.Length);
        var stack = new List<Color>();
        int runStart = 0;
        Color? current = null;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out bool closing, out Color color))
            {
                if (closing && stack.Count == 0) { plain.Append(text, i, end - i); i = end; continue; }
                if (plain.Length > runStart) runs.Add(new ColorRun(runStart, plain.Length - runStart, current));
                runStart = plain.Length;
                if (closing) stack.RemoveAt(stack.Count - 1); else stack.Add(color);
                current = stack.Count > 0 ? stack[^1] : null;
                i = end;
                continue;
            }
            plain.Append(text[i]);
            i++;
        }
        if (plain.Length > runStart) runs.Add(new ColorRun(runStart, plain.Length - runStart, current));
        return plain.ToString();
    }

    private static bool TryTag(string text, int at, out int end, out bool closing, out Color color)
    {
        end = 0;
        closing = false;
        color = default;
        int close = text.IndexOf('>', at);
        if (close < 0) return false;
        var tag = text.AsSpan(at + 1, close - at - 1).Trim();
        end = close + 1;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { closing = true; return true; }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim().Trim('"').Trim('\'');
        if (value.Length > 0 && value[0] == '#')
        {
            if (value.Length is not (7 or 9)) return false;
            foreach (var ch in value[1..]) if (!Uri.IsHexDigit(ch)) return false;
            color = Color.FromHex(value.ToString());
            return true;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }
}
