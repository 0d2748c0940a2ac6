/*
 * Walks a font's big-endian tables and returns the first problem found as a phrase without a
 * subject, or null. The path overload turns file-system failures into such phrases and hands the
 * bytes to the span overload. That one checks the table directory first, then head, maxp and hhea,
 * whose values size the checks of hmtx and loca. CheckGlyph and CheckCmap come last because they
 * rely on the glyph count, and CheckGlyph also on the glyph offsets, having been validated.
 */
namespace Vaskelt.Engine.UI;

/// <summary>
/// Checks a TrueType file's structure before the native rasteriser sees it: that reader trusts every offset
/// in the file, so a truncated or damaged font would crash the process instead of failing.
/// </summary>
public static class FontFile
{
    /// <summary>
    /// Also what ends a loop such as glyph 5 using 6 and 6 using 5, since CheckGlyph itself only
    /// spots a glyph that names itself directly.
    /// </summary>
    private const int MaxCompositeDepth = 16;

    /// <summary>What is wrong with the file at <paramref name="path"/>, or null when it can be rasterised.</summary>
    public static string? Check(string path)
    {
        byte[] data;
        try
        {
            // Tested before File.Exists, which is false for a folder and would report it as
            // missing.
            if (Directory.Exists(path)) return "is a folder, not a font";
            if (!File.Exists(path)) return "is missing";
            // The size is tested before reading, so an oversized file is never loaded; exactly 64
            // MB still passes.
            if (new FileInfo(path).Length > 64 << 20) return "is larger than 64 MB";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return $"cannot be read ({e.Message})";
        }
        return Check(data);
    }

    public static string? Check(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "is too short to be a font";
        uint version = U32(f, 0);
        if (version == 0x4F54544F) return "holds PostScript outlines, which are not supported (a TrueType font is needed)";
        if (version == 0x74746366) return "is a font collection, not a single font";
        // The two refusals above only give a clearer reason than this general one.
        if (version != 0x00010000 && version != 0x74727565) return "is not a TrueType font";
        int numTables = U16(f, 4);
        if (numTables is 0 or > 200 || 12 + 16 * numTables > f.Length) return "has a damaged table directory";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f.Slice(rec, 4));
            // Held as long so the sum cannot wrap: as uint, 0xFFFFFFFF + 2 would be 1 and pass.
            // Once the sum is within the file, both values fit in an int.
            long offset = U32(f, rec + 8), length = U32(f, rec + 12);
            if (offset + length > f.Length) return $"is cut short: its {tag.Trim()} table runs past the end of the file";
            // When a tag occurs twice the first record is kept, though the bounds of both are
            // checked.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var needed in new[] { "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp" })
            if (!tables.ContainsKey(needed)) return $"has no {needed} table";

        var head = Table(f, tables["head"]);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "has a damaged head table";
        int units = U16(head, 18);
        if (units is < 16 or > 16384) return "has a damaged head table (units per em)";
        int locFormat = S16(head, 50);
        if (locFormat is not (0 or 1)) return "has a damaged head table (location format)";

        var maxp = Table(f, tables["maxp"]);
        if (maxp.Length < 6) return "has a damaged maxp table";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "holds no glyphs";

        var hhea = Table(f, tables["hhea"]);
        if (hhea.Length < 36) return "has a damaged hhea table";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "has a damaged hhea table (metrics count)";
        // The first glyphs have 4-byte records and the rest 2 bytes each: 100 glyphs with 40
        // metrics need 160 + 120 = 280 bytes.
        if (tables["hmtx"].Length < 4L * metrics + 2L * (glyphs - metrics)) return "has a damaged hmtx table";

        var loca = Table(f, tables["loca"]);
        var glyf = Table(f, tables["glyf"]);
        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph ends where the next one
        // starts; 100 glyphs in the short format need 202 bytes.
        if (loca.Length < (long)(glyphs + 1) * entry) return "has a damaged loca table";
        var starts = new long[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, hence the doubling.
            starts[g] = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            // Offsets that never decrease and stay within glyf are what let CheckGlyph cast and
            // slice without further tests.
            if (starts[g] > glyf.Length || (g > 0 && starts[g] < starts[g - 1])) return $"has a damaged loca table (glyph {g})";
        }
        for (int g = 0; g < glyphs; g++)
            if (CheckGlyph(glyf, starts, g, glyphs, 0) is { } why) return $"has a damaged glyph {g}: {why}";

