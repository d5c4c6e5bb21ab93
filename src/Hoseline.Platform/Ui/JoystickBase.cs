using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Ui;

/// <summary>
/// The on-screen joystick base: a background circle, a handle that follows the finger, a dead zone, axis options and
/// snapping. Put it on an object whose raycast-target image covers the area that takes the finger; the background
/// (with a <see cref="UiRect"/>) and the handle (a child of the background, with a <see cref="UiRect"/>) are set in the scene.
/// </summary>
public class JoystickBase : Behaviour, IPointerHandler
{
    /// <summary>How far the handle may travel, in background radii.</summary>
    public float handleRange = 1f;
    /// <summary>Input lengths up to this value count as zero.</summary>
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public SceneObject? background;
    public SceneObject? handle;
    [NotCopied] protected Vector2 input;

    // sin(22.5°): with both axes in use, an axis snaps to ±1 when the input lies within 67.5° of it (eight directions).
    private const float SnapThreshold = 0.38268343f;

    /// <summary>The input's x after snapping, in [-1, 1].</summary>
    public float Horizontal => snapX ? Snap(input.X, input.Y) : input.X;
    /// <summary>The input's y after snapping, in [-1, 1].</summary>
    public float Vertical => snapY ? Snap(input.Y, input.X) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);
    /// <summary>The raw input (before snapping); zero while not touched.</summary>
    public Vector2 Input => input;

    protected UiRect? BackgroundRect => background?.Get<UiRect>();
    protected UiRect? HandleRect => handle?.Get<UiRect>();

    protected internal override void Start()
    {
        // The handle travels around the background's centre.
        if (HandleRect is { } h)
        {
            h.anchorMin = h.anchorMax = new Vector2(0.5f);
            h.pivot = new Vector2(0.5f);
            h.anchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void OnDisable()
    {
        // A hidden joystick reports nothing, even if the finger that held it never came up.
        ResetInput();
    }

    /// <summary>A press on the joystick's area counts as a drag at that point.</summary>
    public virtual void OnPointerDown(Vector2 screenPosition) => OnDrag(screenPosition);

    public virtual void OnDrag(Vector2 screenPosition)
    {
        var bg = BackgroundRect;
        if (bg == null) return;
        var r = bg.ScreenRect;
        var radius = r.Size * 0.5f;
        if (radius.X <= 0f || radius.Y <= 0f) return;
        var v = (screenPosition - r.Center) / radius;
        if (axisOptions == AxisOptions.Horizontal) v.Y = 0f;
        else if (axisOptions == AxisOptions.Vertical) v.X = 0f;
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) v = Vector2.Zero;
        float len = v.Length();
        if (len <= MathF.Abs(deadZone)) v = Vector2.Zero;
        else if (len > 1f) v /= len;
        input = v;
        PlaceHandle();
    }

    public virtual void OnPointerUp(Vector2 screenPosition) => ResetInput();

    private void ResetInput()
    {
        input = Vector2.Zero;
        if (HandleRect is { } h) h.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Puts the handle at input × radius × handle range from the background's centre.</summary>
    private void PlaceHandle()
    {
        var h = HandleRect;
        var bg = BackgroundRect;
        if (h == null || bg == null) return;
        var localRadius = bg.RectSize * 0.5f;
        h.anchoredPosition = input * localRadius * MathF.Abs(handleRange);
    }

    private float Snap(float value, float other)
    {
        if (value == 0f) return 0f;
        if (axisOptions != AxisOptions.Both) return MathF.Sign(value);
        float len = MathF.Sqrt(value * value + other * other);
        return MathF.Abs(value) >= len * SnapThreshold ? MathF.Sign(value) : 0f;
    }

    /// <summary>Moves the background so that its centre lies at a screen point (a floating joystick follows the finger).</summary>
    protected void MoveBackgroundTo(Vector2 screenPosition) => BackgroundRect?.SetScreenCenter(screenPosition);
}
