using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Setup;

/// <summary>Small helpers that build interface elements on the 1080×1920 reference canvas.</summary>
internal static class PagesKit
{
    public static readonly Color Ink = Color.FromHex(0x23324A);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Gold = Color.FromHex(0xFFC83A);
    public static readonly Color Orange = Color.FromHex(0xFF7A2F);
    public static readonly Color Flame = Color.FromHex(0xF0522E);
    public static readonly Color Green = Color.FromHex(0x3DC46A);
    public static readonly Color Blue = Color.FromHex(0x2F8FE8);
    public static readonly Color Card = Color.FromHex(0xFFFFFF);
    public static readonly Color Dim = new(0.05f, 0.08f, 0.15f, 0.55f);

    /// <summary>An element anchored at a point of its parent (0,0 bottom-left, 1,1 top-right).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.Layer = GameLayers.Ui;
        var r = o.Add<UiRect>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    /// <summary>An element that fills its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Layer = GameLayers.Ui;
        var r = o.Add<UiRect>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>
    /// Raycasting is off unless asked for, so decoration does not take clicks meant for a button
    /// beneath it.
    /// </summary>
    public static UiImage Image(SceneObject o, Color color, ImageShape shape = ImageShape.Rounded, float radius = 36f, bool raycast = false, string? icon = null)
    {
        var i = o.Add<UiImage>();
        i.color = color;
        i.shape = shape;
        i.cornerRadius = radius;
        i.raycastTarget = raycast;
        i.icon = icon;
        return i;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position,
        Vector2 box, TextAlign align = TextAlign.Center, bool outline = true)
    {
        var o = Element(parent, name, anchor, position, box);
        var t = o.Add<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = true;
        // Without an outline the colour is fully transparent; callers may still replace it on the
        // returned text.
        t.outlineColor = outline ? new Color(0f, 0f, 0f, 0.45f) : Color.Clear;
        return t;
    }

    /// <summary>A large rounded button with a label; <paramref name="onClick"/> runs on a click.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, float fontSize = 72f, bool shine = false)
    {
        // The button's own image is the darker lip; the face sits on it, a little higher, for depth.
        var o = Element(parent, name, anchor, position, size);
        Image(o, Darker(color), ImageShape.Rounded, size.Y * 0.4f, raycast: true);
        var face = Element(o, "Face", new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), size);
        Image(face, color, ImageShape.Rounded, size.Y * 0.4f);
        if (shine) Shine(face, size);
        Text(face, "Label", label, fontSize, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), size - new Vector2(24f, 0f));
        var b = o.Add<UiButton>();
        b.onClick.Add(ClickSound);
        b.onClick.Add(onClick);
        // Greyed while it cannot be clicked.
        o.Add(new ButtonLook { button = b, images = { face.Get<UiImage>()! }, lips = { o.Get<UiImage>()! } });
        return b;
    }

    /// <summary>
    /// A pale band sweeping across a button's face, over and over, under its label. Nothing clips it, so it runs
    /// only along the face's straight middle, clear of the rounded ends.
    /// </summary>
    private static void Shine(SceneObject face, Vector2 size)
    {
        const float band = 34f;
        float reach = size.X / 2f - size.Y * 0.4f - band / 2f;
        if (reach <= 0f) return;
        var o = Element(face, "Shine", new Vector2(0.5f, 0.5f), new Vector2(-reach, 0f), new Vector2(band, size.Y - 22f));
        Image(o, new Color(1f, 1f, 1f, 0.28f), ImageShape.Rounded, band / 2f);
        o.Add(new Presentation.ShineImage { startPos = new Vector2(-reach, 0f), moveSpeed = 320f });
    }

    /// <summary>
    /// Does nothing when there is no SoundManager instance, so buttons still work without sound.
    /// </summary>
    private static void ClickSound() => Presentation.SoundManager.Instance?.PlayButtonSound();

    /// <summary>A round icon button.</summary>
    public static UiButton RoundButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, float diameter,
        Color color, Action? onClick, Vector2? pivot = null)
    {
        var o = Element(parent, name, anchor, position, new Vector2(diameter), pivot);
        Image(o, color, ImageShape.Circle, diameter / 2f, raycast: true, icon: icon);
        var b = o.Add<UiButton>();
        b.onClick.Add(ClickSound);
        // With a null handler the button still plays its click sound.
        if (onClick != null) b.onClick.Add(onClick);
        return b;
    }

    /// <summary>
    /// Scales red, green and blue but keeps alpha: a channel of 0.5 becomes 0.36 by default.
    /// ButtonLook relies on the same factor for a disabled lip.
    /// </summary>
    public static Color Darker(Color c, float f = 0.72f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