        return CheckCmap(Table(f, tables["cmap"]), glyphs);
    }

    /// <summary>
    /// Checks one glyph's outline, or follows its parts recursively when the contour count is
    /// negative; null means it is sound.
    /// </summary>
    private static string? CheckGlyph(ReadOnlySpan<byte> glyf, long[] starts, int g, int glyphs, int depth)
    {
        if (depth > MaxCompositeDepth) return "its parts nest too deep";
        int start = (int)starts[g], length = (int)(starts[g + 1] - starts[g]);
        // An empty glyph is valid, as for a space.
        if (length == 0) return null;
        if (length < 10) return "too short";
        var d = glyf.Slice(start, length);
        int contours = S16(d, 0);
        if (contours >= 0)
        {
            // Skips the 10-byte header and the 2-byte contour ends; the 2 bytes tested next hold
            // the instruction length, which is used below.
            int p = 10 + 2 * contours;
            if (p + 2 > length) return "contours run past its end";
            // Contour ends are point indices, so the last one plus 1 is the point count; the loop
            // below makes sure no earlier end is larger.
            int points = contours == 0 ? 0 : U16(d, 10 + 2 * (contours - 1)) + 1;
            for (int c = 1; c < contours; c++)
                if (U16(d, 10 + 2 * c) < U16(d, 10 + 2 * (c - 1))) return "contour ends go backwards";
            p += 2 + U16(d, p);
            int xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                if (p >= length) return "flags run past its end";
                int flag = d[p++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= length) return "flags run past its end";
                    repeat += d[p++];
                }
                // A run is cut to the points still missing, so the coordinate sizes count real
                // points only.
                repeat = Math.Min(repeat, points - n);
                // A coordinate takes 1 byte when short, none when repeated, otherwise 2: flag 10
                // with repeat byte 3 covers 4 points, adding 4 bytes for x and 8 for y.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                n += repeat;
            }
            return p + xBytes + yBytes > length ? "points run past its end" : null;
        }
        for (int p = 10; ;)
        {
            if (p + 4 > length) return "parts run past its end";
            int flags = U16(d, p), part = U16(d, p + 2);
            // Tested before recursing, because the part number indexes the offsets array.
            if (part >= glyphs || part == g) return $"names part {part}";
            p += 4 + ((flags & 1) != 0 ? 4 : 2);
            // Steps over the optional transform: flags 0x81 make a record of 4 + 4 + 8 = 16 bytes.
            p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (p > length) return "parts run past its end";
            if (CheckGlyph(glyf, starts, part, glyphs, depth + 1) is { } why) return why;
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>The Unicode maps the rasteriser reads (formats 4 and 12) must stay inside the table and name real glyphs.</summary>
    private static string? CheckCmap(ReadOnlySpan<byte> cmap, int glyphs)
    {
        if (cmap.Length < 4) return "has a damaged cmap table";
        int count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) return "has a damaged cmap table";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 4 > cmap.Length) return "has a damaged cmap table (map offset)";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            bool read = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Maps for other platforms are skipped, but only after their offset has been checked.
            if (!read) continue;
            if (format == 4)
            {
                int length = U16(sub, 2);
                if (length < 16 || length > sub.Length) return "has a damaged cmap table (format 4 length)";
                int segX2 = U16(sub, 6);
                // The fixed fields take 16 bytes and are joined by four arrays of segX2 bytes
                // each, so the reads in the loop stay inside the map.
                if (segX2 % 2 != 0 || 16 + 4 * segX2 > length) return "has a damaged cmap table (format 4 segments)";
                int seg = segX2 / 2;
                for (int s = 0; s < seg; s++)
                {
                    int end = U16(sub, 14 + 2 * s), startCode = U16(sub, 16 + segX2 + 2 * s);
                    int rangeAt = 16 + 3 * segX2 + 2 * s, range = U16(sub, rangeAt);
                    if (startCode > end) return "has a damaged cmap table (format 4 range)";
                    // A non-zero range counts from its own position. With rangeAt 28, range 4 and
                    // codes 65 to 90, the last glyph number ends at 28 + 4 + 50 + 2 = 84, which
                    // must not exceed the length.
                    if (range != 0 && (range % 2 != 0 || rangeAt + range + 2L * (end - startCode) + 2 > length))
                        return "has a damaged cmap table (format 4 glyph array)";
                }
                unicode = true;
            }
            else if (format == 12)
            {
                if (sub.Length < 16) return "has a damaged cmap table (format 12)";
                long groups = U32(sub, 12);
                // Bounding the group count by the bytes present also keeps the int arithmetic in
                // the loop from overflowing.
                if (16 + 12 * groups > sub.Length || 16 + 12 * groups > U32(sub, 4)) return "has a damaged cmap table (format 12 groups)";
                for (int gi = 0; gi < groups; gi++)
                {
                    long from = U32(sub, 16 + 12 * gi), to = U32(sub, 20 + 12 * gi), first = U32(sub, 24 + 12 * gi);
                    // The group's last glyph must exist: codes 65 to 90 starting at glyph 36 end
                    // at 61, so at least 62 glyphs are needed.
                    if (to < from || first + (to - from) >= glyphs) return "has a damaged cmap table (format 12 group)";
                }
                unicode = true;
            }
        }
        // Unicode maps in other formats are passed over, so a font with only those ends up here
        // without a usable map.
        return unicode ? null : "has no Unicode character map";
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> f, (int Offset, int Length) t) => f.Slice(t.Offset, t.Length);
    /// <summary>
    /// Reading past the end gives 0 instead of throwing, so callers must test lengths themselves
    /// where 0 would look valid.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? (b[at] << 8) | b[at + 1] : 0;
    private static int S16(ReadOnlySpan<byte> b, int at) => (short)U16(b, at);
    /// <summary>
    /// Bytes are widened to uint before shifting, so a high byte of 0x80 or more does not turn the
    /// value negative.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> b, int at) =>
        at + 4 <= b.Length ? ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3] : 0;
}
