using System.Buffers.Binary;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Checks a TrueType or OpenType file before the window library's font reader sees it. That reader believes every
/// offset, count and length in the file: a truncated or damaged font makes it read past the end of the data, and the
/// game dies with a segmentation fault at every start. So the checks follow what the reader will read: the header and
/// the table directory, the tables it needs, and inside them every count or offset it follows (character map
/// subtables, glyph locations, glyph outlines and the parts of composite glyphs).
/// </summary>
internal static class FontFile
{
    /// <summary>The largest font file read (the game's own are under a megabyte; large CJK fonts about 20 MB).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    // Composite glyphs are read part by part, each part read the same way: deeper than this is a loop.
    private const int MaxCompositeDepth = 16;

    /// <summary>Reads and checks the file: its bytes, or null with what is wrong.</summary>
    public static byte[]? Read(string path, out string problem)
    {
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "the file does not exist";
                return null;
            }
            // A pipe or a device reports no length: refused here, before an open that could wait or never end.
            long length = info.Length;
            if (length > MaxBytes || length < 12)
            {
                problem = length > MaxBytes ? $"{length / (1024 * 1024)} MB, larger than any font" : $"{length} bytes, too short for a font";
                return null;
            }
            var bytes = new byte[length];
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
            {
                int total = 0;
                while (total < bytes.Length)
                {
                    int read = fs.Read(bytes, total, bytes.Length - total);
                    if (read == 0) break;
                    total += read;
                }
                if (total < bytes.Length)
                {
                    problem = $"it ends after {total} of its {length} bytes";
                    return null;
                }
            }
            var p = Problem(bytes);
            if (p == null) return bytes;
            problem = p;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "it cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>What is wrong with the font in <paramref name="d"/>, or null when the reader can take it.</summary>
    public static string? Problem(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return $"{d.Length} bytes, too short for a font";
        uint version = U32(d, 0);
        if (version == Tag("ttcf")) return "a font collection, which the window library cannot read";
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO"))
            return $"not a TrueType or OpenType font (it begins with {d[0]:X2} {d[1]:X2} {d[2]:X2} {d[3]:X2})";

        int count = U16(d, 4);
        if (count == 0) return "its table directory is empty";
        if (12L + 16L * count > d.Length) return $"its table directory of {count} tables runs past the end of the file";
        var tables = new Dictionary<uint, (int At, int Length)>();
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec);
            long at = U32(d, rec + 8), length = U32(d, rec + 12);
            if (at + length > d.Length) return $"table '{Name(tag)}' runs past the end of the file: {at} + {length} of {d.Length} bytes";
            // The reader takes the first table of a name.
            tables.TryAdd(tag, ((int)at, (int)length));
        }

        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(Tag(required))) return $"table '{required}' is missing";
        bool outlines = tables.ContainsKey(Tag("glyf")) && tables.ContainsKey(Tag("loca"));
        if (!outlines && !tables.ContainsKey(Tag("CFF "))) return "it has no outlines (neither 'glyf' with 'loca' nor 'CFF ')";

        var head = tables[Tag("head")];
        if (head.Length < 54) return "table 'head' is too short";
        int locFormat = I16(d, head.At + 50);
        var maxp = tables[Tag("maxp")];
        if (maxp.Length < 6) return "table 'maxp' is too short";
        int glyphs = U16(d, maxp.At + 4);
        if (glyphs == 0) return "it holds no glyphs";

        var hhea = tables[Tag("hhea")];
        if (hhea.Length < 36) return "table 'hhea' is too short";
        int metrics = U16(d, hhea.At + 34);
        if (metrics == 0) return "table 'hhea' counts no glyph widths";
        long hmtxNeeded = 4L * metrics + 2L * Math.Max(0, glyphs - metrics);
        if (tables[Tag("hmtx")].Length < hmtxNeeded) return "table 'hmtx' is shorter than its glyph widths";

        if (CharacterMap(d, tables[Tag("cmap")]) is { } cmapProblem) return cmapProblem;
        if (outlines)
        {
            if (locFormat is not (0 or 1)) return $"table 'head' gives an unknown glyph location format ({locFormat})";
            if (Outlines(d, tables[Tag("loca")], tables[Tag("glyf")], glyphs, locFormat == 1) is { } glyfProblem) return glyfProblem;
        }
        return null;
    }

    private static string? CharacterMap(ReadOnlySpan<byte> d, (int At, int Length) cmap)
    {
        if (cmap.Length < 4) return "table 'cmap' is too short";
        var t = d.Slice(cmap.At, cmap.Length);
        int n = U16(t, 2);
        if (4L + 8L * n > t.Length) return "table 'cmap' lists more subtables than it holds";
        for (int i = 0; i < n; i++)
        {
            long at = U32(t, 4 + 8 * i + 4);
            if (at + 4 > t.Length) return $"character map {i} lies past the end of table 'cmap'";
            var s = t[(int)at..];
            int format = U16(s, 0);
            long length, needed;
            switch (format)
            {
                case 0 or 2 or 4 or 6:
                    length = U16(s, 2);
                    needed = format switch
                    {
                        0 => 6 + 256,
                        4 => s.Length >= 8 ? 16 + 4L * U16(s, 6) : long.MaxValue,
                        6 => s.Length >= 10 ? 10 + 2L * U16(s, 8) : long.MaxValue,
                        _ => 6,
                    };
                    break;
                case 8 or 10 or 12 or 13:
                    if (s.Length < 16) return $"character map {i} lies past the end of table 'cmap'";
                    length = U32(s, 4);
                    needed = format is 12 or 13 ? 16 + 12L * U32(s, 12) : 16;
                    break;
                case 14:
                    if (s.Length < 6) return $"character map {i} lies past the end of table 'cmap'";
                    length = U32(s, 2);
                    needed = 10;
                    break;
                default:
                    return $"character map {i} has an unknown format ({format})";
            }
            if (length > s.Length) return $"character map {i} runs past the end of table 'cmap'";
            if (needed > length) return $"character map {i} (format {format}) holds fewer entries than it counts";
        }
        return null;
    }

    private static string? Outlines(ReadOnlySpan<byte> d, (int At, int Length) loca, (int At, int Length) glyf, int glyphs, bool longOffsets)
    {
        int size = longOffsets ? 4 : 2;
        if ((long)(glyphs + 1) * size > loca.Length) return "table 'loca' is shorter than its glyph count";
        var l = d.Slice(loca.At, loca.Length);
        var g = d.Slice(glyf.At, glyf.Length);
        var starts = new long[glyphs + 1];
        for (int i = 0; i <= glyphs; i++)
        {
            starts[i] = longOffsets ? U32(l, 4 * i) : 2L * U16(l, 2 * i);
            if (starts[i] > g.Length) return $"glyph {Math.Max(0, i - 1)} lies past the end of table 'glyf'";
            if (i > 0 && starts[i] < starts[i - 1]) return $"the glyph locations in table 'loca' run backwards at glyph {i}";
        }

        // The parts of each composite glyph, checked for loops once every glyph has been read.
        var parts = new List<int>?[glyphs];
        for (int i = 0; i < glyphs; i++)
        {
            int start = (int)starts[i], end = (int)starts[i + 1];
            if (start == end) continue; // an empty glyph (a space)
            var glyph = g[start..end];
            if (glyph.Length < 10) return $"glyph {i} is too short";
            int contours = I16(glyph, 0);
            var problem = contours >= 0 ? SimpleGlyph(glyph, contours) : CompositeGlyph(glyph, glyphs, out parts[i]);
            if (problem != null) return $"glyph {i}: {problem}";
        }
        var depth = new int[glyphs]; // 0 not yet measured, -1 being measured
        for (int i = 0; i < glyphs; i++)
            if (parts[i] != null && Depth(i, parts, depth) > MaxCompositeDepth) return $"glyph {i} is made of parts that lead back to it";
        return null;
    }

    private static string? SimpleGlyph(ReadOnlySpan<byte> glyph, int contours)
    {
        if (contours == 0) return null;
        long at = 10;
        if (at + 2L * contours + 2 > glyph.Length) return "its contour ends run past the glyph";
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int endPoint = U16(glyph, (int)at + 2 * c);
            if (endPoint < last) return "its contour ends run backwards";
            last = endPoint;
        }
        at += 2L * contours;
        int instructions = U16(glyph, (int)at);
        at += 2 + instructions;
        int points = last + 1;
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= glyph.Length) return "its point flags run past the glyph";
            byte flag = glyph[(int)at++];
            int repeat = 1;
            if ((flag & 8) != 0)
            {
                if (at >= glyph.Length) return "its point flags run past the glyph";
                repeat += glyph[(int)at++];
            }
            repeat = Math.Min(repeat, points - p);
            xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
            yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            p += repeat;
        }
        if (at + xBytes + yBytes > glyph.Length) return "its point coordinates run past the glyph";
        return null;
    }

    private static string? CompositeGlyph(ReadOnlySpan<byte> glyph, int glyphs, out List<int>? parts)
    {
        parts = new List<int>();
        int at = 10;
        while (true)
        {
            if (at + 4 > glyph.Length) return "its parts run past the glyph";
            int flags = U16(glyph, at);
            int part = U16(glyph, at + 2);
            if (part >= glyphs) return $"a part names glyph {part}, past the last glyph";
            parts.Add(part);
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 0x40) != 0) at += 4;
            else if ((flags & 0x80) != 0) at += 8;
            if (at > glyph.Length) return "its parts run past the glyph";
            if ((flags & 0x20) == 0) return null;
        }
    }

    // How deeply a composite glyph nests (1 for a glyph of its own outline), or more than the limit for a loop or
    // a chain too deep: the walk itself never goes deeper than the limit.
    private static int Depth(int glyph, List<int>?[] parts, int[] depth, int level = 1)
    {
        if (depth[glyph] == -1 || level > MaxCompositeDepth) return MaxCompositeDepth + 1;
        if (depth[glyph] > 0) return depth[glyph];
        if (parts[glyph] == null) return depth[glyph] = 1;
        depth[glyph] = -1;
        int deepest = 0;
        foreach (var p in parts[glyph]!)
        {
            deepest = Math.Max(deepest, Depth(p, parts, depth, level + 1));
            if (deepest > MaxCompositeDepth) break;
        }
        return depth[glyph] = Math.Min(deepest + 1, MaxCompositeDepth + 1);
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string Name(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
