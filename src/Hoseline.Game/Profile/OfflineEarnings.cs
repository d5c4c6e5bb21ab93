using System.Globalization;
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Profile;

/// <summary>The notification type of <see cref="OfflineEarnings.OnCollect"/>.</summary>
public delegate void Earnings();

/// <summary>
/// The offline-reward page: pays coins at the upgraded hourly rate for the time since the last pause or quit,
/// capped at 5000. Hides itself at once when there is nothing to pay.
/// </summary>
public sealed class OfflineEarnings : Behaviour
{
    /// <summary>The reward was collected; the coin images glide away.</summary>
    public static event Earnings? OnCollect { add => OnCollectHandlers.Add(value); remove => OnCollectHandlers.Remove(value); }
    private static readonly GameEvent<Earnings> OnCollectHandlers = new(nameof(OnCollect));

    /// <summary>Most coins one absence can pay.</summary>
    public const float MaxReward = 5000f;

    public Player? player;
    public string offlineTime = "OfflineTime";
    public UiText? earnedText;
    public int earned;
    public SceneObject? earningsCanvas;
    public UiButton? button;
    public List<Vector3> startPos = new();
    public List<SceneObject> coins = new();
    public string offlineEarningsKey = "offlineEarnings";
    /// <summary>
    /// The parts of the page the arriving coins put away (the card with its collect button, the backdrop): each
    /// showing with a reward brings them back, so every reward can be collected, not only the first of a run.
    /// </summary>
    public List<SceneObject> panels = new();
    /// <summary>Says how long the game was away, which is what the reward pays for.</summary>
    public UiText? awayText;

    protected override void Awake()
    {
        // One slot per coin: a shown coin records where it starts, a hidden one goes to its still-empty slot.
        startPos.Clear();
        foreach (var c in coins)
        {
            var start = c != null && c.ActiveSelf ? StartOf(c) : Vector3.Zero;
            startPos.Add(start);
            if (c != null && !c.ActiveSelf) PutAt(c, start);
        }
    }

    // An interface coin is placed by its rect (its world position is only known after the interface is laid out),
    // so its start is the rect's anchored position; any other coin starts at its world position.
    private static Vector3 StartOf(SceneObject c) =>
        c.Get<UiRect>() is UiRect r ? new Vector3(r.anchoredPosition, 0f) : c.Position;

    private static void PutAt(SceneObject c, Vector3 start)
    {
        if (c.Get<UiRect>() is UiRect r) r.anchoredPosition = new Vector2(start.X, start.Y);
        else c.Position = start;
    }

    protected override void OnEnable()
    {
        earned = CalcOfflineEarnings();
        if (earned == 0)
        {
            (earningsCanvas ?? SceneObject).SetActive(false);
            return;
        }
        foreach (var panel in panels) panel?.SetActive(true);
        if (button != null) button.interactable = true;
        // One image for each coin paid, never more than are paid: the last of the list, so the slowest, whose
        // arrival closes the page, is always among them.
        int flying = Math.Min(earned, coins.Count);
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (c == null) continue;
            if (i < coins.Count - flying)
            {
                c.SetActive(false);
                continue;
            }
            if (c.ActiveSelf) continue;
            if (i < startPos.Count) PutAt(c, startPos[i]);
            c.SetActive(true);
        }
    }

    /// <summary>The reward for the time since the stored stamp; 0 without a stamp, a rate or a readable stamp.</summary>
    public int CalcOfflineEarnings()
    {
        if (!SettingsStore.HasKey(offlineTime) || !SettingsStore.HasKey(offlineEarningsKey)) return 0;
        if (!OfflineClock.TryParse(SettingsStore.GetString(offlineTime), out var then)) return 0;
        double seconds = (GameClock.Now - then).TotalSeconds;
        float rate = SettingsStore.GetFloat(offlineEarningsKey);
        int reward = Reward(rate, (float)seconds);
        if (earnedText != null) earnedText.text = "Your offline reward: " + reward.ToString(CultureInfo.InvariantCulture);
        if (awayText != null) awayText.text = Away(seconds);
        return reward;
    }

    /// <summary>How long the game was away, in the largest two units that say it: "Away 3 h 12 min".</summary>
    public static string Away(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 60) return "Away under a minute";
        long minutes = (long)Math.Min(seconds / 60, long.MaxValue / 2);
        long hours = minutes / 60, days = hours / 24;
        var c = CultureInfo.InvariantCulture;
        if (days > 0) return hours % 24 == 0 ? $"Away {days.ToString(c)} d" : $"Away {days.ToString(c)} d {(hours % 24).ToString(c)} h";
        if (hours > 0) return minutes % 60 == 0 ? $"Away {hours.ToString(c)} h" : $"Away {hours.ToString(c)} h {(minutes % 60).ToString(c)} min";
        return $"Away {minutes.ToString(c)} min";
    }

    /// <summary>Coins for <paramref name="seconds"/> away at <paramref name="rate"/> coins an hour.</summary>
    public static int Reward(float rate, float seconds)
    {
        float r = MathF.Min(MaxReward, rate / 3600f * seconds);
        if (!float.IsFinite(r) || r <= 0f) return 0;
        return (int)r;
    }

    /// <summary>The collect button: pays the reward once and stamps the time it was paid up to.</summary>
    public void Collect()
    {
        if (button != null) button.interactable = false;
        SoundManager.Instance?.LevelWin();
        Haptics.Play(HapticPattern.Success);
        GameManager.Instance?.OnCoinCollect(earned);
        // The time away is paid for: a game that ends without its quit notification (killed, crashed) must not
        // pay the same absence again at the next start.
        SettingsStore.SetString(offlineTime, OfflineClock.ToStamp(GameClock.Now).ToString(CultureInfo.InvariantCulture));
        OnCollectHandlers.Handlers?.Invoke();
    }
}

/// <summary>A coin image that glides to its target when the offline reward is collected, then hides.</summary>
public sealed class MoveToTarget : Behaviour
{
    public SceneObject? target;
    public bool move;
    public float speed;
    public bool coin = true;
    public List<SceneObject> disableOnReach = new();
    public float startZ;

    protected override void Awake() => Listen<Earnings>(h => OfflineEarnings.OnCollect += h, h => OfflineEarnings.OnCollect -= h, MoveObject);

    protected override void OnEnable()
    {
        move = false;
    }

    public void MoveObject() => move = true;

    protected override void Update()
    {
        if (!move || target == null) return;
        // Real time: the page may come up over a level paused while the player was away, and must still close.
        float t = Math.Clamp(GameTime.UnscaledDeltaTime * speed, 0f, 1f);
        var to = target.Position;
        SceneObject.Position = Vector3.Lerp(SceneObject.Position, to, t);
        if (Vector3.DistanceSquared(SceneObject.Position, to) < 0.001f)
        {
            foreach (var o in disableOnReach) o?.SetActive(false);
            SoundManager.Instance?.coinCollect?.Play();
            SceneObject.SetActive(false);
        }
    }
}
