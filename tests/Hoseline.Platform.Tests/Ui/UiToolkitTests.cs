/*
 * Exercises UI layout, hit testing, pointer events and the draw list by building small canvases
 * and comparing the results with pixel values worked out by hand. NewCanvas and Element build the
 * trees, and AssertRect compares rectangles. Input arrives either through Host.Frame, which plays
 * a frame with scripted input, or straight through the static UiSystem.SendPointer calls. Where a
 * test does not set Screen itself, the numbers rest on a 540×960 window against a 1080×1920
 * reference, so one canvas unit is half a pixel and the centre is (270, 480).
 */
using System.Numerics;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Platform.Tests.Ui;

public class UiToolkitTests : EngineTest
{
    internal static SceneObject NewCanvas(int sortOrder = 0)
    {
        var o = new SceneObject("canvas");
        o.Add(new Canvas { sortOrder = sortOrder });
        return o;
    }

    /// <summary>
    /// Position and size are in canvas units, and the expected rectangles show that the pivot lands
    /// on the anchor: anchor (1, 1) measures from the element's top right corner, anchor (0.5, 0.5)
    /// from its middle. Pass image: false when another graphic is added, since a UiImage would be a
    /// raycast target and a draw item of its own.
    /// </summary>
    internal static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool image = true)
    {
        var o = new SceneObject(name, parent);
        o.Add(new UiRect()).Place(anchor, position, size);
        if (image) o.Add(new UiImage());
        return o;
    }

    /// <summary>
    /// Writes each event as text so that order and coordinates can be compared in one assertion.
    /// Whole-number pixels keep the strings free of decimals.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(Vector2 p) => events.Add($"down {p.X},{p.Y}");
        public void OnDrag(Vector2 p) => events.Add($"drag {p.X},{p.Y}");
        public void OnPointerUp(Vector2 p) => events.Add($"up {p.X},{p.Y}");
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1000, 1000, 1000f / 1920f)] // wider than 9:16: the height decides, the canvas grows sideways
    [InlineData(2160, 1920, 1f)]
    public void Layout_scales_the_reference_to_the_window_and_keeps_edge_anchors_on_the_edges(int w, int h, float s)
    {
        Screen.Width = w;
        Screen.Height = h;
        var canvas = NewCanvas();
        var bottomLeft = Element(canvas, "bl", new Vector2(0, 0), new Vector2(100, 200), new Vector2(200, 100));
        // The negative offset pulls the element inwards from the top right corner. Its far edge is
        // 10 units from the window's edge and its near edge 10 + 100 = 110 across and 10 + 50 = 60
        // down.
        var topRight = Element(canvas, "tr", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var fill = new SceneObject("fill", canvas);
        fill.Add(new UiRect()).Stretch();
        // Nested under a stretched parent, so a wrong parent rectangle would show up here and
        // again in the element inside it.
        var centre = Element(fill, "centre", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var inner = Element(centre, "inner", new Vector2(0, 0), new Vector2(10, 10), new Vector2(20, 20));

        Assert.Equal(s, canvas.Get<Canvas>()!.scaleFactor, 4);
        AssertRect(new Vector2(100, 200) * s, new Vector2(300, 300) * s, bottomLeft.Get<UiRect>()!.ScreenRect);
        AssertRect(new Vector2(w - 110 * s, h - 60 * s), new Vector2(w - 10 * s, h - 10 * s), topRight.Get<UiRect>()!.ScreenRect);
        AssertRect(Vector2.Zero, new Vector2(w, h), fill.Get<UiRect>()!.ScreenRect);
        var c = new Vector2(w, h) / 2;
        AssertRect(c - new Vector2(200 * s), c + new Vector2(200 * s), centre.Get<UiRect>()!.ScreenRect);
        // The parent's lower left corner is c - 200s. An offset of 10 units gives c - 190s, and a
        // size of 20 gives c - 170s.
        AssertRect(c - new Vector2(190 * s), c - new Vector2(170 * s), inner.Get<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Local_scale_scales_around_the_pivot_and_world_positions_are_screen_pixels()
    {
        var canvas = NewCanvas(); // 540×960 window: half scale
        var a = Element(canvas, "a", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        a.LocalScale = new Vector3(2, 2, 1);
        // 100 units × local scale 2 × canvas scale 0.5 = 100 pixels, spread evenly around (270,
        // 480) because the pivot is the centre.
        AssertRect(new Vector2(220, 430), new Vector2(320, 530), a.Get<UiRect>()!.ScreenRect);

        var target = Element(canvas, "target", new Vector2(1, 1), new Vector2(-100, -100), new Vector2(50, 50));
        var coin = Element(canvas, "coin", new Vector2(0, 0), new Vector2(100, 100), new Vector2(50, 50));
        // Place left the two pivots on opposite corners. Positions are pivot positions, so the
        // rectangles only coincide after the move if both elements share a pivot.
        target.Get<UiRect>()!.pivot = coin.Get<UiRect>()!.pivot = new Vector2(0.5f);
        UiSystem.Layout();
        Assert.Equal(new Vector2(270, 480), Xy(a.Position));
        // A coin image glides in world space onto the target's position: the next layout draws it there.
        coin.Position = target.Position;
        UiSystem.Layout();
        AssertRect(target.Get<UiRect>()!.ScreenRect.Min, target.Get<UiRect>()!.ScreenRect.Max, coin.Get<UiRect>()!.ScreenRect);
        // Resizing the window keeps it on the same anchor-relative place.
        Screen.Width = 1080;
        Screen.Height = 1920;
        UiSystem.Layout();
        // The coin's pivot was moved to (540 - 50, 960 - 50) = (490, 910) pixels, which is 980 and
        // 1820 units from its own bottom left anchor. At scale 1 these become the same number of
        // pixels.
        Assert.Equal(new Vector2(980, 1820), coin.Get<UiRect>()!.ScreenPivot);
    }

    [Fact]
    public void Hits_come_topmost_first_by_canvas_order_then_tree_order_and_skip_what_cannot_be_hit()
    {
        // The higher sortOrder lies on top, so despite the names this canvas is hit before the
        // other one.
        var back = NewCanvas(sortOrder: 5);
        var front = NewCanvas(sortOrder: 1);
        var p = new Vector2(270, 480);
        var low = Element(back, "low", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var high = Element(back, "high", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var child = Element(low, "child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        Element(front, "under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        Element(back, "noTarget", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).Get<UiImage>()!.raycastTarget = false;
        Element(back, "hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).SetActive(false);
        var group = Element(back, "group", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        group.Add(new CanvasGroup { blocksRaycasts = false });
        // The centre is at (315, 525) with a radius of 50 pixels. The point p is 45 pixels away on
        // both axes, about 63.6 in a straight line, so it is inside the box but outside the disc.
        var circle = Element(back, "circle", new Vector2(0.5f, 0.5f), new Vector2(90, 90), new Vector2(200, 200));
        circle.Get<UiImage>()!.shape = ImageShape.Circle; // its bounding box covers p, the disc does not
        new SceneObject("label", high).Add(new UiText { text = "not a target" });

        var hits = new List<UiHit>();
        UiSystem.RaycastAll(p, hits);
        // Later siblings cover earlier ones along with their children, and a child covers its
        // parent: hence high, then child, then low.
        Assert.Equal(new[] { "high", "child", "low", "under" }, hits.Select(x => x.sceneObject.Name));
        // The list still holds the four earlier hits, so the empty result also proves that
        // RaycastAll clears it first.
        UiSystem.RaycastAll(new Vector2(5, 5), hits);
        Assert.Empty(hits);
        Assert.True(UiSystem.IsPointerOverUi(p));
        Assert.Equal(high, UiSystem.RaycastTop(p));
    }

    public static TheoryData<bool, bool, Vector2, int> ClickCases => new()
    {
        // interactable, press on the button's own child image, release point, clicks expected
        { true, false, new Vector2(270, 480), 1 },
        { true, true, new Vector2(270, 480), 1 },
        { false, false, new Vector2(270, 480), 0 },
        { true, false, new Vector2(10, 10), 0 },   // dragged off before release
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_press_and_release_over_a_clickable_button_clicks_it(bool interactable, bool onChild, Vector2 release, int expected)
    {
        var canvas = NewCanvas();
        var b = Element(canvas, "button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        var button = b.Add(new UiButton { interactable = interactable });
        // With raycastTarget on, the icon is the topmost hit at the centre, and the press has to
        // find its way up to the button. With it off, the button's own image is hit.
        Element(b, "icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).Get<UiImage>()!.raycastTarget = onChild;
        int clicks = 0;
        button.onClick.Add(() => clicks++);

        Host.Frame(i => i.Press(new Vector2(270, 480)));
        Assert.True(UiSystem.PointerOverUi);
        // Holds for the non-interactable row too: such a button still takes the press and only the
        // click is withheld.
        Assert.Equal(b, UiSystem.PressTarget);
        Host.Frame(i => i.MoveTo(release));
        Host.Frame(i => i.Release());
        Assert.Equal(expected, clicks);
        // PointerOverUi is checked after one more frame without input, once the release has been
        // handled.
        Host.Frame();
        Assert.False(UiSystem.PointerOverUi);

        // Synthetic events take the same path.
        UiSystem.SendPointerDown(new Vector2(270, 480));
        UiSystem.SendPointerUp(release);
        // The counter is not reset, so the total doubles. With the release at (10, 10) it stays 0
        // even though no move was sent in between.
        Assert.Equal(expected * 2, clicks);
    }

    [Fact]
    public void An_element_over_a_button_takes_the_press_and_nothing_is_clicked()
    {
        var canvas = NewCanvas();
        var b = Element(canvas, "button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        int clicks = 0;
        b.Add(new UiButton()).onClick.Add(() => clicks++);
        // A sibling rather than a child of the button, so the press it takes does not pass on to
        // the button as the icon's does.
        Element(canvas, "cover", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        UiSystem.SendPointerDown(new Vector2(270, 480));
        UiSystem.SendPointerUp(new Vector2(270, 480));
        Assert.Equal(0, clicks);
        Assert.True(UiSystem.PointerOverUi);
    }

    [Fact]
    public void Pointer_handlers_get_the_press_its_drags_and_the_release_also_off_their_area()
    {
        var canvas = NewCanvas();
        var area = Element(canvas, "area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var rec = area.Add(new Recorder());
        Host.Frame(i => i.Press(new Vector2(270, 480)));
        Host.Frame(); // no movement: no drag
        Host.Frame(i => i.MoveTo(new Vector2(500, 900)));
        // The release names no point; the handler gets the last pointer position, (500, 900),
        // although the area only spans (220, 430) to (320, 530).
        Host.Frame(i => i.Release());
        Host.Frame(i => i.Press(new Vector2(10, 10))); // off every element
        Host.Frame(i => i.Release());
        Assert.Equal(new[] { "down 270,480", "drag 500,900", "up 500,900" }, rec.events);

        rec.events.Clear();
        // This overload names its target directly, so the event arrives even though (0, 0) lies
        // outside the area.
        UiSystem.SendPointerDown(area, default);
        UiSystem.SendPointerUp(area, default);
        Assert.Equal(new[] { "down 0,0", "up 0,0" }, rec.events);
    }

    [Fact]
    public void The_draw_list_follows_drawing_order_with_pixels_fills_and_fades()
    {
        // Created first but sorted last, so the draw list must follow sortOrder and not creation
        // order.
        var top = NewCanvas(sortOrder: 2);
        var bottom = NewCanvas(sortOrder: 0);
        var bar = Element(bottom, "bar", new Vector2(0, 0), Vector2.Zero, new Vector2(400, 100), image: false);
        bar.Add(new UiFillImage { fillAmount = 0.25f, shape = ImageShape.Rounded, cornerRadius = 20, color = Color.Red });
        var title = Element(top, "title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200), image: false);
        title.Add(new UiText { text = "Hoseline", fontSize = 80 });
        title.Add(new CanvasGroup { alpha = 0.5f });
        var hiddenLabel = Element(top, "empty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), image: false);
        hiddenLabel.Add(new UiText { text = "" });

        var items = new List<UiDrawItem>();
        UiSystem.BuildDrawList(items);
        // The fill image gives two items, background and fill, and the title one. The empty text
        // gives none.
        Assert.Equal(3, items.Count);
        var (bg, fill, text) = (items[0], items[1], items[2]);
        Assert.False(bg.IsFill);
        Assert.True(fill.IsFill);
        AssertRect(Vector2.Zero, new Vector2(200, 50), fill.Rect);
        // The fill keeps the full 200×50 rectangle and only its clip shrinks, to 0.25 × 200 = 50
        // pixels wide.
        AssertRect(Vector2.Zero, new Vector2(50, 50), fill.Clip);
        Assert.Equal(10f, fill.CornerRadius, 4);
        Assert.Equal(Color.Red, fill.Color);
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Equal("Hoseline", text.Text);
        // Font size and corner radius scale with the canvas: 80 becomes 40 and 20 becomes 10.
        Assert.Equal(40f, text.FontSize, 4);
        Assert.Equal(0.5f, text.Color.a, 4);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Compares corners by distance, with a tolerance of 0.01 pixel, because scales such as
    /// 1000/1920 leave rounding errors that exact equality would reject.
    /// </summary>
    internal static void AssertRect(Vector2 min, Vector2 max, ScreenRect r)
    {
        Assert.True(Vector2.Distance(min, r.Min) < 0.01f && Vector2.Distance(max, r.Max) < 0.01f,
            $"expected {min}-{max}, got {r.Min}-{r.Max}");
    }
}
