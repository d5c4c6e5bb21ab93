/*
 * Plays boss levels through the headless host and checks the order and timing of what a wave
 * raises. Each test builds a street from level text, calls ListenToAll so that static events
 * append words to one shared journal, starts play, then steps frames until a word or a state
 * appears. The journal is compared as a whole list, so an extra, missing or swapped event fails
 * the test. Listening comes after the build, which puts the journal's handlers behind those the
 * game has already joined; the expected order of "win" and "finish" rests on that.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Game.Presentation;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Hazards;

/// <summary>A boss level's waves in the real game: the events in order, the banners, the tension loop, and a loss that stops them.</summary>
public class BossWaveTests : GameplayTest
{
    /// <summary>
    /// Starts empty for each test case, because xUnit makes a new instance of the class for every
    /// one.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// The doubled dollar sign makes double braces the interpolation, so single braces stay plain
    /// JSON. With waves 2 and shots 1 the text reads "amountOfWaves": 2 and "amount": 1.
    /// </summary>
    private static string BossStreet(int waves = 2, int shots = 1) => $$"""
        { "track": { "template": "Street" }, "contents": [
          { "template": "Refill", "position": [0, 0, 4] },
          { "template": "BossLevel", "fields": { "BossLevel": { "amountOfWaves": {{waves}} }, "ShotsPerWave": { "amount": {{shots}} } } }
        ] }
        """;

    /// <summary>
    /// Call once per test: a second call would join every event again and write each word twice.
    /// Listen remembers the handlers, and Dispose removes them before the leak check.
    /// </summary>
    private void ListenToAll()
    {
        Listen(typeof(BossLevel), nameof(BossLevel.OnPrepareWave), new GameDelegate(() => _journal.Add("prepare")));
        Listen(typeof(BossLevel), nameof(BossLevel.OnShootWave), new GameDelegate(() => _journal.Add("shoot")));
        Listen(typeof(BossLevel), nameof(BossLevel.OnWaveClear), new GameDelegate(() => _journal.Add("clear")));
        Listen(typeof(BossLevel), nameof(BossLevel.OnGiveReward), new GameDelegate(() => _journal.Add("reward")));
        Listen(typeof(BossLevel), nameof(BossLevel.OnLevelFinish), new GameDelegate(() => _journal.Add("finish")));
        Listen(typeof(RigidbodyCharacter), nameof(RigidbodyCharacter.OnStageClear), new CharacterDelegate(() => _journal.Add("stage clear")));
        Listen(typeof(GameManager), nameof(GameManager.OnLevelWin), new GameDelegate(() => _journal.Add("win")));
        Listen(typeof(GameManager), nameof(GameManager.OnLevelFail), new GameDelegate(() => _journal.Add("fail")));
    }

    private BossLevel Boss => Scene.Active.FindFirst<BossLevel>()!;
    /// <summary>
    /// The banners are looked up among inactive objects too, so they can still be read while
    /// hidden.
    /// </summary>
    private BossBanners Banners => Scene.Active.FindFirst<BossBanners>(includeInactive: true)!;
    /// <summary>
    /// Reads the sound at the moment of the call; a kept value does not follow later changes.
    /// </summary>
    private SoundSourceState Tension => new(SoundManager.Instance!.bossLevelTensionSound!.isPlaying);

    private readonly record struct SoundSourceState(bool Playing);

    [Fact]
    public void Two_waves_raise_every_event_in_order_show_both_banners_and_end_in_a_win()
    {
        BuildGame(BossStreet());
        ListenToAll();
        var counter = new List<string>();
        var clear = new List<string>();
        Assert.False(Tension.Playing, "the tension waits for play");
        StartPlay(units: 3);
        double start = GameTime.Time;
        // Minus one means "not yet seen". The event comes twice in each wave, so the guard keeps
        // the time of the first one alone.
        var firstPrepare = -1.0;
        Listen(typeof(BossLevel), nameof(BossLevel.OnPrepareWave), new GameDelegate(() => { if (firstPrepare < 0) firstPrepare = GameTime.Time - start; }));

        // The condition doubles as a sampler: while it waits for the win it notes each banner
        // text. A text is added only when it differs from the last one noted, so a banner that
        // stays up for many frames counts once.
        Assert.True(Host.RunUntil(() =>
        {
            var b = Banners;
            if (b.waveCounter!.ActiveInHierarchy && (counter.Count == 0 || counter[^1] != b.waveText!.text)) counter.Add(b.waveText!.text);
            if (b.waveClear!.ActiveInHierarchy && (clear.Count == 0 || clear[^1] != b.waveClearText!.text)) clear.Add(b.waveClearText!.text);
            return _journal.Contains("win");
        }, 60f), string.Join(" ", _journal));

        // Within a wave the second "prepare" follows "clear" and precedes the three payouts, so
        // two waves give 2 × 7 words, plus three for the ending.
        Assert.Equal(new[]
        {
            "prepare", "shoot", "clear", "prepare", "reward", "reward", "reward",
            "prepare", "shoot", "clear", "prepare", "reward", "reward", "reward",
            // The runner joined before this test's journal: it wins the level inside the finish.
            "win", "stage clear", "finish",
        }, _journal);
        Assert.Equal(new[] { "Wave 1/2", "Wave 2/2" }, counter);
        Assert.Equal(new[] { "Wave 1 clear!", "Wave 2 clear!" }, clear);
        // The first wave begins once more than a second of play has passed.
        Assert.InRange(firstPrepare, 1.0, 1.1);
        Assert.False(Banners.waveCounter!.ActiveSelf || Banners.waveClear!.ActiveSelf);
        Assert.False(Tension.Playing, "the tension ends with the level");
        Assert.True(Main.WinPage.ActiveSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_waves_keep_their_timing_and_a_burning_fire_holds_the_wave_open(float timeScale)
    {
        BuildGame(BossStreet(waves: 1, shots: 2));
        ListenToAll();
        // Times in real seconds: a slower clock stretches every wait of a wave, the 2 s after each launch too.
        var times = new List<(string, double)>();
        // These join beside the journal's handlers, since the journal holds words without times.
        Listen(typeof(BossLevel), nameof(BossLevel.OnPrepareWave), new GameDelegate(() => times.Add(("prepare", GameTime.RealTime))));
        Listen(typeof(BossLevel), nameof(BossLevel.OnShootWave), new GameDelegate(() => times.Add(("shoot", GameTime.RealTime))));
        Listen(typeof(BossLevel), nameof(BossLevel.OnWaveClear), new GameDelegate(() => times.Add(("clear", GameTime.RealTime))));
        StartPlay(units: 3);
        // Set after StartPlay, so the slower clock applies to the waves and not to the steps that
        // start play.
        GameTime.TimeScale = timeScale;
        // A fire far down the street, out of the jet's reach, that nobody puts out until we say so.
        var fire = MakeFire(new Vector3(0f, 0f, 60f));
        Assert.True(Host.RunUntil(() => times.Count(t => t.Item1 == "shoot") == 2, 10f));
        Assert.True(Tension.Playing);
        // Announced for 1 s of game time; launches 2 s of game time apart; 2 s after the last and 3 s of settling
        // before the fires are watched.
        var shots = times.Where(t => t.Item1 == "shoot").Select(t => t.Item2).ToList();
        // At half speed 1 s of game time is 2 s of real time, so the gap must lie between 1.99 and
        // 2.05 s. The first entry in the list is the wave's announcement.
        Assert.InRange(shots[0] - times[0].Item2, 1f / timeScale - 0.01, 1f / timeScale + 0.05);
        Assert.InRange(shots[1] - shots[0], 2 / timeScale - 0.01, 2 / timeScale + 0.05);
        Assert.True(Host.RunUntil(() => Boss.checkForWaveEnd, 20f));
        Assert.InRange(GameTime.RealTime - shots[1], 5 / timeScale - 0.01, 5 / timeScale + 0.05);
        Seconds(3f);
        Assert.DoesNotContain("clear", _journal);

        // Hiding the fire is what ends the wave: one frame later both "clear" and the following
        // "prepare" have been raised.
        fire.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "clear", "prepare" }, times.TakeLast(2).Select(t => t.Item1));
        // The single wave has no second announcement: three payouts, then the finish.
        Assert.True(Host.RunUntil(() => _journal.Contains("win"), 10f));
        Assert.Equal(3, _journal.Count(e => e == "reward"));
    }

    [Fact]
    public void The_escape_pause_holds_a_wave_between_its_launches_and_a_pine_tree_between_its_throws()
    {
        BuildGame("""
            { "track": { "template": "Street" }, "contents": [
              { "template": "FireGridArea", "fields": { "FireGridArea": { "minX": -3.75, "maxX": 6.25, "minZ": 18.75, "maxZ": 28.75, "dx": 2.5, "dz": 2.5 } } },
              { "template": "PineTree", "position": [3, 0, 30] },
              { "template": "BossLevel", "fields": { "BossLevel": { "amountOfWaves": 1 }, "ShotsPerWave": { "amount": 3 } } }
            ] }
            """);
        ListenToAll();
        StartPlay(units: 3);
        var fire = MakeFire(new Vector3(0f, 0f, 60f)); // keeps the wave open
        Assert.True(Host.RunUntil(() => _journal.Contains("shoot"), 5f));
        var tree = Scene.Active.FindFirst<PineTree>()!;
        int hanging = tree.cones.Count;
        tree.Shoot();
        Frames(1);
        int cones = tree.cones.Count;
        Assert.Equal(hanging - 1, cones);

        // Press and release each get a frame of their own, so the game meets the key down and then
        // up. The same key later resumes play.
        Host.Input.SetKey(Key.Escape, true);
        Frames(1);
        Host.Input.SetKey(Key.Escape, false);
        Frames(1);
        Assert.True(Main.PausePanel.ActiveSelf);
        // Longer than the two launches still due, at 2 s and 4 s, would need if the pause did not
        // hold them.
        Seconds(8f);
        Assert.Equal(1, _journal.Count(e => e == "shoot"));
        // The tree threw its first cone and holds the rest, still burning.
        Assert.Equal(cones, tree.cones.Count);
        Assert.Equal("Fire", tree.SceneObject.Tag);

        // Resumed, the wave goes on where it stood: one launch 2 s of play later, not the held ones all at once.
        Host.Input.SetKey(Key.Escape, true);
        Frames(1);
        Host.Input.SetKey(Key.Escape, false);
        Frames(1);
        Assert.False(Main.PausePanel.ActiveSelf);
        Frames(2);
        Assert.Equal(1, _journal.Count(e => e == "shoot"));
        // Waits for exactly two launches: if the held ones came together the count would jump from
        // 1 to 3 and this would time out. The limit of 2.5 s also ends before a third is due.
        Assert.True(Host.RunUntil(() => _journal.Count(e => e == "shoot") == 2, 2.5f));
        Assert.Equal(2, _journal.Count(e => e == "shoot"));
        Assert.NotNull(fire);
    }

    /// <summary>
    /// The first announcement comes 1.0 to 1.1 s into play and the first launch 1 s later, so 1.5 s
    /// falls between them and 2.5 s falls between the first and second launches. "rewarding" waits
    /// for the first payout instead, and its 0 is not used.
    /// </summary>
    public static TheoryData<string, float> LossMoments() => new()
    {
        // What is going on when the level is lost, and how long into play.
        { "announcing", 1.5f },
        { "launching", 2.5f },
        { "watching fires", 9f },
        { "rewarding", 0f },
    };

    [Theory]
    [MemberData(nameof(LossMoments))]
    public void A_loss_stops_the_waves_no_more_throws_rewards_or_finish(string moment, float after)
    {
        BuildGame(BossStreet(waves: 2, shots: 3));
        ListenToAll();
        StartPlay(units: 3);
        SceneObject? fire = moment == "watching fires" ? MakeFire(new Vector3(0f, 0f, 60f)) : null;
        if (moment == "rewarding") Assert.True(Host.RunUntil(() => _journal.Contains("reward"), 20f));
        else Seconds(after);
        // A copy, because the journal goes on growing and the comparison needs the words from
        // before the loss.
        var before = _journal.ToList();

        Game.LevelFinish(false);
        // With the fire gone a wave still being watched would clear, so this shows that the loss
        // has ended the watching.
        fire?.SetActive(false);
        Seconds(30f);

        // "fail" must be the one word added in the 30 s after the loss; a late launch, payout or
        // finish would break the equality.
        Assert.Equal(before.Append("fail"), _journal);
        Assert.False(Boss.checkForWaveEnd);
        Assert.False(Banners.waveCounter!.ActiveSelf || Banners.waveClear!.ActiveSelf, "banners stay up over the game-over page");
        Assert.False(Tension.Playing);
        Assert.True(Main.GameOverPage.ActiveSelf);
    }

    [Fact]
    public void A_boss_level_set_to_no_waves_still_plays_one_with_its_clear_banner_hidden()
    {
        BuildGame(BossStreet(waves: 0, shots: 0));
        ListenToAll();
        var counter = new List<string>();
        StartPlay(units: 3);
        Assert.True(Host.RunUntil(() =>
        {
            if (Banners.waveCounter!.ActiveInHierarchy && counter.Count == 0) counter.Add(Banners.waveText!.text);
            // The clear banner writes into the counter's list, so a single sighting makes the
            // comparison with "Wave 1/0" fail.
            if (Banners.waveClear!.ActiveInHierarchy) counter.Add("clear banner shown");
            return _journal.Contains("win");
        }, 20f));
        Assert.Equal(new[] { "Wave 1/0" }, counter);
        // One full wave in the usual order but without "shoot", as the level asks for zero shots.
        Assert.Equal(new[] { "prepare", "clear", "prepare", "reward", "reward", "reward", "win", "stage clear", "finish" }, _journal);
    }
}
