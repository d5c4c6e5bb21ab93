using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Ui;

/// <summary>
/// The root of an interface tree, laid out for a 1080×1920 portrait reference and scaled to the window.
/// Scaling rule: scale = min(width / 1080, height / 1920), so the whole reference always fits; the canvas rect
/// is then stretched to fill the window (width / scale by height / scale reference pixels), so elements
/// anchored to an edge stay on that edge when the window is wider or taller than 9:16.
/// A canvas is meant for a root object: its object is placed at the window's centre with the scale as its
/// local scale, so the world position of any interface object is its pivot in screen pixels (origin bottom-left).
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    /// <summary>Drawing order between canvases: higher is on top.</summary>
    public int sortOrder;

    /// <summary>Screen pixels per reference pixel for the current window.</summary>
    public float scaleFactor => ScaleFor(Input.Screen.Width, Input.Screen.Height);

    /// <summary>The canvas rect in reference pixels for the current window (the reference on one axis, more on the other).</summary>
    public Vector2 size => SizeFor(Input.Screen.Width, Input.Screen.Height);

    [NotCopied] internal int registration;

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>The scale of the reference layout on a window of the given size (see the class notes).</summary>
    public static float ScaleFor(float width, float height)
    {
        width = MathF.Max(width, 1f);
        height = MathF.Max(height, 1f);
        return MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y);
    }

    /// <summary>The canvas rect in reference pixels on a window of the given size.</summary>
    public static Vector2 SizeFor(float width, float height)
    {
        width = MathF.Max(width, 1f);
        height = MathF.Max(height, 1f);
        float s = ScaleFor(width, height);
        return new Vector2(width / s, height / s);
    }
}

/// <summary>A rectangle on the screen in pixels, origin bottom-left, y up.</summary>
public readonly record struct ScreenRect(Vector2 Min, Vector2 Max)
{
    public float X => Min.X;
    public float Y => Min.Y;
    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>Inside the ellipse inscribed in the rect.</summary>
    public bool EllipseContains(Vector2 p)
    {
        var half = Size * 0.5f;
        if (half.X <= 0f || half.Y <= 0f) return false;
        var d = (p - Center) / half;
        return d.LengthSquared() <= 1f;
    }

    internal static ScreenRect FromCorners(Vector2 a, Vector2 b) => new(Vector2.Min(a, b), Vector2.Max(a, b));
}

/// <summary>
/// A rectangle in its parent's rectangle: anchors and pivot in [0, 1] of the parent (0,0 = bottom-left),
/// an offset of the pivot from the anchor point and a size, both in reference pixels.
/// The object's local scale scales the rect (and its children) around the pivot. Moving the object's position
/// after it has been laid out (for example gliding it to another element's world position) moves
/// <see cref="anchoredPosition"/> by the same amount at the next layout.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // The parent's placement at the last layout: screen = parentOffset + parentScale * parentLocal.
    [NotCopied] internal bool laidOut;
    [NotCopied] internal Vector2 parentOffset;
    [NotCopied] internal Vector2 parentScale = Vector2.One;
    [NotCopied] internal Vector2 parentMin;
    [NotCopied] internal Vector2 parentMax;
    [NotCopied] internal Vector2 writtenLocal;

    /// <summary>Sets anchors, pivot and offsets so that the rect fills its parent.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Anchors the rect at one point of its parent (both anchors there), with a position and a size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The rect's size in reference pixels (before the object's scale).</summary>
    public Vector2 RectSize
    {
        get
        {
            EnsureLaidOut();
            return (parentMax - parentMin) * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>
    /// The rect on the screen in pixels (origin bottom-left), from its current values and its parent's placement
    /// at the last layout.
    /// </summary>
    public ScreenRect ScreenRect
    {
        get
        {
            EnsureLaidOut();
            Compute(out var offset, out var scale, out var min, out var max);
            return ScreenRect.FromCorners(offset + scale * min, offset + scale * max);
        }
    }

    /// <summary>The pivot's position on the screen in pixels.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            EnsureLaidOut();
            Compute(out var offset, out _, out _, out _);
            return offset;
        }
    }

    /// <summary>Screen pixels per reference pixel of this rect (the canvas scale times every local scale on the way).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            EnsureLaidOut();
            Compute(out _, out var scale, out _, out _);
            return scale;
        }
    }

    /// <summary>Moves the rect so that its centre lies at a screen point.</summary>
    public void SetScreenCenter(Vector2 screenPoint)
    {
        EnsureLaidOut();
        FoldMoves();
        var local = (screenPoint - parentOffset) / NonZero(parentScale);
        var size = (parentMax - parentMin) * (anchorMax - anchorMin) + sizeDelta;
        var own = ScaleOf(SceneObject);
        // The centre sits (0.5 - pivot) * size * ownScale away from the pivot.
        var pivotLocal = local - (new Vector2(0.5f) - pivot) * size * own;
        anchoredPosition = pivotLocal - AnchorReference();
    }

    internal Vector2 AnchorReference()
    {
        var span = parentMax - parentMin;
        var aMin = parentMin + span * anchorMin;
        var aMax = parentMin + span * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Placement of this rect from its parent's cached placement: screen = offset + scale * local.</summary>
    internal void Compute(out Vector2 offset, out Vector2 scale, out Vector2 min, out Vector2 max)
    {
        FoldMoves();
        var size = (parentMax - parentMin) * (anchorMax - anchorMin) + sizeDelta;
        var local = AnchorReference() + anchoredPosition;
        offset = parentOffset + parentScale * local;
        scale = parentScale * ScaleOf(SceneObject);
        min = -pivot * size;
        max = (Vector2.One - pivot) * size;
    }

    /// <summary>Takes a move of the object's position made since the last layout into the anchored position.</summary>
    internal void FoldMoves()
    {
        if (!laidOut) return;
        var p = SceneObject.LocalPosition;
        var now = new Vector2(p.X, p.Y);
        if (now == writtenLocal) return;
        anchoredPosition += now - writtenLocal;
        writtenLocal = now;
    }

    private void EnsureLaidOut()
    {
        if (!laidOut) UiSystem.Layout();
    }

    internal static Vector2 ScaleOf(SceneObject o)
    {
        var s = o.LocalScale;
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 NonZero(Vector2 v) => new(MathF.Abs(v.X) < 1e-12f ? 1e-12f : v.X, MathF.Abs(v.Y) < 1e-12f ? 1e-12f : v.Y);
}

/// <summary>Fades and hides a whole interface subtree: alpha multiplies every colour below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, nothing below this object is hit by pointer tests.</summary>
    public bool blocksRaycasts = true;
}

