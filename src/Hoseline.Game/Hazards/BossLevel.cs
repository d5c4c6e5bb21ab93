using System.Collections;
using System.Globalization;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A boss level: instead of ending when the last fire is out, it is played in waves. Each wave is announced
/// ("Wave n/N"), the launchers throw fire balls (<see cref="OnShootWave"/>), and once every fire is out the wave is
/// cleared ("Wave n clear!") and rewarded with coin showers (<see cref="OnGiveReward"/>); after the last wave
/// <see cref="OnLevelFinish"/> tells the runner the level is won. It never throws anything itself: it keeps the clock,
/// raises the events, shows the two banners and plays the tension loop while the level is played.
/// When the level ends (a loss included) its waves stop where they are: no more throws, rewards or finish.
/// </summary>
public class BossLevel : Behaviour
{
    /// <summary>Once, after the reward of the last wave.</summary>
    public static event GameDelegate? OnLevelFinish { add => OnLevelFinishHandlers.Add(value); remove => OnLevelFinishHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnLevelFinishHandlers = new(nameof(OnLevelFinish));
    /// <summary>Once per launch of a wave: every volcano throws its fire balls.</summary>
    public static event GameDelegate? OnShootWave { add => OnShootWaveHandlers.Add(value); remove => OnShootWaveHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnShootWaveHandlers = new(nameof(OnShootWave));
    /// <summary>Once per wave, when its last fire is out.</summary>
    public static event GameDelegate? OnWaveClear { add => OnWaveClearHandlers.Add(value); remove => OnWaveClearHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnWaveClearHandlers = new(nameof(OnWaveClear));
    /// <summary>Three times per cleared wave: every volcano throws a coin shower.</summary>
    public static event GameDelegate? OnGiveReward { add => OnGiveRewardHandlers.Add(value); remove => OnGiveRewardHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnGiveRewardHandlers = new(nameof(OnGiveReward));
    /// <summary>At the start of every wave announcement and of every reward phase: the volcanoes pulse.</summary>
    public static event GameDelegate? OnPrepareWave { add => OnPrepareWaveHandlers.Add(value); remove => OnPrepareWaveHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnPrepareWaveHandlers = new(nameof(OnPrepareWave));

    public SceneObject? waveCounter;
    public UiText? waveText;
    public SceneObject? waveClear;
    public UiText? waveClearText;
    public SoundManager? sound;
    public WaitForSeconds waitShort = new(0.5f);
    /// <summary>How many waves the boss level plays before it is won.</summary>
    public int amountOfWaves = 2;
    public int shotsPerWave = 1;
    public ShotsPerWave? shots;
    public int currentWave;
    /// <summary>Coins the volcanoes have thrown at the firefighter this level (the win page counts them).</summary>
    [NotCopied] public int rewardCoins;
    public float timer;
    public GameManager? game;
    public bool levelStarted;
    public bool checkForWaveEnd;

    private static readonly WaitForSeconds AnnounceWait = new(1f);
    // Game time, like every wait of a wave: the pause (the clock at 0) holds the launches where they are.
    private static readonly WaitForSeconds LaunchWait = new(2f);
    private static readonly WaitForSeconds SettleWait = new(3f);
    private static readonly WaitForSeconds PauseWait = new(2f);

    /// <summary>The tension loop is playing for this level.</summary>
    [NotCopied] private bool _tension;
    /// <summary>The level ended while this boss level was in it: nothing more happens.</summary>
    [NotCopied] private bool _ended;
    [NotCopied] private bool _launching;

    /// <summary>A wave is being announced or launched: more throws are on their way.</summary>
    public bool Launching => _launching && !_ended;

    protected override void Awake()
    {
        currentWave = 0;
        levelStarted = false;
        checkForWaveEnd = false;
        Listen<GameDelegate>(h => GameManager.OnLevelEnd += h, h => GameManager.OnLevelEnd -= h, LevelEnded);
    }

    protected override void OnDisable()
    {
        StopTension();
        Show(waveCounter, false);
        Show(waveClear, false);
    }

    protected override void Start()
    {
        sound = SoundManager.Instance;
        if (shots != null) shotsPerWave = shots.amount;
        // A level file cannot point into the interface: the banners are the play page's own.
        if (waveCounter == null || waveClear == null)
        {
            var banners = FindFirst<BossBanners>(includeInactive: true);
            if (banners != null)
            {
                waveCounter ??= banners.waveCounter;
                waveText ??= banners.waveText;
                waveClear ??= banners.waveClear;
                waveClearText ??= banners.waveClearText;
            }
        }
        Show(waveClear, false);
        Show(waveCounter, false);
        timer = 0f;
        game = GameManager.Instance;
    }

    protected override void Update()
    {
        game ??= GameManager.Instance;
        if (game == null || game.gameOver || _ended) return;
        // The tension belongs to the fight: it starts with play, not when the level is built behind the menu.
        if (!_tension) StartTension();
        timer += GameTime.DeltaTime;
        if (timer > 1f && !levelStarted)
        {
            currentWave = 1;
            levelStarted = true;
            checkForWaveEnd = false;
            StartSequence(ShootWaves());
        }
        if (checkForWaveEnd) CheckForWaveEnd();
    }

    /// <summary>Starts the next wave at once (for a control or an animation event).</summary>
    public void StartWave() => StartSequence(ShootWaves());

    private IEnumerator ShootWaves()
    {
        _launching = true;
        OnPrepareWaveHandlers.Handlers?.Invoke();
        checkForWaveEnd = false;
        Show(waveCounter, true);
        if (waveText != null)
            waveText.text = "Wave " + currentWave.ToString(CultureInfo.InvariantCulture) + "/" + amountOfWaves.ToString(CultureInfo.InvariantCulture);
        yield return AnnounceWait;
        Show(waveCounter, false);
        for (int i = 0; i < shotsPerWave; i++)
        {
            OnShootWaveHandlers.Handlers?.Invoke();
            yield return LaunchWait;
        }
        _launching = false;
        yield return SettleWait;
        checkForWaveEnd = true;
    }

    /// <summary>Clears the wave once no fire burns in the scene (a pooled, inactive fire does not count).</summary>
    private void CheckForWaveEnd()
    {
        var fires = SceneObject.Scene.TaggedUnfiltered("Fire");
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            if (f.ActiveInHierarchy && !f.IsDestroyPending) return;
        }
        checkForWaveEnd = false;
        OnWaveClearHandlers.Handlers?.Invoke();
        StartSequence(GiveReward());
    }

    private IEnumerator GiveReward()
    {
        OnPrepareWaveHandlers.Handlers?.Invoke();
        Show(waveClear, currentWave <= amountOfWaves);
        if (waveClearText != null) waveClearText.text = "Wave " + currentWave.ToString(CultureInfo.InvariantCulture) + " clear!";
        currentWave += 1;
        for (int i = 0; i < 3; i++)
        {
            OnGiveRewardHandlers.Handlers?.Invoke();
            yield return waitShort;
        }
        Show(waveClear, false);
        if (currentWave > amountOfWaves)
        {
            LevelClear();
            yield break;
        }
        yield return PauseWait;
        StartSequence(ShootWaves());
    }

    private void LevelClear() => OnLevelFinishHandlers.Handlers?.Invoke();

    // Won or lost, the level is over: a wave that is still running must not throw, pay or finish the level.
    private void LevelEnded()
    {
        _ended = true;
        checkForWaveEnd = false;
        StopAllSequences();
        StopTension();
        Show(waveCounter, false);
        Show(waveClear, false);
    }

    private void StartTension()
    {
        _tension = true;
        sound ??= SoundManager.Instance;
        var s = sound != null ? sound.bossLevelTensionSound : null;
        if (s != null && !s.isPlaying) s.Play();
    }

    private void StopTension()
    {
        if (!_tension) return;
        _tension = false;
        var s = sound.Exists() ? sound!.bossLevelTensionSound : null;
        if (s.Exists()) s!.Stop();
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o.Exists() && o!.ActiveSelf != shown) o.SetActive(shown);
    }
}

/// <summary>How many launches each wave of this boss level makes (replaces the boss level's own count).</summary>
public class ShotsPerWave : Behaviour
{
    /// <summary>Launches in each wave.</summary>
    public int amount = 1;
}

/// <summary>A wave count kept with a level's data; the boss level's own count is the one played.</summary>
public class AmountOfWaves : Behaviour
{
    public int amount;
}

/// <summary>The play page's wave banners, which every boss level uses: the wave counter and the wave-clear banner.</summary>
public sealed class BossBanners : Behaviour
{
    public SceneObject? waveCounter;
    public UiText? waveText;
    public SceneObject? waveClear;
    public UiText? waveClearText;
}
