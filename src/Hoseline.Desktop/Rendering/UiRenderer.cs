using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Hoseline.Platform.Services;
using Hoseline.Platform.Ui;
using Raylib_cs;
using PColor = Hoseline.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Draws the interface from the toolkit's draw list over the world: solid, rounded and round images, fill images,
/// icons and text in a real TTF font. Coordinates arrive in window pixels (origin bottom-left) and are drawn at
/// <c>scale</c> times that into a picture whose height is given.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    /// <summary>
    /// Pixel height at which glyphs are rasterized and texts measured. Measuring with zero spacing
    /// makes sizes proportional, so a text 400 wide at 96 is 200 wide at size 48.
    /// </summary>
    private const int FontBase = 96;
    private readonly List<UiDrawItem> _items = new(256);
    private readonly Font _bold;
    /// <summary>
    /// False when the font is Raylib's built-in one, which belongs to Raylib and must not be
    /// unloaded in Dispose.
    /// </summary>
    private readonly bool _ownBold;
    // The regular font is uploaded on its first use: the interface's texts are all bold, and the overlays that are
    // not come later if at all, so the start does not wait for its atlas.
    private Font _regular;
    private bool _ownRegular, _regularTaken;
    /// <summary>
    /// Keyed by the text alone: bold and regular share one entry and its native bytes, and only the
    /// measured sizes are kept apart.
    /// </summary>
    private readonly Dictionary<string, TextEntry> _texts = new(StringComparer.Ordinal);
    private readonly List<string> _evict = new();
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    /// <summary>
    /// Advances once per Draw; labels drawn between two Draws carry the number of the earlier one,
    /// which EvictTexts allows for.
    /// </summary>
    private int _frame;
    private float _scale = 1f, _height;

    public UiRenderer()
    {
        (_bold, _ownBold) = LoadSystemFont(FontPatterns[0]);
    }

    private Font Regular
    {
        get
        {
            // Font is a struct with no null to test, so a separate flag records that loading was
            // tried. A failed load leaves the built-in font in place and is not repeated.
            if (!_regularTaken)
            {
                _regularTaken = true;
                (_regular, _ownRegular) = LoadSystemFont(FontPatterns[1]);
            }
            return _regular;
        }
    }

    public void Draw(float scale, int targetHeight)
    {
        _frame++;
        _scale = scale;
        _height = targetHeight;
        UiSystem.BuildDrawList(_items);
        Blending.Alpha();
        Rlgl.DisableDepthTest();
        foreach (var item in _items)
        {
            if (item.Kind == UiDrawKind.Text) DrawText(item);
            else DrawShape(item);
        }
        // Flushes the queued geometry now, while the blending and depth state set above still
        // applies to it.
        Rlgl.DrawRenderBatchActive();
        if (_texts.Count > 256) EvictTexts();
    }

    // Window pixels, origin bottom-left → picture pixels, origin top-left.
    private Rectangle ToScreen(ScreenRect r) => new(r.Min.X * _scale, _height - r.Max.Y * _scale, r.Width * _scale, r.Height * _scale);

    private void DrawShape(in UiDrawItem it)
    {
        var rect = ToScreen(it.Rect);
        // An empty rect drops the icon as well, since the icon is sized from the same rect.
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var col = ToRaylib(it.Color);
        // A partial straight fill is drawn as the whole shape and cut by a scissor, so its rounded
        // corners stay where the full shape has them instead of moving with the fill. Radial fills
        // cut themselves by angle and need no scissor.
        bool clip = it.IsFill && it.FillMethod != FillMethod.Radial && it.Clip != it.Rect;
        if (col.A > 0)
        {
            if (it.IsFill && it.FillMethod == FillMethod.Radial)
            {
                DrawRadial(rect, it.FillAmount, col);
            }
            else
            {
                if (clip)
                {
                    var c = ToScreen(it.Clip);
                    // Nothing of the fill is visible, but the icon still is. The jump comes before
                    // BeginScissorMode, so no scissor is left open.
                    if (c.Width <= 0f || c.Height <= 0f) goto icon;
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                FillShape(rect, it.Shape, it.CornerRadius * _scale, col);
                if (clip) Raylib.EndScissorMode();
            }
        }
    icon:
        if (it.Icon != null && it.IconColor.a > 0f) DrawIcon(it.Icon, rect, ToRaylib(it.IconColor));
    }

    private static void FillShape(Rectangle r, ImageShape shape, float radius, RColor col)
    {
        switch (shape)
        {
            case ImageShape.Circle:
                // Sides within half a pixel count as equal, so rounding in the layout does not
                // send a round image down the 48-triangle ellipse path.
                if (MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleV(Centre(r), r.Width * 0.5f, col);
                else Ellipse(Centre(r), r.Width * 0.5f, r.Height * 0.5f, col);
                break;
            case ImageShape.Rounded:
                float shortest = MathF.Min(r.Width, r.Height);
                // Raylib takes roundness as a share of half the shorter side, not as a radius. A
                // 200 by 40 rect with radius 10 gives 2 * 10 / 40 = 0.5; a radius of 20 or more
                // clamps to 1, a full pill. The zero test avoids dividing by an empty side.
                float roundness = shortest > 0f ? Math.Clamp(2f * radius / shortest, 0f, 1f) : 0f;
                if (roundness <= 0f) Raylib.DrawRectangleRec(r, col);
                else Raylib.DrawRectangleRounded(r, roundness, 12, col);
                break;
            default:
                Raylib.DrawRectangleRec(r, col);
                break;
        }
    }

    // A sector clockwise from the top covering the fill's share of a turn.
    private static void DrawRadial(Rectangle r, float amount, RColor col)
    {
        if (amount <= 0f) return;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // Angles grow clockwise because y points down, and -90 is the top. An amount of 0.25
        // sweeps from -90 to 0, the upper right quarter; the clamp keeps amounts above 1 at one
        // full turn.
        Raylib.DrawCircleSector(Centre(r), radius, -90f, -90f + 360f * Math.Clamp(amount, 0f, 1f), 48, col);
    }

    private static void Ellipse(Vector2 c, float rx, float ry, RColor col)
    {
        const int Segments = 48;
        for (int i = 0; i < Segments; i++)
        {
            // A fan of wedges around the centre, 7.5 degrees apiece. Neighbours compute their
            // shared edge from the same angle formula, and Tri takes care of the winding.
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            Tri(c, c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry), col);
        }
    }

    /// <summary>A filled triangle whatever the order of its corners.</summary>
    internal static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Raylib wants the corners counter-clockwise on the screen (y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a positive cross product means clockwise on the screen: (0,0), (1,0), (0,1)
        // gives 1, so the last two corners are swapped. Raylib would cull the triangle otherwise.
        if (cross > 0f) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private void DrawIcon(string name, Rectangle r, RColor col)
    {
        float side = MathF.Min(r.Width, r.Height) * 0.62f;
        // Add returns true only the first time a name goes in, so a missing icon is logged once
        // and not on every frame.
        if (!Icons.Draw(name, Centre(r), side, col) && _unknownIcons.Add(name))
            Log.Warn($"interface: no icon named \"{name}\"; it is left out");
    }

    // ---- Text ---------------------------------------------------------------------------------

    private void DrawText(in UiDrawItem it)
    {
        var text = it.Text;
        if (string.IsNullOrEmpty(text) || it.FontSize <= 0f || it.Color.a <= 0f) return;
        var rect = ToScreen(it.Rect);
        var font = it.Bold ? _bold : Regular;
        // Must come before e.Size: Entry measures the text in the requested font if that has not
        // been done yet.
        var e = Entry(text, it.Bold, font);
        float size = it.FontSize * _scale;
        // A text too wide for its rect shrinks to fit it.
        var measured = e.Size(it.Bold);
        float width = measured.X * size / FontBase;
        // Size and width shrink together, and the height below is taken from the reduced size so
        // the text stays centred vertically. A text 300 wide in a rect of 200 is drawn at two
        // thirds of its size.
        if (rect.Width > 0f && width > rect.Width) { size *= rect.Width / width; width = rect.Width; }
        float height = measured.Y * size / FontBase;
        float x = it.Alignment switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) * 0.5f,
        };
        var pos = new Vector2(x, rect.Y + (rect.Height - height) * 0.5f);
        var sp = (sbyte*)e.Utf8;
        if (it.OutlineColor.a > 0f)
        {
            // The outline is eight copies of the text shifted in 45 degree steps, drawn first so
            // the text itself lies on top. The shift is 5% of the size but at least one pixel:
            // size 40 gives 2.
            float o = MathF.Max(1f, size * 0.05f);
            var oc = ToRaylib(it.OutlineColor);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(font, sp, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, 0f, oc);
            }
        }
        Raylib.DrawTextEx(font, sp, pos, size, 0f, ToRaylib(it.Color));
    }

    /// <summary>Plain text at a picture position (top-left, y down), for overlays.</summary>
    public void DrawLabel(string text, float x, float y, float size, RColor col)
    {
        // Position and size are already picture pixels, so neither the scale nor the bottom-left
        // flip is applied.
        var e = Entry(text, bold: false, Regular);
        Raylib.DrawTextEx(Regular, (sbyte*)e.Utf8, new Vector2(x, y), size, 0f, col);
    }

    /// <summary>The width of <see cref="DrawLabel"/>'s text at <paramref name="size"/>, in picture pixels.</summary>
    public float MeasureLabel(string text, float size) => Entry(text, bold: false, Regular).RegularSize.X * size / FontBase;

    private TextEntry Entry(string text, bool bold, Font font)
    {
        if (!_texts.TryGetValue(text, out var e))
        {
            // Raylib's string calls make a native copy on every call; keep one per text instead.
            var bytes = Encoding.UTF8.GetByteCount(text);
            // One byte more than the encoded length holds the terminator that Raylib's C strings
            // need: "é" encodes to two bytes and takes three. The memory is outside the garbage
            // collector and lives until EvictTexts or Dispose frees it.
            var p = (byte*)NativeMemory.Alloc((nuint)bytes + 1);
            fixed (char* c = text) Encoding.UTF8.GetBytes(c, text.Length, p, bytes);
            p[bytes] = 0;
            e = new TextEntry { Utf8 = (nint)p };
            _texts[text] = e;
        }
        // Measured once per font: the same text may show in both.
        if (bold ? !e.MeasuredBold : !e.MeasuredRegular)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)e.Utf8, FontBase, 0f);
            if (bold) { e.BoldSize = size; e.MeasuredBold = true; }
            else { e.RegularSize = size; e.MeasuredRegular = true; }
        }
        // Stamped on hits as well as on new entries; without it a text in constant use would look
        // stale and be evicted.
        e.LastFrame = _frame;
        return e;
    }

    private void EvictTexts()
    {
        _evict.Clear();
        // Texts used in this frame or the previous one stay: at frame 10, stamps 9 and 10 survive
        // and 8 is freed. The extra frame protects labels drawn after the previous Draw. The cache
        // can therefore stay above 256 when that many texts are in use.
        foreach (var (k, v) in _texts)
            if (v.LastFrame < _frame - 1) _evict.Add(k);
        foreach (var k in _evict)
        {
            // Free comes before Remove, because the entry holds the only pointer to the bytes.
            NativeMemory.Free((void*)_texts[k].Utf8);
            _texts.Remove(k);
        }
    }

    private sealed class TextEntry
    {
        public nint Utf8;
        public Vector2 BoldSize, RegularSize;
        public bool MeasuredBold, MeasuredRegular;
        public int LastFrame;

        public Vector2 Size(bool bold) => bold ? BoldSize : RegularSize;
    }

    /// <summary>
    /// Clamping keeps the byte casts in range, and adding a half rounds to the nearest step: 0.5
    /// becomes 128 and 1 becomes 255.
    /// </summary>
    internal static RColor ToRaylib(PColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    // ---- Fonts --------------------------------------------------------------------------------

    /// <summary>The patterns of the interface's two fonts.</summary>
    internal static readonly string[] FontPatterns = ["sans:bold", "sans"];

    /// <summary>Starts rasterizing the interface's fonts on worker threads (before the window opens).</summary>
    internal static void PreloadFonts() => FontPreload.Start(FontBase, Codepoints(), FontPatterns);

    private static (Font Font, bool Owned) LoadSystemFont(string pattern)
    {
        if (FontPreload.Take(pattern, FontBase) is var (preloaded, from))
        {
            if (Raylib.IsFontValid(preloaded) && preloaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                if (preloaded.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&preloaded.Texture);
                Raylib.SetTextureFilter(preloaded.Texture, TextureFilter.Trilinear);
                return (preloaded, true);
            }
            Log.Warn($"interface: the font {from} could not be loaded; using the built-in font");
            Raylib.UnloadFont(preloaded);
            return (Raylib.GetFontDefault(), false);
        }
        // Without a usable file FontChoice has said so in its one line; the built-in font draws.
        if (FontChoice.Pick(pattern) is not var (path, bytes)) return (Raylib.GetFontDefault(), false);
        var codepoints = Codepoints();
        Font f;
        fixed (int* cp = codepoints)
        fixed (byte* data = bytes)
        {
            // The bytes that were checked, not the file again: it may have changed since.
            var type = ".ttf\0"u8;
            fixed (byte* t = type) f = Raylib.LoadFontFromMemory((sbyte*)t, data, bytes.Length, FontBase, cp, codepoints.Length);
        }
        if (Raylib.IsFontValid(f) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            // Mipmaps with a trilinear filter keep both large and small text smooth.
            Raylib.GenTextureMipmaps(&f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return (f, true);
        }
        Log.Warn($"interface: the font {path} could not be loaded; using the built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>The font files fontconfig offers for a pattern, best first (none without fontconfig).</summary>
    internal static IEnumerable<string> FindFonts(string pattern)
    {
        var found = new List<string>();
        try
        {
            // -s: the whole sorted list, so that a damaged first answer has a next one.
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return found;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return found; }
            if (p.ExitCode != 0) return found;
            foreach (var line in output.Split('\n'))
            {
                var file = line.Trim();
                if (file.Length > 0 && !found.Contains(file) && File.Exists(file)) found.Add(file);
                if (found.Count == FontCache.MaxCandidates) break;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // No fontconfig (Windows, macOS): the game's own fonts or the built-in one.
        }
        return found;
    }

    // Printable ASCII, Latin-1 and a few typographic marks.
    private static int[] Codepoints()
    {
        // The atlas holds 95 + 96 + 12 = 207 glyphs. The control codes 127 to 159 are skipped.
        // Preloading and direct loading both use this list, so a font covers the same characters
        // either way; a new symbol in the interface's texts has to be added here.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var e in _texts.Values) NativeMemory.Free((void*)e.Utf8);
        _texts.Clear();
        if (_ownBold) Raylib.UnloadFont(_bold);
        // The flag stays false if the regular font was never asked for, so an unset Font is not
        // passed to Raylib.
        if (_ownRegular) Raylib.UnloadFont(_regular);
    }
}
