/*
 * Checks that FontFile.Problem says what is wrong with damaged font bytes and finds nothing wrong
 * with the two shipped fonts, and that FontFile.Read turns down paths that hold no font file. The
 * damaged rows start from one shipped font: Changed loads it and hands it to a callback, which
 * overwrites a few bytes at places found through Record and Table. Each row carries a fragment of
 * the message it must get, so a font refused for a different reason fails too.
 */
using System.Buffers.Binary;
using System.Text;
using Hoseline.Desktop.Rendering;
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>The font check that stands between a file on disk and the window library's font reader.</summary>
public class FontFileTests : DesktopTest
{
    /// <summary>
    /// Reads the file anew on each call, so a caller may overwrite the array without spoiling
    /// another row.
    /// </summary>
    private static byte[] Shipped(string file) => File.ReadAllBytes(Path.Combine(FontChoice.FindFolder()!, file));

    // The directory record of a table in a font's bytes.
    private static int Record(byte[] font, string tag)
    {
        // The header holds the table count as a big-endian 16-bit number at byte 4. Records of 16
        // bytes follow from byte 12, so record 2 starts at 12 + 32 = 44.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        // A tag that is not there stops the row from being built, rather than letting a write land
        // on the wrong bytes.
        throw new ArgumentException($"no table {tag}");
    }

    private static (int At, int Length) Table(byte[] font, string tag)
    {
        // A record is tag, checksum, offset, length, four bytes each. The offset counts from the
        // start of the file, so At can index the font directly.
        int r = Record(font, tag);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 12)));
    }

    private static byte[] Changed(Action<byte[]> change)
    {
        var font = Shipped("DejaVuSans-Bold.ttf");
        change(font);
        return font;
    }

    public static TheoryData<string, byte[], string> DamagedFonts()
    {
        var good = Shipped("DejaVuSans-Bold.ttf");
        var garbage = new byte[50_000];
        new Random(3).NextBytes(garbage);
        // The cut at 40 bytes leaves the 12-byte header, one whole record and part of the next.
        // Overwriting a tag with "xxxx" hides that table while its offset and length stay valid,
        // so only its absence can be reported.
        return new TheoryData<string, byte[], string>
        {
            { "zero bytes", [], "0 bytes, too short for a font" },
            { "truncated to its header", good[..40], "table directory of" },
            { "truncated to a tenth", good[..(good.Length / 10)], "runs past the end of the file" },
            { "its last 100 bytes cut off", good[..^100], "runs past the end of the file" },
            { "garbage", garbage, "not a TrueType or OpenType font" },
            { "text", Encoding.UTF8.GetBytes("this is not a font, whatever its name says"), "not a TrueType or OpenType font" },
            { "a table offset past the end", Changed(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Record(f, "glyf") + 8), (uint)f.Length)), "table 'glyf' runs past the end of the file" },
            { "a table length past the end", Changed(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Record(f, "cmap") + 12), 0x7FFFFFFF)), "table 'cmap' runs past the end of the file" },
            { "cmap missing", Changed(f => "xxxx"u8.CopyTo(f.AsSpan(Record(f, "cmap")))), "table 'cmap' is missing" },
            { "hmtx missing", Changed(f => "xxxx"u8.CopyTo(f.AsSpan(Record(f, "hmtx")))), "table 'hmtx' is missing" },
            { "no outlines", Changed(f => "xxxx"u8.CopyTo(f.AsSpan(Record(f, "loca")))), "no outlines" },
            { "a table directory of no tables", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 0)), "table directory is empty" },
            { "a table directory longer than the file", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 60_000)), "table directory of 60000 tables" },
            { "a font collection", Changed(f => "ttcf"u8.CopyTo(f)), "a font collection" },
            { "a glyph located past 'glyf'", Changed(f =>
                {
                    // Entry 40 of 'loca' is the offset of glyph 40 within 'glyf'. The format field
                    // at byte 50 of 'head' tells the entry size: 1 means four bytes, so the entry
                    // is at 160; otherwise two bytes, at 80, holding half the offset, so 0xFFF0
                    // stands for 131,040.
                    var (loca, _) = Table(f, "loca");
                    bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Table(f, "head").At + 50)) == 1;
                    if (longOffsets) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4 * 40), 0x7FFFFFF0);
                    else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + 2 * 40), 0xFFF0);
                }), "lies past the end of table 'glyf'" },
            { "more glyphs than widths", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(Table(f, "hhea").At + 34), 0xFFFF)), "table 'hmtx' is shorter than its glyph widths" },
            { "a character map past 'cmap'", Changed(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Table(f, "cmap").At + 8), 0x00FFFFFF)), "character map 0 lies past the end of table 'cmap'" },
        };
    }

    [Theory]
    // Rows of whole font files: found when the test runs, not copied into the test list at discovery.
    [MemberData(nameof(DamagedFonts), DisableDiscoveryEnumeration = true)]
    public void A_damaged_font_is_refused_with_what_is_wrong(string what, byte[] font, string problem)
    {
        var found = FontFile.Problem(font);
        // Null means the font was accepted; the row's name goes into the message because the byte
        // array would not identify it.
        Assert.True(found != null, $"{what}: accepted");
        Assert.True(found!.Contains(problem), $"{what}: {found}");
    }

    [Theory]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("DejaVuSans.ttf")]
    public void The_games_own_fonts_pass(string file)
    {
        Assert.Null(FontFile.Problem(Shipped(file)));
    }

    [Theory]
    [InlineData("a missing file", "does not exist")]
    [InlineData("a folder", "does not exist")]
    [InlineData("a pipe", "too short for a font")]
    [InlineData("/dev/zero", "too short for a font")]
    public void A_path_that_holds_no_font_file_is_refused_without_waiting(string what, string problem)
    {
        using var dir = new ScratchFolder();
        var path = Path.Combine(dir, "font.ttf");
        // "a missing file" has no case: the path is simply never created.
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "a pipe":
                // The pipe has to exist before Read is called. Opening a pipe that has no writer
                // normally blocks, so a Read that did so would hang here instead of failing.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            // This device never reaches an end, so reading it whole would not finish.
            case "/dev/zero": path = "/dev/zero"; break;
        }
        Assert.Null(FontFile.Read(path, out var found));
        Assert.Contains(problem, found);
    }
}