/// <summary>The outline of an image: a rectangle, a rectangle with rounded corners, or the ellipse inside its rect.</summary>
public enum ImageShape { Solid, Rounded, Circle }

/// <summary>A coloured image; hit by pointer tests when <see cref="raycastTarget"/> is set.</summary>
public class UiImage : Behaviour
{
    public Color color = Color.White;
    public ImageShape shape = ImageShape.Solid;
    /// <summary>Corner radius in reference pixels for rounded images.</summary>
    public float cornerRadius = 24f;
    public bool raycastTarget = true;
    /// <summary>A named icon drawn inside the image ("coin", "finger", "drop", ...), or null.</summary>
    public string? icon;
    /// <summary>Colour of the icon.</summary>
    public Color iconColor = Color.White;
}

/// <summary>How a fill image fills: from the left, from the bottom, or clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image filled from one side to <see cref="fillAmount"/> (0 to 1).</summary>
public sealed class UiFillImage : UiImage
{
    private float _fill = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public Color backgroundColor = new(0, 0, 0, 0.35f);
    public float fillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>Horizontal placement of a text in its rect.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn inside its rect (vertically centred). Not hit by pointer tests.</summary>
public sealed class UiText : Behaviour
{
    public string text = "";
    /// <summary>Font size in reference pixels.</summary>
    public float fontSize = 64f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public bool bold = true;
    public Color outlineColor = new(0, 0, 0, 0.35f);
}

/// <summary>A button: click handlers run on a pointer press and release over it while it is clickable.</summary>
public sealed class UiButton : Behaviour
{
    public bool interactable = true;
    public readonly List<Action> onClick = new();

    /// <summary>Runs the click handlers if the button is clickable (also usable by a scene binding or a test).</summary>
    public void Click()
    {
        if (!interactable) return;
        if (onClick.Count == 0) return;
        foreach (var a in onClick.ToArray()) a();
    }
}

/// <summary>One element under a point, topmost first.</summary>
public readonly record struct UiHit(SceneObject sceneObject, UiImage image);

/// <summary>
/// Pointer events delivered to behaviours of interface objects. A press goes to the nearest object, from the
/// topmost hit element upwards, that carries a handler or a button; drags and the release follow that object.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 screenPosition);
    void OnDrag(Vector2 screenPosition);
    void OnPointerUp(Vector2 screenPosition);
}

/// <summary>The axes a joystick moves along.</summary>
public enum AxisOptions { Both, Horizontal, Vertical }
