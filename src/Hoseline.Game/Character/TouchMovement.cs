/*
 * Each frame, Update turns the pointer's movement into one of four directions or none, held in
 * direction and delta, which SwipeJoystick reads to steer. Awake registers the first live reader
 * as Instance and keeps it across scene loads. Start clears the state and takes the GameManager,
 * without which Update does nothing.
 */
using Hoseline.Game.Flow;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Game.Character;

public enum InputType { Touch = 0, Arrows = 1, Mouse = 2 }

public enum Direction { left = 0, right = 1, up = 2, down = 3, none = 4 }

/// <summary>A persistent swipe reader: classifies the first touch's movement into a direction while a level is played.</summary>
public sealed class TouchMovement : Platform.Scene.Behaviour
{
    public static TouchMovement? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<TouchMovement> TheInstance = new(nameof(Instance));

    public Direction direction;
    public float minMovement = 0.1f;
    public bool useTouch;
    public InputType inputType;
    public GameManager? game;
    public float maxDelta = 5f;
    public float delta;

    // Declared, serve no reported value.
    public System.Numerics.Vector2 lastPos;
    public float xMovement, yMovement;
    public System.Numerics.Vector2 deltaPos;

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not unregister the reader that stays.
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        inputType = InputType.Touch;
        useTouch = true;
        if (Instance.Exists() && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.SurviveSceneLoad();
    }

    protected override void Start()
    {
        delta = 0f;
        direction = Direction.none;
        game = GameManager.Instance;
    }

    protected override void Update()
    {
        // Once the game is over, direction and delta keep their last values.
        if (game == null || game.gameOver) return;
        if (!GameInput.PointerHeld)
        {
            delta = 0f;
            direction = Direction.none;
            return;
        }
        var d = GameInput.TouchCount > 0 ? GameInput.GetTouch(0).DeltaPosition : GameInput.PointerDelta;
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        // Both tests are strict: a move of (0.3, -0.5) gives down, while (0.3, 0.3) matches
        // neither branch and gives none.
        if (ax > minMovement && ax > ay)
        {
            direction = d.X >= 0f ? Direction.right : Direction.left;
            Haptics.Play(HapticPattern.Selection);
        }
        else if (ay > minMovement && ay > ax)
        {
            direction = d.Y > 0f ? Direction.up : Direction.down;
            Haptics.Play(HapticPattern.Selection);
        }
        else
        {
            // A finger held still also lands here; SwipeJoystick ignores none and keeps its last
            // input, so the runner goes on.
            direction = Direction.none;
        }
        // Full strength whatever the swipe's length: SwipeJoystick divides delta by maxDelta, here
        // 5 / 5 = 1.
        delta = maxDelta;
    }
}
