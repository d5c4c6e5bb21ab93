using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Ui;

/// <summary>What a draw item is: a shape (with its icon) or a text.</summary>
public enum UiDrawKind { Shape, Text }

/// <summary>
/// One thing the renderer draws for the interface, in drawing order. Rects and sizes are in screen pixels,
/// origin bottom-left; colours already carry the fade of their groups.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public SceneObject Source;
    public int SortOrder;

    /// <summary>The element's rect on the screen.</summary>
    public ScreenRect Rect;

    /// <summary>Shape items: draw only inside this rect (a horizontal or vertical fill's filled part; else the whole rect).</summary>
    public ScreenRect Clip;

    public ImageShape Shape;
    public Color Color;
    /// <summary>Corner radius in pixels (rounded shapes).</summary>
    public float CornerRadius;

    /// <summary>A fill image's filled part: <see cref="Clip"/> holds it for horizontal and vertical fills; a radial fill
    /// is a sector clockwise from the top of <see cref="Rect"/> covering <see cref="FillAmount"/> of a turn.</summary>
    public bool IsFill;
    public FillMethod FillMethod;
    public float FillAmount;

    /// <summary>A named icon drawn inside <see cref="Rect"/> over the shape (also when the shape itself is clear).</summary>
    public string? Icon;
    public Color IconColor;

    public string? Text;
    /// <summary>Font size in pixels.</summary>
    public float FontSize;
    public TextAlign Alignment;
    public bool Bold;
    public Color OutlineColor;

    /// <summary>The fade of the groups above the element (already applied to the colours).</summary>
    public float Alpha;
}

/// <summary>
/// Layout, hit testing and pointer routing for every canvas of the playing scene. The pointer is routed once per
/// frame right after input is sampled; drawing order is canvas <see cref="Canvas.sortOrder"/>, then tree order
/// (an object before its children, later siblings on top).
/// </summary>
public static class UiSystem
{
    internal struct Node
    {
        public SceneObject Obj;
        public UiImage? Image;
        public UiText? Text;
        public ScreenRect Rect;
        public Vector2 Scale;
        public float Alpha;
        public bool Raycast;
        public int SortOrder;
    }

    /// <summary>The canvases, the laid-out tree and the press in progress of one running game.</summary>
    public sealed class State
    {
        internal readonly List<Canvas> Canvases = new();
        internal readonly List<Canvas> SortedCanvases = new();
        internal readonly List<Node> Nodes = new();
        internal int Registrations;
        internal bool LayingOut;
        internal SceneObject? PressTarget;
        internal SceneObject? PressButtonObject;
        internal Vector2 LastDragPosition;
        internal bool PressActive;
        internal bool PointerOverUi;

        /// <summary>Whether the pointer is over an interface element that takes it.</summary>
        public bool PointerOver => PointerOverUi;
    }

    private static State S => EngineContext.Current.Interface;
    private static List<Canvas> Canvases => S.Canvases;
    private static List<Canvas> SortedCanvases => S.SortedCanvases;
    private static List<Node> Nodes => S.Nodes;

