/*
 * Turns an event into the single line of JSON that the log appends, and picks the day file from
 * the event's time. Both methods convert the time to UTC first, so the date inside a line matches
 * the name of the file it lands in.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sources.Integrations;

/// <summary>
/// The one-line JSON form of an event, shared by the local log and the collector:
/// {"time":"2026-12-23T10:15:00.000Z","backend":"analytics","event":"PlayerProfile","params":{"Level":{"type":"int","value":5}}}
/// </summary>
public static class AnalyticsEventFormat
{
    /// <summary>
    /// T and Z are quoted literals, so Z is printed whatever the kind of the time; the value must
    /// already be UTC.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string ToJsonLine(AnalyticsEvent e)
    {
        var buffer = new MemoryStream(256);
        // Disposing the writer flushes its pending bytes, so the buffer may only be read after
        // this block.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", e.TimeUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture));
            writer.WriteString("backend", e.Backend);
            writer.WriteString("event", e.Name);
            if (e.Label != null) writer.WriteString("label", e.Label);
            writer.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                // Names become JSON keys and the writer does not reject duplicates, so an event's
                // parameter names should differ.
                writer.WriteStartObject(p.Name);
                if (p.Type == AnalyticsValueType.Int)
                {
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", p.Integer);
                }
                else
                {
                    writer.WriteString("type", "string");
                    writer.WriteString("value", p.Text ?? "");
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than the content, so
        // Length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The day file an event belongs to, by its UTC date: "2026-12-23.jsonl".</summary>
    public static string DayFileName(DateTime timeUtc) =>
        timeUtc.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl";
}
