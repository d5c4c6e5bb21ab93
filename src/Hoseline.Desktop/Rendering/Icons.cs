/*
 * Maps an icon name to a few filled shapes drawn at once through Raylib and UiRenderer.Tri. Draw
 * halves the side into h and places each shape as a fraction of h from the centre, so an icon
 * keeps its proportions at any size. Shapes that several icons share, and the longer ones, sit in
 * private helpers that take h rather than the full side. Nothing is stored between calls, and
 * later shapes paint over earlier ones, so the order of the drawing calls matters. Second tones
 * are computed from the caller's colour with its alpha kept.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hoseline.Desktop.Rendering;

/// <summary>The interface's named icons, drawn from simple shapes so the game ships no image files.</summary>
internal static class Icons
{
    /// <summary>Draws icon <paramref name="name"/> centred at <paramref name="c"/> in a square of side <paramref name="s"/>
    /// (screen pixels, y down); false when there is no such icon.</summary>
    public static bool Draw(string name, Vector2 c, float s, RColor col)
    {
        float h = s * 0.5f;
        switch (name)
        {
            case "coin":
                // Only the darker rim and centre bar are drawn here; the coin's face is left
                // unpainted.
                Raylib.DrawRing(c, h * 0.72f, h * 0.86f, 0f, 360f, 40, Shade(col, 0.55f));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.14f, c.Y - h * 0.46f, h * 0.28f, h * 0.92f), 1f, 6, Shade(col, 0.55f));
                return true;
            case "finger":
                Finger(c, h, col);
                return true;
            case "check":
                Raylib.DrawLineEx(c + new Vector2(-0.62f, 0.02f) * h, c + new Vector2(-0.18f, 0.48f) * h, h * 0.26f, col);
                Raylib.DrawLineEx(c + new Vector2(-0.26f, 0.48f) * h, c + new Vector2(0.66f, -0.5f) * h, h * 0.26f, col);
                // The radius is half the strokes' thickness, so the dot rounds the corner where
                // the two strokes meet.
                Raylib.DrawCircleV(c + new Vector2(-0.21f, 0.45f) * h, h * 0.13f, col);
                return true;
            case "fire":
                Drop(c + new Vector2(0, 0.05f) * h, h, col);
                // The inner flame is half size and lowered so that it stays inside the outer one:
                // its bottom lies at 0.35 + 0.14 + 0.28 = 0.77h, the outer one's at 0.05 + 0.28 +
                // 0.56 = 0.89h.
                Drop(c + new Vector2(0, 0.35f) * h, h * 0.5f, Blend(col, new RColor(255, 214, 80, (int)col.A), 0.7f));
                return true;
            case "drop":
                Drop(c, h, col);
                return true;
            case "sound":
                Speaker(c, h, col);
                // Angle 0 points right, so -50 to 50 degrees gives an arc opening away from the
                // speaker.
                Raylib.DrawRing(c + new Vector2(0.12f, 0) * h, h * 0.38f, h * 0.5f, -50f, 50f, 16, col);
                Raylib.DrawRing(c + new Vector2(0.12f, 0) * h, h * 0.66f, h * 0.78f, -50f, 50f, 20, col);
                return true;
            case "mute":
                Speaker(c, h, col);
                Raylib.DrawLineEx(c + new Vector2(0.3f, -0.3f) * h, c + new Vector2(0.85f, 0.3f) * h, h * 0.15f, col);
                Raylib.DrawLineEx(c + new Vector2(0.3f, 0.3f) * h, c + new Vector2(0.85f, -0.3f) * h, h * 0.15f, col);
                return true;
            case "tank":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.45f, c.Y - h * 0.62f, h * 0.9f, h * 1.5f), 0.45f, 8, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.18f, c.Y - h * 0.9f, h * 0.36f, h * 0.3f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.3f, c.Y + h * 0.05f, h * 0.6f, h * 0.12f), Shade(col, 0.6f));
                return true;
            case "saw":
                // A blade: twelve hooked teeth round a disc with a hub.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12f;
                    // The tooth's base runs from a - 0.2 to a + 0.3, with its middle at a + 0.05;
                    // a tip at a + 0.22 leans past that, which makes the hook.
                    var tip = c + new Vector2(MathF.Cos(a + 0.22f), MathF.Sin(a + 0.22f)) * h;
                    var l = c + new Vector2(MathF.Cos(a - 0.2f), MathF.Sin(a - 0.2f)) * (h * 0.62f);
                    var r = c + new Vector2(MathF.Cos(a + 0.3f), MathF.Sin(a + 0.3f)) * (h * 0.62f);
                    UiRenderer.Tri(tip, l, r, col);
                }
                // The teeth start at 0.62h, inside this 0.68h disc, so no gap shows between tooth
                // and blade.
                Raylib.DrawCircleV(c, h * 0.68f, col);
                Raylib.DrawCircleV(c, h * 0.2f, Shade(col, 0.55f));
                return true;
            case "clock":
                Raylib.DrawRing(c, h * 0.72f, h * 0.9f, 0f, 360f, 40, col);
                Raylib.DrawLineEx(c, c + new Vector2(0, -0.55f) * h, h * 0.14f, col);
                Raylib.DrawLineEx(c, c + new Vector2(0.4f, 0.1f) * h, h * 0.14f, col);
                Raylib.DrawCircleV(c, h * 0.1f, col);
                return true;
            case "gear":
                // Eight teeth around a ring with a hole.
                for (int i = 0; i < 8; i++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, h * 0.34f, h * 0.36f), new Vector2(h * 0.17f, h * 0.95f), i * 45f, col);
                Raylib.DrawRing(c, h * 0.3f, h * 0.7f, 0f, 360f, 36, col);
                return true;
            case "vibrate":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.32f, c.Y - h * 0.62f, h * 0.64f, h * 1.24f), 0.3f, 6, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.2f, c.Y - h * 0.46f, h * 0.4f, h * 0.8f), Shade(col, 0.45f));
                // Two passes, -1 and 1, mirror the shaking lines to the left and right of the
                // phone.
                for (float sx = -1f; sx <= 1f; sx += 2f)
                {
                    Raylib.DrawLineEx(c + new Vector2(0.5f * sx, -0.35f) * h, c + new Vector2(0.5f * sx, 0.35f) * h, h * 0.1f, col);
                    Raylib.DrawLineEx(c + new Vector2(0.72f * sx, -0.22f) * h, c + new Vector2(0.72f * sx, 0.22f) * h, h * 0.1f, col);
                }
                return true;
            case "novibrate":
                // Takes the full side s, not h, because the nested call halves it again; the slash
                // must follow to lie on top.
                Draw("vibrate", c, s, col);
                Raylib.DrawLineEx(c + new Vector2(-0.8f, -0.8f) * h, c + new Vector2(0.8f, 0.8f) * h, h * 0.16f, col);
                return true;
            case "arrow":
                // Pointing up the screen (screen y grows downwards here).
                UiRenderer.Tri(c + new Vector2(0f, -0.8f) * h, c + new Vector2(-0.62f, -0.05f) * h, c + new Vector2(0.62f, -0.05f) * h, col);
                // The shaft starts 0.05h above the base of the head, so the two overlap without a
                // seam.
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.22f, c.Y - h * 0.1f, h * 0.44f, h * 0.85f), col);
                return true;
            case "skip":
                UiRenderer.Tri(c + new Vector2(-0.8f, -0.55f) * h, c + new Vector2(-0.8f, 0.55f) * h, c + new Vector2(-0.05f, 0f) * h, col);
                UiRenderer.Tri(c + new Vector2(-0.1f, -0.55f) * h, c + new Vector2(-0.1f, 0.55f) * h, c + new Vector2(0.65f, 0f) * h, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.62f, c.Y - h * 0.55f, h * 0.18f, h * 1.1f), col);
                return true;
            case "play":
                UiRenderer.Tri(c + new Vector2(-0.45f, -0.65f) * h, c + new Vector2(-0.45f, 0.65f) * h, c + new Vector2(0.65f, 0f) * h, col);
                return true;
            case "star":
                for (int i = 0; i < 5; i++)
                {
                    // Starting at minus a quarter turn puts the first point at the top, since y
                    // grows downwards.
                    float a = -MathF.PI / 2f + i * MathF.Tau / 5f;
                    var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * h;
                    // 0.63 is about a tenth of a turn (pi / 5), so neighbouring points share their
                    // inner corners.
                    var l = c + new Vector2(MathF.Cos(a - 0.63f), MathF.Sin(a - 0.63f)) * (h * 0.4f);
                    var r = c + new Vector2(MathF.Cos(a + 0.63f), MathF.Sin(a + 0.63f)) * (h * 0.4f);
                    UiRenderer.Tri(tip, l, r, col);
                    // Fills the wedge from the centre to the point's base. It winds opposite to
                    // the triangle above, so Tri has to accept either vertex order.
                    UiRenderer.Tri(c, l, r, col);
                }
                return true;
            default:
                return false;
        }
    }

    // A teardrop with its point up.
    private static void Drop(Vector2 c, float h, RColor col)
    {
        var centre = c + new Vector2(0, 0.28f) * h;
        float r = h * 0.56f;
        Raylib.DrawCircleV(centre, r, col);
        // The base corners lie about 0.99r from the circle's centre, just inside its edge, so the
        // sides run into the round part without a step. The whole drop reaches from -h to 0.84h.
        UiRenderer.Tri(centre + new Vector2(-r * 0.93f, -r * 0.35f), centre + new Vector2(r * 0.93f, -r * 0.35f), c + new Vector2(0, -1f) * h, col);
    }

    private static void Speaker(Vector2 c, float h, RColor col)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.8f, c.Y - h * 0.25f, h * 0.35f, h * 0.5f), col);
        // The cone is a four-cornered shape split along one diagonal into two triangles; its
        // narrow end overlaps the box by 0.1h.
        UiRenderer.Tri(c + new Vector2(-0.55f, -0.25f) * h, c + new Vector2(0.05f, -0.7f) * h, c + new Vector2(-0.55f, 0.25f) * h, col);
        UiRenderer.Tri(c + new Vector2(-0.55f, 0.25f) * h, c + new Vector2(0.05f, -0.7f) * h, c + new Vector2(0.05f, 0.7f) * h, col);
    }

    // A pointing hand: a raised finger over a fist.
    private static void Finger(Vector2 c, float h, RColor col)
    {
        // Both dark shapes come first, then the same shapes inset by 0.06h in the icon's colour.
        // Finishing the finger before the fist would leave the fist's outline cutting across it.
        var outline = new RColor(40, 40, 48, (int)col.A);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.24f, c.Y - h * 0.95f, h * 0.4f, h * 1.2f), 1f, 8, outline);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.5f, c.Y - h * 0.05f, h * 1.05f, h * 0.95f), 0.5f, 8, outline);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.18f, c.Y - h * 0.89f, h * 0.28f, h * 1.1f), 1f, 8, col);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.44f, c.Y + h * 0.01f, h * 0.93f, h * 0.83f), 0.5f, 8, col);
    }

    /// <summary>
    /// Keep f within 0 to 1 so the products fit a byte; fractions are cut off, so 255 at 0.55 gives
    /// 140.
    /// </summary>
    private static RColor Shade(RColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Moves each channel from a towards b by t (0 to 1) and ignores b's alpha. White blended 0.7
    /// towards (255, 214, 80) gives (255, 226, 132).
    /// </summary>
    private static RColor Blend(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);
}
