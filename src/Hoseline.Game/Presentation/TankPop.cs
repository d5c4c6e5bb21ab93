using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Presentation;

/// <summary>
/// Says out loud what happens to the water: every unit gained floats up over the firefighter's head as "+1" (and
/// "FULL" once the tank is), every unit lost (to the jet or to a fire) as "-1", and the tank gauge swells with it.
/// A refill zone fills as the firefighter walks through it, a unit every seventh of a second; without this the
/// only sign was the small count in the corner, and a new player walking on into the fire never saw the unit come
/// and go.
/// </summary>
public sealed class TankPop : Behaviour
{
    public WaterShoot? tank;
    /// <summary>Over whose head the pop floats.</summary>
    public SceneObject? runner;
    /// <summary>The pop; its object is shown while it floats.</summary>
    public UiText? label;
    /// <summary>Swells a little with every change (the tank gauge).</summary>
    public SceneObject? gauge;
    /// <summary>Seconds a pop floats.</summary>
    public float lifetime = 0.9f;
    /// <summary>How far a pop rises in its life, in reference pixels.</summary>
    public float rise = 120f;
    /// <summary>Where over the runner's feet a pop starts, in world units.</summary>
    public float headHeight = 2.3f;
    public float gaugeSwell = 0.12f;
    public Color gainColor = new(0.42f, 0.78f, 1f, 1f);
    public Color lossColor = new(1f, 0.42f, 0.3f, 1f);

    public const string Gain = "+1";
    public const string Full = "+1 FULL";
    public const string Loss = "-1";

    [NotCopied] private int _count = -1;
    [NotCopied] private float _age = -1f;
    [NotCopied] private Color _color;
    [NotCopied] private Color _outline;

    /// <summary>Whether a pop is floating now.</summary>
    public bool Showing => _age >= 0f;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Forget);

    // A level built straight from play (the finish line) fills the tank for itself: no news either.
    private void Forget()
    {
        _count = -1;
        if (_age >= 0f) End();
    }

    protected override void LateUpdate()
    {
        var game = GameManager.Instance;
        tank ??= FindFirst<WaterShoot>();
        runner ??= tank?.SceneObject;
        bool playing = game != null && !game.gameOver && tank != null;
        if (playing)
        {
            int n = tank!.currentStackSize;
            if (_count >= 0 && n != _count) Pop(n > _count, n >= tank.maxStackSize);
            _count = n;
        }
        else
        {
            // What the tank does between levels (filling up for the next one) is no news; a pop under way (the
            // unit a fire took as the level was lost) floats on.
            _count = -1;
        }
        if (_age >= 0f) Float();
    }

    private void Pop(bool gained, bool full)
    {
        if (label == null) return;
        if (_age < 0f) _outline = label.outlineColor;
        _age = 0f;
        _color = gained ? gainColor : lossColor;
        label.text = gained ? (full ? Full : Gain) : Loss;
        label.SceneObject.SetActive(true);
    }

    private void Float()
    {
        _age += GameTime.DeltaTime;
        float t = lifetime > 0f ? _age / lifetime : 1f;
        if (t >= 1f)
        {
            End();
            return;
        }
        if (label != null)
        {
            float a = 1f - t * t;
            label.color = new Color(_color.r, _color.g, _color.b, _color.a * a);
            label.outlineColor = new Color(_outline.r, _outline.g, _outline.b, _outline.a * a);
            if (runner != null && TryScreenPoint(runner.Position + new Vector3(0f, headHeight, 0f), out var at))
            {
                float scale = Canvas.ScaleFor(Screen.Width, Screen.Height);
                // Quick off the head, then easing out as it fades.
                float up = rise * scale * (1f - (1f - t) * (1f - t));
                // Over a firefighter at the curb, the words would hang off the window's edge.
                float half = MathF.Min(EstimatedWidth(label.text, label.fontSize) * scale * 0.5f, Screen.Width * 0.5f);
                float x = Math.Clamp(at.X, half, Screen.Width - half);
                label.SceneObject.Position = new Vector3(x, at.Y + up, 0f);
            }
        }
        if (gauge != null) gauge.LocalScale = Vector3.One * (1f + gaugeSwell * (1f - t));
    }

    // How wide a short bold line of this text is, a little over rather than under (bold digits, capitals and
    // signs run about 0.7 of the size wide, a space about a third).
    internal static float EstimatedWidth(string text, float fontSize)
    {
        float w = 0f;
        foreach (char c in text) w += c == ' ' ? 0.36f : 0.72f;
        return w * fontSize;
    }

    private void End()
    {
        _age = -1f;
        if (label != null)
        {
            label.SceneObject.SetActive(false);
            label.outlineColor = _outline;
        }
        if (gauge != null) gauge.LocalScale = Vector3.One;
    }

    /// <summary>Where a world point shows on the screen (pixels, origin bottom left), if it lies ahead of the camera.</summary>
    public static bool TryScreenPoint(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var cam = Camera.main;
        if (cam == null) return false;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return WorldDrawList.WorldToScreen(WorldDrawList.ViewProjectionOf(cam, w, h), world, w, h, out screen);
    }
}
