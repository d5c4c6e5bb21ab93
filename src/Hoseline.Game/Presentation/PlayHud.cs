using System.Globalization;
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Water;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Presentation;

/// <summary>
/// The tank on the play page: one pip per unit of capacity, filled for the units left, and the count; an empty
/// tank turns the gauge red and says so. The unit being sprayed empties from the top of its pip as the water goes,
/// and a shade sweeps round the drop like a clock hand (the pips are small), so the player sees it come to an end
/// before the count drops. The stack on the runner's back is hidden from the camera behind him.
/// </summary>
public sealed class TankGauge : Behaviour
{
    public WaterShoot? tank;
    /// <summary>The gauge itself, shown only while a level is played.</summary>
    public SceneObject? gauge;
    public UiText? label;
    public UiImage? back;
    public List<UiImage> pips = new();
    /// <summary>Over each pip, from its top, the share of its unit already sprayed (made for the pips when none are given).</summary>
    public List<UiImage> used = new();
    /// <summary>Over the gauge's drop: the share of the unit in use already sprayed, clockwise from the top.</summary>
    public UiFillImage? unitClock;
    public Color backColor = new(0f, 0f, 0f, 0.35f);
    public Color emptyColor = new(0.86f, 0.2f, 0.14f, 0.9f);
    public Color fullPip = new(0.25f, 0.66f, 0.96f, 1f);
    public Color spentPip = new(1f, 1f, 1f, 0.25f);
    /// <summary>The sprayed part of a pip: as dark as an empty socket looks on the gauge.</summary>
    public Color usedColor = new(0.3f, 0.34f, 0.4f, 0.92f);

    [NotCopied] private int _count = -1;
    [NotCopied] private int _capacity = -1;

    protected override void Awake()
    {
        var drop = gauge?.FindChild("Icon");
        if (unitClock == null && drop != null)
        {
            var o = new SceneObject("Unit Clock", drop) { Layer = drop.Layer };
            var r = o.Add<UiRect>();
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
            unitClock = o.Add<UiFillImage>();
            unitClock.fillMethod = FillMethod.Radial;
            unitClock.backgroundColor = Color.Clear;
            unitClock.color = new Color(0.04f, 0.08f, 0.18f, 0.6f);
            unitClock.raycastTarget = false;
            unitClock.fillAmount = 0f;
        }
        if (used.Count > 0) return;
        for (int i = 0; i < pips.Count; i++)
        {
            var pip = pips[i];
            if (pip == null) continue;
            var o = new SceneObject("Used", pip.SceneObject) { Layer = pip.SceneObject.Layer };
            var r = o.Add<UiRect>();
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
            var image = o.Add<UiImage>();
            image.color = usedColor;
            image.shape = pip.shape;
            image.cornerRadius = pip.cornerRadius * 0.5f;
            image.raycastTarget = false;
            image.Enabled = false;
            used.Add(image);
        }
    }

    protected override void LateUpdate()
    {
        var game = GameManager.Instance;
        bool playing = game != null && !game.gameOver;
        if (gauge != null && gauge.ActiveSelf != playing) gauge.SetActive(playing);
        tank ??= FindFirst<WaterShoot>();
        if (tank == null) return;
        int n = Math.Max(0, tank.currentStackSize);
        int max = Math.Max(n, tank.maxStackSize);
        // The unit in use is the top one; the tank's timer counts the seconds sprayed from it.
        float spent = tank.stackDecreaseTime > 0f ? MathUtil.Clamp01(tank.timer / tank.stackDecreaseTime) : 0f;
        for (int i = 0; i < used.Count; i++) ShowUsed(used[i], i == n - 1 ? spent : 0f);
        float clock = n > 0 ? spent : 0f;
        if (unitClock != null && unitClock.fillAmount != clock) unitClock.fillAmount = clock;
        if (n == _count && max == _capacity) return;
        _count = n;
        _capacity = max;
        if (label != null)
            label.text = n == 0 ? "EMPTY" : n.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
        if (back != null) back.color = n == 0 ? emptyColor : backColor;
        for (int i = 0; i < pips.Count; i++)
        {
            var pip = pips[i];
            if (pip == null) continue;
            pip.SceneObject.SetActive(i < max);
            pip.color = i < n ? fullPip : spentPip;
        }
    }

