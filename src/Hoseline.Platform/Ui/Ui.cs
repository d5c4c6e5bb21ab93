using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Ui;

// API CONTRACT (placeholder bodies where marked): the interface toolkit fills these in, keeping the names.

/// <summary>The root of an interface tree, laid out for a 1080×1920 portrait reference and scaled to the window.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);
    /// <summary>Drawing order between canvases: higher is on top.</summary>
    public int sortOrder;
}

/// <summary>
/// A rectangle in its parent's rectangle: anchors and pivot in [0, 1] of the parent (0,0 = bottom-left),
/// an offset of the pivot from the anchor point and a size, both in reference pixels.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}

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
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image filled from one side to <see cref="fillAmount"/> (0 to 1).</summary>
public sealed class UiFillImage : UiImage
{
    private float _fill = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public Color backgroundColor = new(0, 0, 0, 0.35f);
    public float fillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

public enum TextAlign { Left, Center, Right }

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
    public void Click() { if (interactable) foreach (var a in onClick.ToArray()) a(); }
}

/// <summary>One element under a point, topmost first.</summary>
public readonly record struct UiHit(SceneObject sceneObject, UiImage image);

/// <summary>Pointer events delivered to behaviours of interface objects.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 screenPosition);
    void OnDrag(Vector2 screenPosition);
    void OnPointerUp(Vector2 screenPosition);
}

/// <summary>Hit testing and pointer routing for every canvas of the playing scene.</summary>
public static class UiSystem
{
    /// <summary>All raycast targets under <paramref name="screenPosition"/>, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<UiHit> into) { }

    /// <summary>Sends a synthetic pointer-down at a screen position to the topmost handler there.</summary>
    public static void SendPointerDown(Vector2 screenPosition) { }
    public static void SendPointerUp(Vector2 screenPosition) { }
    public static void SendDrag(Vector2 screenPosition) { }
}

public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>The on-screen joystick base: a background, a handle, dead zone, axis options and snapping.</summary>
public class JoystickBase : Behaviour, IPointerHandler
{
    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public SceneObject? background;
    public SceneObject? handle;
    [NotCopied] protected Vector2 input;
    public float Horizontal => snapX ? MathF.Sign(input.X) : input.X;
    public float Vertical => snapY ? MathF.Sign(input.Y) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);
    public virtual void OnPointerDown(Vector2 screenPosition) { }
    public virtual void OnDrag(Vector2 screenPosition) { }
    public virtual void OnPointerUp(Vector2 screenPosition) { input = Vector2.Zero; }
}