    internal static void Register(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        c.registration = ++S.Registrations;
        Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    /// <summary>True from a press that began over an interface element (any raycast target) until it is released.</summary>
    public static bool PointerOverUi { get => S.PointerOverUi; private set => S.PointerOverUi = value; }

    /// <summary>The object that took the current press (a button or pointer handler), or null.</summary>
    public static SceneObject? PressTarget => S.PressActive ? S.PressTarget : null;

    /// <summary>True if any raycast target lies under the screen point.</summary>
    public static bool IsPointerOverUi(Vector2 screenPosition)
    {
        Layout();
        for (int i = Nodes.Count - 1; i >= 0; i--)
            if (Nodes[i].Raycast && Hits(Nodes[i], screenPosition)) return true;
        return false;
    }

    // ---- Layout -------------------------------------------------------------------------------

    /// <summary>Lays out every active canvas for the current window size (hit tests and the draw list do it themselves).</summary>
    public static void Layout()
    {
        if (S.LayingOut) return;
        S.LayingOut = true;
        try
        {
            Nodes.Clear();
            SortCanvases();
            float w = MathF.Max(Screen.Width, 1), h = MathF.Max(Screen.Height, 1);
            float s = Canvas.ScaleFor(w, h);
            var size = Canvas.SizeFor(w, h);
            foreach (var c in SortedCanvases)
            {
                if (!c.Exists() || !c.IsActiveAndEnabled) continue;
                var o = c.SceneObject;
                if (o.Parent == null)
                {
                    var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
                    if (o.LocalPosition != pos) o.LocalPosition = pos;
                    var scale = new Vector3(s, s, 1f);
                    if (o.LocalScale != scale) o.LocalScale = scale;
                }
                var offset = new Vector2(w * 0.5f, h * 0.5f);
                var min = -size * 0.5f;
                var max = size * 0.5f;
                Visit(o, offset, new Vector2(s), min, max, 1f, true, c.sortOrder, true);
            }
        }
        finally
        {
            S.LayingOut = false;
        }
    }

    private static void SortCanvases()
    {
        SortedCanvases.Clear();
        SortedCanvases.AddRange(Canvases);
        // Insertion sort: stable, no allocation, a handful of canvases.
        for (int i = 1; i < SortedCanvases.Count; i++)
        {
            var c = SortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, SortedCanvases[j]))
            {
                SortedCanvases[j + 1] = SortedCanvases[j];
                j--;
            }
            SortedCanvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortOrder < b.sortOrder || (a.sortOrder == b.sortOrder && a.registration < b.registration);

    /// <summary>
    /// Lays out <paramref name="o"/> (the canvas object itself when <paramref name="isRoot"/>) inside a parent placed at
    /// screen = offset + scale * local, whose rect in its local space is [pMin, pMax].
    /// </summary>
    private static void Visit(SceneObject o, Vector2 pOffset, Vector2 pScale, Vector2 pMin, Vector2 pMax,
        float alpha, bool raycasts, int sortOrder, bool isRoot)
    {
        Vector2 offset, scale, min, max;
        UiRect? rect = null;
        UiImage? image = null;
        UiText? text = null;
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsRemoved) continue;
            switch (b)
            {
                case UiRect r: rect ??= r; break;
                case UiImage im when b.Enabled: image ??= im; break;
                case UiText t when b.Enabled: text ??= t; break;
                case CanvasGroup g when b.Enabled:
                    alpha *= g.alpha;
                    raycasts &= g.blocksRaycasts;
                    break;
            }
        }

        if (isRoot)
        {
            offset = pOffset;
            scale = pScale;
            min = pMin;
            max = pMax;
        }
        else if (rect != null)
        {
            rect.FoldMoves();
            rect.parentOffset = pOffset;
            rect.parentScale = pScale;
            rect.parentMin = pMin;
            rect.parentMax = pMax;
            var local = rect.AnchorReference() + rect.anchoredPosition;
            var lp = o.LocalPosition;
            if (lp.X != local.X || lp.Y != local.Y) o.LocalPosition = new Vector3(local, lp.Z);
            rect.writtenLocal = local;
            rect.laidOut = true;
            rect.Compute(out offset, out scale, out min, out max);
        }
        else
        {
            // Without a rect the object fills its parent, moved by its own position and scaled around the parent's origin.
            var lp = o.LocalPosition;
            offset = pOffset + pScale * new Vector2(lp.X, lp.Y);
            scale = pScale * UiRect.ScaleOf(o);
            min = pMin;
            max = pMax;
        }

