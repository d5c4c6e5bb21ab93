using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Hazards;

/// <summary>
/// Slides its prop back and forth between two boundary points at a constant speed while a level is played, and
/// stops for good (where it is) when the level is won. A prop placed with a random start begins anywhere between them.
/// </summary>
public sealed class MoveBetweenPoints : Behaviour
{
    /// <summary>Phase per second: one boundary to the other takes 1 / moveSpeed seconds.</summary>
    public float moveSpeed = 1f;
    /// <summary>Starts at a random point between the boundaries instead of at its placement.</summary>
    public bool randomStart;
    public GameManager? game;
    public SceneObject? leftBoundary;
    public SceneObject? rightBoundary;
    public float t;
    // Set at start and read by nothing.
    public int dir;
    public Vector3 startPos;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, LevelEnd);

    protected override void Start()
    {
        game = GameManager.Instance;
        dir = GameRandom.Value > 0.5f ? 1 : -1;
        startPos = SceneObject.Position;
        if (randomStart)
        {
            t = GameRandom.Value;
            if (leftBoundary != null && rightBoundary != null)
                SceneObject.Position = Vector3.Lerp(leftBoundary.Position, rightBoundary.Position, t);
        }
    }

    protected override void Update()
    {
        if (game == null || game.gameOver) return;
        if (leftBoundary == null || rightBoundary == null) return;
        t += Context.Time.DeltaTime * moveSpeed;
        // Kept within one back-and-forth, so a prop left running for hours does not lose precision.
        if (t >= 2f) t -= 2f * MathF.Floor(t / 2f);
        SceneObject.Position = Vector3.Lerp(leftBoundary.Position, rightBoundary.Position, MathUtil.PingPong(t, 1f));
    }

    /// <summary>The level is won: the prop stays where it is from now on.</summary>
    public void LevelEnd() => Remove(this);
}

/// <summary>
/// Spins its prop on every physics step: about its own axes by <see cref="directionVector"/> × <see cref="speed"/>
/// degrees a second, or, with <see cref="fixOneAxis"/>, about the vertical only.
/// </summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Degrees a second about each axis, before <see cref="speed"/>.</summary>
    public Vector3 directionVector;
    /// <summary>Multiplies <see cref="directionVector"/>.</summary>
    public int speed = 1;
    public bool fixOneAxis;
    public bool optionTwo;
    public Vector3 fixAxis;
    public float x, y, z;
    public GameManager? game;
    public bool randomStart;

    protected override void Start()
    {
        if (randomStart)
        {
            int n = GameRandom.Range(0, 360);
            SceneObject.LocalEulerAngles += directionVector * n;
        }
        game = GameManager.Instance;
    }

    protected override void FixedUpdate()
    {
        float dt = Context.Time.DeltaTime;
        var o = SceneObject;
        if (!fixOneAxis)
        {
            o.Rotate(directionVector * (speed * dt));
            return;
        }
        if (optionTwo)
        {
            y = MathUtil.ToEuler(o.Rotation).Y;
            o.LocalRotation = MathUtil.Euler(0f, y + dt * speed, 0f);
            return;
        }
        // Upright, with a yaw taken from the y part of the current rotation (a number in [-1, 1], not an angle).
        float q = o.Rotation.Y;
        o.Rotation = MathUtil.Euler(0f, dt * speed * q, 0f);
    }
}

/// <summary>Hides its own object the moment the finger (or the left mouse button) goes down.</summary>
public sealed class DisableOnTouch : Behaviour
{
    protected override void Update()
    {
        if (GameInput.GetMouseButtonDown(0)) SceneObject.SetActive(false);
    }
}

/// <summary>
/// Holds the frame rate under <see cref="MaxFrames"/> by sleeping at the end of each frame tick. The sleep is what
/// is left of the frame's share once the work since the last sleep is counted (a frame time would count the last
/// sleep too, and the frames would alternate long and short); deadlines follow one another by exactly one share, so
/// rounding a sleep to whole milliseconds does not add up over many frames.
/// </summary>
public sealed class FrameRateLimiter : Behaviour
{
    public float MaxFrames = 9999f;

    [NotCopied] private bool _pacing;
    [NotCopied] private double _deadline;

    protected override void Update()
    {
        if (MaxFrames < 4f || float.IsNaN(MaxFrames)) MaxFrames = 4f;
        if (MaxFrames >= 60f)
        {
            _pacing = false;
            return;
        }
        var clock = RealClock.Current;
        double share = 1.0 / MaxFrames;
        double now = clock.Now;
        // The first paced frame began one frame time ago.
        _deadline = _pacing ? _deadline + share : now - GameTime.UnscaledDeltaTime + share;
        _pacing = true;
        double wait = _deadline - now;
        if (wait < 0)
        {
            // A frame that ran late starts the count again rather than rushing the next ones.
            _deadline = now;
            return;
        }
        int ms = (int)(wait * 1000.0);
        if (ms >= 1) clock.Sleep(ms);
    }

    protected override void OnDisable() => _pacing = false;
}
