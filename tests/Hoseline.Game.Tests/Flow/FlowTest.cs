using System.Numerics;
using System.Text.Json;
using Hoseline.Game.Setup;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Tests;

/// <summary>A game test that builds the real main scene and plays it frame by frame with a clock the test sets.</summary>
public abstract class FlowTest : GameTest
{
    protected readonly ManualClock Clock = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local));
    protected MainScene Scene = null!;

    protected FlowTest()
    {
        GameClock.Current = Clock;
    }

    /// <summary>Builds the main scene and runs its first two frames (the menu's pieces start on the second).</summary>
    protected MainScene Start(GameLaunchOptions? options = null)
    {
        Scene = MainScene.Build(options);
        // These tests play from the first frame; the cards that tell how to walk (and stop the game) have their own.
        Hoseline.Game.Flow.ControlsHints.MarkAllSeen();
        // A fire far down the road keeps the firefighter from winning a bare level on its own: these tests end
        // levels themselves.
        _ = new Hoseline.Platform.Scene.SceneObject("Distant Fire") { Tag = "Fire", Position = new Vector3(0f, 0f, 500f) };
        Host.Frame();
        Host.Frame();
        return Scene;
    }

    /// <summary>Tap to play, as the player does it: a press on an empty spot of the menu.</summary>
    protected void Play()
    {
        Scene.Game.StartGame();
        Host.Frame();
    }

    protected void Win()
    {
        Scene.Game.LevelFinish(true);
        Host.Frame();
    }

    protected void Lose()
    {
        Scene.Game.LevelFinish(false);
        Host.Frame();
    }

    /// <summary>The analytics reports written so far, as (event, levelNumber, score or null, levelComplete or null).</summary>
    protected List<(string Event, string Level, float? Score, bool? Complete)> Reports()
    {
        var path = Path.Combine(DataDir, "analytics.jsonl");
        var list = new List<(string, string, float?, bool?)>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            using var d = JsonDocument.Parse(line);
            var r = d.RootElement;
            list.Add((r.GetProperty("event").GetString()!, r.GetProperty("levelNumber").GetString()!,
                r.TryGetProperty("score", out var s) ? s.GetSingle() : null,
                r.TryGetProperty("levelComplete", out var c) ? c.GetBoolean() : null));
        }
        return list;
    }

    /// <summary>The screen point at the centre of an interface element.</summary>
    protected static Vector2 CenterOf(Hoseline.Platform.Scene.SceneObject o)
    {
        UiSystem.Layout();
        return o.Get<UiRect>()!.ScreenRect.Center;
    }
}
