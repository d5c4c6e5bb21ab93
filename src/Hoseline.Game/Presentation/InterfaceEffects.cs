/*
 * Small self-contained behaviours that animate colour, position or scale on the object they sit
 * on, sharing no state with each other. Fade, BtnPulse, ExpandByTime and GrowOnActivation prepare
 * their starting state in OnEnable, so showing the object again prepares it again, while
 * ShineImage takes its start position once, in Awake. Apart from Fade, which changes only when
 * enabled or called, they advance one step per Update. ShineImage and ExpandByTime fetch the
 * GameManager in Start and read its gameOver flag each frame; without a manager they run on
 * regardless.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Presentation;

/// <summary>Clears an image and its labels when shown; play start restores the image.</summary>
public sealed class Fade : Behaviour
{
    public UiText[] textToFade = Array.Empty<UiText>();
    public UiImage? imgFade;
    public float speed = 2f;

    protected override void Awake() => imgFade = Get<UiImage>();

    protected override void OnEnable()
    {
        // Without an image the labels are left as they are too.
        if (imgFade == null) return;
        imgFade.color = new Color(1f, 1f, 1f, 0f);
        foreach (var t in textToFade)
            if (t != null) t.color = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>
    /// Makes the image opaque white again; the labels cleared in OnEnable stay transparent.
    /// </summary>
    public void DisableCoro()
    {
        if (imgFade != null) imgFade.color = new Color(1f, 1f, 1f, 1f);
    }
}

/// <summary>Sweeps a shine across an element, over and over, from startPos to the mirrored position.</summary>
public sealed class ShineImage : Behaviour
{
    public bool moveUp;
    public bool stopOnGameOver;
    public GameManager? game;
    public float moveSpeed;
    public UiRect? rect;
    /// <summary>
    /// Must be negative on the axis of travel, since the sweep ends at its negation: from X = -200
    /// it runs to just past 200, then starts over.
    /// </summary>
    public Vector2 startPos;

    protected override void Awake()
    {
        rect = Get<UiRect>();
        if (rect != null) rect.anchoredPosition = startPos;
    }

    protected override void Start() => game = GameManager.Instance;

    protected override void Update()
    {
        if (rect == null) return;
        if (stopOnGameOver && game != null && game.gameOver)
        {
            // Parked at the start while the game is over, so the sweep begins afresh when play
            // resumes.
            rect.anchoredPosition = startPos;
            return;
        }
        float step = moveSpeed * GameTime.DeltaTime;
        if (moveUp)
        {
            if (rect.anchoredPosition.Y > -startPos.Y) rect.anchoredPosition = startPos;
            rect.anchoredPosition += new Vector2(0f, step);
        }
        else
        {
            if (rect.anchoredPosition.X > -startPos.X) rect.anchoredPosition = startPos;
            rect.anchoredPosition += new Vector2(step, 0f);
        }
    }
}

/// <summary>Makes an object breathe: grows and shrinks its scale per frame tick, with optional pauses between bursts.</summary>
public sealed class BtnPulse : Behaviour
{
    public bool combo;
    public float approachSpeed = 0.02f;
    public float growthBound = 2f;
    public float shrinkBound = 0.5f;
    public float currentRatio = 1f;
    /// <summary>
    /// Turns on the pauses: after waitCounter growths the pulse rests for waitSeconds.
    /// </summary>
    public bool wait;
    public int counter;
    public int waitCounter = 3;
    public float waitSeconds = 2f;
    public SceneObject? targetObject;
    public bool grow = true;
    public bool shrink;
    public float epsilon = 0.01f;
    public float timer;
    public Vector3 scaleVector = Vector3.One;
    public bool otherScale;

    protected override void Awake() => targetObject = SceneObject;

    protected override void OnEnable()
    {
        timer = 0f;
        counter = 0;
        // A combo object grows from nothing each time it is shown. If it was hidden with shrink
        // still set, the first Update finds the ratio already below shrinkBound and switches to
        // growing.
        if (combo) currentRatio = 0f;
        scaleVector = otherScale ? (targetObject ?? SceneObject).LocalScale : Vector3.One;
    }

    protected override void Update()
    {
        var target = targetObject ?? SceneObject;
        // The count rises at the top of a growth, so the rest is spent at full size, before the
        // shrink.
        if (wait && counter >= waitCounter)
        {
            timer += GameTime.DeltaTime;
            if (timer > waitSeconds)
            {
                timer = 0f;
                counter = 0;
                // A combo object hides itself after the rest; any other stays active and carries
                // on with the shrink.
                SceneObject.SetActive(!combo);
            }
            return;
        }
        if (grow)
        {
            Approach(target, growthBound);
            // Within epsilon counts as arrived: with the defaults, growth turns round above 1.99
            // and shrinking below 0.51.
            if (currentRatio > growthBound - epsilon)
            {
                grow = false;
                shrink = true;
                if (wait) counter += 1;
            }
            return;
        }
        if (shrink)
        {
            Approach(target, shrinkBound);
            if (!(currentRatio < shrinkBound + epsilon)) return;
        }
        else
        {
            target.LocalScale = scaleVector * shrinkBound;
        }
        grow = true;
        shrink = false;
    }

    private void Approach(SceneObject target, float bound)
    {
        // The step is not multiplied by frame time, so the pace follows the frame rate.
        currentRatio = Configbtn.MoveTowards(currentRatio, bound, approachSpeed);
        target.LocalScale = scaleVector * currentRatio;
    }
}

/// <summary>Grows an object up to a target scale (spreading water); fire touching it stops the growth.</summary>
public sealed class ExpandByTime : Behaviour
{
    public bool keepAlive;
    public float growSpeed;
    public Vector3 scaleVector;
    public Vector3 maxScale;
    public GameManager? game;

    /// <summary>How high above the ground an expanding object is held while it grows.</summary>
    public const float AboveGround = 0.45f;

    protected override void OnEnable()
    {
        var ground = FindWithTag("Ground");
        if (ground != null)
        {
            var p = SceneObject.Position;
            SceneObject.Position = new Vector3(p.X, ground.Position.Y + AboveGround, p.Z);
        }
    }

    protected override void Start() => game = GameManager.Instance;

    protected override void Update()
    {
        if (game != null && game.gameOver) return;
        var s = SceneObject.LocalScale;
        // Stops near the target rather than exactly on it: with maxScale 3 on each axis, 2.8 gives
        // 0.12 and still grows, 2.85 gives 0.0675 and ends. The X test ends growth that stepped
        // past the target. Only this component is removed; the object keeps its size.
        if (Vector3.DistanceSquared(s, maxScale) > 0.1f && maxScale.X > s.X)
            SceneObject.LocalScale = s + scaleVector * growSpeed * GameTime.DeltaTime;
        else
            Remove(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Fire") && !keepAlive) Remove(this);
    }
}

/// <summary>Grows an object from a start size every time it is shown.</summary>
public sealed class GrowOnActivation : Behaviour
{
    public float maxScale;
    public float startScale;
    public float growSpeed = 2f;

    protected override void OnEnable() => SceneObject.LocalScale = new Vector3(startScale);

    protected override void Update()
    {
        // X stands for all three axes, which start equal and grow equally. The last step is not
        // clamped, so the size can end slightly above maxScale.
        if (SceneObject.LocalScale.X < maxScale)
            SceneObject.LocalScale += new Vector3(growSpeed * GameTime.DeltaTime);
    }
}