        var screen = ScreenRect.FromCorners(offset + scale * min, offset + scale * max);
        if (image != null || text != null)
        {
            Nodes.Add(new Node
            {
                Obj = o,
                Image = image,
                Text = text,
                Rect = screen,
                Scale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
                Alpha = alpha,
                Raycast = raycasts && image != null && image.raycastTarget,
                SortOrder = sortOrder,
            });
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            // A canvas further down is laid out as a root of its own.
            if (HasCanvas(child)) continue;
            Visit(child, offset, scale, min, max, alpha, raycasts, sortOrder, false);
        }
    }

    private static bool HasCanvas(SceneObject o)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Canvas && !bs[i].IsRemoved) return true;
        return false;
    }

    private static bool Hits(in Node n, Vector2 p) =>
        n.Image != null && n.Image.shape == ImageShape.Circle ? n.Rect.EllipseContains(p) : n.Rect.Contains(p);

    // ---- Hit testing --------------------------------------------------------------------------

    /// <summary>All raycast targets under <paramref name="screenPosition"/>, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<UiHit> into)
    {
        into.Clear();
        Layout();
        for (int i = Nodes.Count - 1; i >= 0; i--)
        {
            var n = Nodes[i];
            if (n.Raycast && Hits(n, screenPosition)) into.Add(new UiHit(n.Obj, n.Image!));
        }
    }

    /// <summary>The topmost raycast target under the point, or null.</summary>
    public static SceneObject? RaycastTop(Vector2 screenPosition)
    {
        Layout();
        for (int i = Nodes.Count - 1; i >= 0; i--)
            if (Nodes[i].Raycast && Hits(Nodes[i], screenPosition)) return Nodes[i].Obj;
        return null;
    }

    // ---- Drawing ------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="into"/> (cleared first) with what to draw for the interface, in drawing order.</summary>
    public static void BuildDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        Layout();
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n.Alpha <= 0f) continue;
            if (n.Image is { } im) AddImage(into, n, im);
            if (n.Text is { } t && !string.IsNullOrEmpty(t.text))
            {
                into.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Text,
                    Source = n.Obj,
                    SortOrder = n.SortOrder,
                    Rect = n.Rect,
                    Clip = n.Rect,
                    Text = t.text,
                    FontSize = t.fontSize * n.Scale.Y,
                    Alignment = t.alignment,
                    Bold = t.bold,
                    Color = Fade(t.color, n.Alpha),
                    OutlineColor = Fade(t.outlineColor, n.Alpha),
                    Alpha = n.Alpha,
                });
            }
        }
    }

    private static void AddImage(List<UiDrawItem> into, in Node n, UiImage im)
    {
        var item = new UiDrawItem
        {
            Kind = UiDrawKind.Shape,
            Source = n.Obj,
            SortOrder = n.SortOrder,
            Rect = n.Rect,
            Clip = n.Rect,
            Shape = im.shape,
            CornerRadius = MathF.Max(0f, im.cornerRadius) * MathF.Min(n.Scale.X, n.Scale.Y),
            Alpha = n.Alpha,
        };
        if (im is UiFillImage fill)
        {
            if (fill.backgroundColor.a > 0f)
            {
                var bg = item;
                bg.Color = Fade(fill.backgroundColor, n.Alpha);
                into.Add(bg);
            }
            if (fill.fillAmount <= 0f && im.icon == null) return;
            item.IsFill = true;
            item.FillMethod = fill.fillMethod;
            item.FillAmount = fill.fillAmount;
            var r = n.Rect;
            item.Clip = fill.fillMethod switch
            {
                FillMethod.Horizontal => new ScreenRect(r.Min, new Vector2(r.Min.X + r.Width * fill.fillAmount, r.Max.Y)),
                FillMethod.Vertical => new ScreenRect(r.Min, new Vector2(r.Max.X, r.Min.Y + r.Height * fill.fillAmount)),
                _ => r,
            };
        }
        item.Color = Fade(im.color, n.Alpha);
        item.Icon = im.icon;
        item.IconColor = Fade(im.iconColor, n.Alpha);
        into.Add(item);
    }

    private static Color Fade(Color c, float alpha) => alpha >= 1f ? c : c with { a = c.a * alpha };

    // ---- Pointer routing ----------------------------------------------------------------------

    /// <summary>Routes this frame's pointer (runs right after input is sampled).</summary>
    public static void ProcessInput()
    {
        if (GameInput.PointerDown) BeginPress(GameInput.PointerPosition);
        else if (GameInput.PointerUp) EndPress(GameInput.PointerPosition);
        else if (GameInput.PointerHeld && S.PressActive) Drag(GameInput.PointerPosition);
        else if (!GameInput.PointerHeld && S.PressActive == false) PointerOverUi = false;
    }

    /// <summary>Sends a synthetic pointer-down at a screen position to the topmost handler there (as a real press would).</summary>
    public static void SendPointerDown(Vector2 screenPosition) => BeginPress(screenPosition);

    /// <summary>Ends the current press at a screen position; a release over the pressed button clicks it.</summary>
    public static void SendPointerUp(Vector2 screenPosition) => EndPress(screenPosition);

    /// <summary>Sends a pointer-down straight to the handlers of one object (no hit test; the current press is untouched).</summary>
    public static void SendPointerDown(SceneObject target, Vector2 screenPosition) => Deliver(target, PointerEvent.Down, screenPosition);

    /// <summary>Sends a pointer-up straight to the handlers of one object (no hit test, no click).</summary>
    public static void SendPointerUp(SceneObject target, Vector2 screenPosition) => Deliver(target, PointerEvent.Up, screenPosition);

    /// <summary>
    /// Ends the current press if it is on <paramref name="target"/>, without a click: the finger may stay down, but
    /// nothing it does reaches the target again until it is lifted and pressed anew. True when there was one.
    /// </summary>
    public static bool CancelPress(SceneObject target)
    {
        if (!S.PressActive || S.PressTarget != target) return false;
        S.PressActive = false;
        S.PressTarget = null;
        S.PressButtonObject = null;
        Deliver(target, PointerEvent.Up, S.LastDragPosition);
        return true;
    }

    private enum PointerEvent { Down, Drag, Up }

    private static void BeginPress(Vector2 p)
    {
        if (S.PressActive) EndPress(p, allowClick: false);
        var top = RaycastTop(p);
        PointerOverUi = top != null;
        S.PressTarget = top != null ? FindHandlerObject(top) : null;
        S.PressButtonObject = S.PressTarget != null && ButtonOf(S.PressTarget) != null ? S.PressTarget : null;
        S.PressActive = true;
        S.LastDragPosition = p;
        if (S.PressTarget != null) Deliver(S.PressTarget, PointerEvent.Down, p);
    }

    private static void Drag(Vector2 p)
    {
        if (!S.PressActive || p == S.LastDragPosition) return;
        S.LastDragPosition = p;
        if (S.PressTarget != null) Deliver(S.PressTarget, PointerEvent.Drag, p);
    }

    private static void EndPress(Vector2 p) => EndPress(p, allowClick: true);

    private static void EndPress(Vector2 p, bool allowClick)
    {
        if (!S.PressActive) return;
        var target = S.PressTarget;
        var buttonObject = S.PressButtonObject;
        S.PressActive = false;
        S.PressTarget = null;
        S.PressButtonObject = null;
        if (target != null && S.LastDragPosition != p) Deliver(target, PointerEvent.Drag, p);
        if (target != null) Deliver(target, PointerEvent.Up, p);
        if (allowClick && buttonObject != null && Usable(buttonObject))
        {
            var top = RaycastTop(p);
            if (top != null && FindHandlerObject(top) == buttonObject) ButtonOf(buttonObject)?.Click();
        }
    }

    private static bool Usable(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    /// <summary>From the hit object upwards, the first object with a pointer handler or a button.</summary>
    private static SceneObject? FindHandlerObject(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var bs = o.Behaviours;
            for (int i = 0; i < bs.Count; i++)
            {
                var b = bs[i];
                if (b.IsRemoved || !b.Enabled) continue;
                if (b is IPointerHandler || b is UiButton) return o;
            }
            if (HasCanvas(o)) break;
        }
        return null;
    }

    private static UiButton? ButtonOf(SceneObject o)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is UiButton b && !b.IsRemoved && b.Enabled) return b;
        return null;
    }

    private static void Deliver(SceneObject target, PointerEvent kind, Vector2 p)
    {
        if (!Usable(target)) return;
        var bs = target.Behaviours;
        // Index loop: a handler may add behaviours; removals are deferred by the scene.
        for (int i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not IPointerHandler h || !bs[i].IsActiveAndEnabled) continue;
            switch (kind)
            {
                case PointerEvent.Down: h.OnPointerDown(p); break;
                case PointerEvent.Drag: h.OnDrag(p); break;
                case PointerEvent.Up: h.OnPointerUp(p); break;
            }
        }
    }
}
