using System.Collections;
using System.Globalization;
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Profile;

/// <summary>
/// A coin in the world: rises for a second, flies to the runner, pays one coin when within a unit, follows the
/// runner for another half second and hides. Pooled: hiding resets it for the next showing.
/// </summary>
public sealed class Coin : Behaviour
{
    public SceneObject? target;
    public int speed = 20;
    /// <summary>
    /// Seconds since the coin was shown; from payment on, seconds since it was paid.
    /// </summary>
    public float timer;
    public bool collected;
    public GameManager? game;

    protected override void OnEnable()
    {
        if (target == null) target = FindWithTag("Player");
        collected = false;
    }

    protected override void OnDisable() => timer = 0f;

    protected override void Start() => game = GameManager.Instance;

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        timer += dt;
        if (timer < 1f && !collected)
        {
            var p = SceneObject.LocalPosition;
            SceneObject.LocalPosition = new Vector3(p.X, p.Y + speed / 2f * dt, p.Z);
            return;
        }
        // Payment set the timer back to zero, so this measures the half second after it. The rest
        // of the update still runs in the hiding frame, but collected stays true until the next
        // enable, so no second coin is paid.
        if (timer > 0.5f && collected) SceneObject.SetActive(false);
        if (!target.Exists()) target = FindWithTag("Player");
        if (target == null) return;
        var to = target.Position;
        var at = SceneObject.Position;
        if (Vector3.DistanceSquared(at, to) < 1f && !collected)
        {
            collected = true;
            Get<SoundSource>()?.Play();
            (game ?? GameManager.Instance)?.OnCoinCollect(1);
            timer = 0f;
        }
        else
        {
            SceneObject.Position = MoveTowards(at, to, speed * dt);
        }
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // Landing exactly on the target when it is within one step keeps the coin from
        // overshooting and jittering. With a step of 0.3, a target 10 away brings it 0.3 closer,
        // and one 0.2 away is reached.
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }
}

/// <summary>A reward diamond on the interface: bursts out, then flies to the coin meter and pays one coin.</summary>
public sealed class AnimateToCorner : Behaviour
{
    public SceneObject? meter;
    public WaitForEndOfFrame waitFrame = WaitForEndOfFrame.Instance;
    public WaitForRealSeconds waitHalfSec = new(0.5f);
    /// <summary>
    /// Seed of the diamond's own draws (where it bursts to, how fast it flies): the interface's numbers stay out of
    /// the game's sequence, so a bonus flying over the screen never moves the next fire ball.
    /// </summary>
    public int seed = 1;
    [NotCopied] private uint _draw;

    protected override void OnEnable()
    {
        SceneObject.LocalScale = Vector3.Zero;
        SceneObject.LocalPosition = Vector3.Zero;
        StartSequence(DiamondAnimation());
    }

    /// <summary>Uniform integer in [min, max), from the diamond's own xorshift sequence.</summary>
    private int Draw(int min, int max)
    {
        if (_draw == 0) _draw = (uint)seed * 2654435761u | 1u;
        _draw ^= _draw << 13;
        _draw ^= _draw >> 17;
        _draw ^= _draw << 5;
        return min + (int)(_draw % (uint)(max - min));
    }

    private IEnumerator DiamondAnimation()
    {
        yield return waitHalfSec;
        SceneObject.LocalScale = new Vector3(30f);
        var randPos = new Vector2(Draw(-400, 400), Draw(-400, 400));
        for (int i = 0; i < 25; i++)
        {
            float t = Math.Clamp(GameTime.DeltaTime * 10f, 0f, 1f);
            var p = SceneObject.LocalPosition;
            SceneObject.LocalPosition = new Vector3(p.X + (randPos.X - p.X) * t, p.Y + (randPos.Y - p.Y) * t, 0f);
            yield return waitFrame;
        }
        yield return waitHalfSec;
        int speed = Draw(3, 10);
        for (int i = 0; i < 200; i++)
        {
            if (meter != null)
            {
                float t = Math.Clamp(GameTime.DeltaTime * speed, 0f, 1f);
                SceneObject.Position = Vector3.Lerp(SceneObject.Position, meter.Position, t);
                if (MathF.Abs(SceneObject.Position.X - meter.Position.X) < 0.1f)
                {
                    SceneObject.SetActive(false);
                    GameManager.Instance?.OnCoinCollect(1);
                    // The hidden object runs no more of this sequence.
                    yield break;
                }
            }
            yield return waitFrame;
        }
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
            GameManager.Instance?.OnCoinCollect(1);
        }
    }
}

/// <summary>The level's score, with a growing bonus for chained near misses; cleared at every level preparation.</summary>
public sealed class ScoreCounter : Behaviour
{
    public int score;
    public UiText? scoreText;
    public List<SceneObject> extraScore = new();
    public GameManager? game;
    public int nearMissMulti;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, OnPrepareLevel);

    protected override void Start() => game = GameManager.Instance;

    public void OnPrepareLevel()
    {
        score = 0;
        nearMissMulti = 0;
        if (scoreText != null)
        {
            scoreText.text = "";
            scoreText.SceneObject.SetActive(true);
        }
        foreach (var o in extraScore) o?.SetActive(false);
    }

    public void AddScore(int m)
    {
        // Points arriving after game over are dropped, so the total stays as the level left it.
        if (Game == null || Game.gameOver) return;
        score += m;
        ShowScore();
    }

    public void ExtraScore(int m, bool showTxt)
    {
        if (Game == null || Game.gameOver) return;
        nearMissMulti += 1;
        // The multiplier grows before use, so an m of 5 gives 5, then 10, then 15. FireScore
        // zeroes it when a chain breaks.
        int bonus = m * nearMissMulti;
        if (extraScore.Count > 0 && extraScore[0] != null)
        {
            var label = extraScore[0].GetInChildren<UiText>(includeInactive: true);
            if (label != null) label.text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
            extraScore[0].SetActive(true);
        }
        score += bonus;
        ShowScore();
    }

    /// <summary>
    /// Looked up on first use as well, so scoring works even before Start has run.
    /// </summary>
    private GameManager? Game => game ??= GameManager.Instance;

    private void ShowScore()
    {
        if (scoreText != null) scoreText.text = score.ToString(CultureInfo.InvariantCulture);
    }
}
