using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// The interface's fonts rasterized on worker threads while the window opens: finding the file and drawing every
/// glyph into an atlas is work for the processor alone; only the atlas's upload to the graphics card waits for the
/// window (<see cref="Take"/>, on the main thread). A font that fails here is loaded the ordinary way instead.
/// </summary>
internal static unsafe class FontPreload
{
    /// <summary>A font's glyphs and atlas, ready to upload.</summary>
    internal sealed class Prepared
    {
        public string Path = "";
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public int BaseSize;
        public int Padding;
    }

    private static readonly Dictionary<string, Task<Prepared?>> Pending = new(StringComparer.Ordinal);

    /// <summary>Starts rasterizing the fonts of these patterns (call once the data folder is known).</summary>
    public static void Start(int baseSize, int[] codepoints, params string[] patterns)
    {
        lock (Pending)
        {
            foreach (var pattern in patterns)
                if (!Pending.ContainsKey(pattern)) Pending[pattern] = Task.Run(() => Prepare(pattern, baseSize, codepoints));
        }
    }

    /// <summary>The prepared font of a pattern started earlier, as a font with its atlas uploaded; null when none.</summary>
    public static (Font Font, string Path)? Take(string pattern, int baseSize)
    {
        Task<Prepared?>? task;
        lock (Pending)
        {
            if (!Pending.Remove(pattern, out task)) return null;
        }
        var p = task.GetAwaiter().GetResult();
        if (p == null) return null;
        if (p.BaseSize != baseSize)
        {
            Free(p);
            return null;
        }
        var font = new Font
        {
            BaseSize = p.BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = p.Padding,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        return (font, p.Path);
    }

    private static Prepared? Prepare(string pattern, int baseSize, int[] codepoints)
    {
        try
        {
            if (FontChoice.Pick(pattern) is not var (path, bytes)) return null;
            var p = new Prepared { Path = path, BaseSize = baseSize, Count = codepoints.Length, Padding = 4 };
            fixed (byte* data = bytes)
            fixed (int* cp = codepoints)
            {
                p.Glyphs = Raylib.LoadFontData(data, bytes.Length, baseSize, cp, codepoints.Length, FontType.Default);
            }
            if (p.Glyphs == null) return null;
            Rectangle* recs = null;
            p.Atlas = Raylib.GenImageFontAtlas(p.Glyphs, &recs, p.Count, baseSize, p.Padding, 0);
            p.Recs = recs;
            // The smaller copies for trilinear filtering are made here too: made by the graphics driver at upload,
            // on a software driver they cost the main thread more than the rest of the fonts together.
            if (p.Atlas.Data != null) Raylib.ImageMipmaps(ref p.Atlas);
            if (p.Atlas.Data == null || recs == null)
            {
                Free(p);
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Free(Prepared p)
    {
        if (p.Glyphs != null) Raylib.UnloadFontData(p.Glyphs, p.Count);
        if (p.Recs != null) Raylib.MemFree(p.Recs);
        if (p.Atlas.Data != null) Raylib.UnloadImage(p.Atlas);
        p.Glyphs = null;
        p.Recs = null;
    }

    /// <summary>Drops whatever was prepared and not taken (the window never opened).</summary>
    public static void Discard()
    {
        List<Task<Prepared?>> left;
        lock (Pending)
        {
            left = Pending.Values.ToList();
            Pending.Clear();
        }
        foreach (var t in left)
            if (t.GetAwaiter().GetResult() is { } p) Free(p);
    }
}
