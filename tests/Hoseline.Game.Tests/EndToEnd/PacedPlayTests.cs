using Hoseline.Game.Autoplay;
using Hoseline.Game.Flow;
using Hoseline.Game.Replays;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.EndToEnd;

/// <summary>
/// The built-in player as it plays in a window: frames of uneven length, as a paced loop gives them, and the
/// window left for a while in the middle of a level.
/// </summary>
public class PacedPlayTests : GameTest
{
    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    public void The_built_in_player_wins_the_catalogue_with_frames_of_8_to_40_ms(int seed)
    {
        RecordReplay();
        var main = MainScene.Build();
        var player = new AutoplayPlayer();
        GameInput.Backend = player;
        var frames = new Random(seed);
        void Frame()
        {
            Host.FrameTime = (8 + frames.Next(33)) / 1000f;
            Host.Frame();
        }
        bool? outcome = null;
        int built = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => outcome ??= true);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => outcome ??= false);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnNextLevel), () => built++);
        Frame();
        var order = main.Catalogue.tutorial.Concat(main.Catalogue.levels).ToList();
        foreach (var level in order)
        {
            outcome = null;
            built = 0;
            double start = GameTime.Time;
            // A loss is retried, as in the window; what must not happen is a level that never ends.
            while (built == 0 && GameTime.Time - start < 240) Frame();
            AssertOrSaveReplay(built > 0, $"{level.name} (frames seeded {seed}): not finished after {GameTime.Time - start:0} s, {player.Phase}, {(outcome == false ? "lost" : "not won")}");
        }
    }

    [Fact]
    public void A_recorded_game_of_the_built_in_player_that_left_the_window_replays_the_same()
    {
        // Leaving the window pauses a person's game, not the built-in player's: a replay of its game must not pause either.
        RecordReplay();
        MainScene.Build();
        GameInput.Backend = new AutoplayPlayer();
        Host.Frames(600);
        Engine.Pause(true);
        Host.Frames(600);
        Engine.Pause(false);
        Host.Frames(300);
        var recorded = GameReplay.EndStateHash();
        var text = new StringWriter();
        ReplayRecorder.Active!.Replay.Write(text);
        var replay = Replay.Parse(text.ToString().Split('\n'), "left.replay");
        Assert.True(replay.BuiltInPlayer);
        Assert.Equal(recorded, GameReplay.PlayHeadless(replay));
    }
}