    private static void ShowUsed(UiImage image, float share)
    {
        bool show = share > 0.01f;
        if (image.Enabled != show) image.Enabled = show;
        if (!show) return;
        var r = image.SceneObject.Get<UiRect>()!;
        float bottom = 1f - share;
        if (r.anchorMin.Y != bottom) r.anchorMin = new Vector2(0f, bottom);
    }

    /// <summary>How much of pip <paramref name="i"/> shows as sprayed (0 to 1), as drawn.</summary>
    public float UsedShare(int i) =>
        i < used.Count && used[i].Enabled ? 1f - used[i].SceneObject.Get<UiRect>()!.anchorMin.Y : 0f;
}

/// <summary>
/// After the win page, tells the player to walk on to the finish line until the runner moves.
/// </summary>
public sealed class FinishPrompt : Behaviour
{
    public SceneObject? prompt;
    public RigidbodyCharacter? runner;
    /// <summary>How far the runner moves before the prompt has done its job.</summary>
    public float moveDistance = 0.3f;

    [NotCopied] private bool _armed;
    [NotCopied] private bool _watching;
    [NotCopied] private Vector3 _from;

    protected override void Awake()
    {
        Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, Arm);
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Disarm);
    }

    private void Arm()
    {
        _armed = true;
        _watching = false;
    }

    private void Disarm() => _armed = false;

    protected override void LateUpdate()
    {
        var game = GameManager.Instance;
        bool playing = game != null && !game.gameOver;
        runner ??= FindFirst<RigidbodyCharacter>();
        if (_armed && playing && runner != null)
        {
            var p = runner.SceneObject.Position;
            if (!_watching)
            {
                _watching = true;
                _from = p;
            }
            else if (FingerInput.Held || Vector3.DistanceSquared(p, _from) > moveDistance * moveDistance)
            {
                _armed = false;
            }
        }
        bool show = _armed && playing;
        if (prompt != null && prompt.ActiveSelf != show) prompt.SetActive(show);
    }
}

/// <summary>
/// A short fade through the sky colour across a level change: the screen fills with the sky as the runner reaches
/// the finish line, and the next level shows through it once it is built.
/// </summary>
public sealed class LevelFade : Behaviour
{
    public UiImage? overlay;
    public RigidbodyCharacter? runner;
    public UpdateProgressBar? progress;
    /// <summary>Distance before the finish line over which the sky fills the screen.</summary>
    public float fadeInDistance = 2.5f;
    /// <summary>Seconds the new level takes to show through.</summary>
    public float fadeOutTime = 0.5f;

    [NotCopied] private float _out;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnNextLevel += h, h => GameManager.OnNextLevel -= h, Built);

    private void Built() => _out = fadeOutTime;

    /// <summary>How much of the sky covers the screen this frame (0 to 1).</summary>
    public float Amount { get; private set; }

    protected override void LateUpdate()
    {
        if (overlay == null) return;
        float a = 0f;
        if (_out > 0f)
        {
            _out = MathF.Max(0f, _out - GameTime.UnscaledDeltaTime);
            a = fadeOutTime > 0f ? _out / fadeOutTime : 0f;
        }
        else
        {
            var game = GameManager.Instance;
            runner ??= FindFirst<RigidbodyCharacter>();
            progress ??= FindFirst<UpdateProgressBar>();
            var meta = progress != null ? progress.meta : null;
            if (game != null && !game.gameOver && runner != null && runner.stageCompleted && meta.Exists() && fadeInDistance > 0f)
            {
                float d = meta!.Position.Z - runner.SceneObject.Position.Z;
                a = MathUtil.Clamp01(1f - d / fadeInDistance);
            }
        }
        Amount = a;
        var sky = RenderSettings.skyHorizon;
        overlay.color = new Color(sky.r, sky.g, sky.b, a);
    }
}
