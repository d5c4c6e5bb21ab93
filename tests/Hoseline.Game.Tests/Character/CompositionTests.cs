using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Character;

/// <summary>
/// The firefighter walked along both curbs of every shipped level, in a phone's window, the smallest one and a
/// 16:9 screen: all of him and the street from curb to curb at his depth stay in the picture, clear of the tank
/// panel and the top bar, seen through the camera exactly as a frame is drawn.
/// </summary>
public class CompositionTests : GameTest
{
    /// <summary>Every level file shipped, in a phone's window, the smallest window and a 16:9 screen.</summary>
    public static TheoryData<string, int, int> ShippedLevelsAndWindows()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var path in Directory.GetFiles(ContentPaths.FindLevelsDirectory()!, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(path) == ContentPaths.CatalogueFile) continue;
            foreach (var (w, h) in new[] { (540, 960), (360, 640), (1920, 1080) }) d.Add(Path.GetFileName(path), w, h);
        }
        return d;
    }

    // The runner's body: capsule, arms and helmet, about his feet.
    private static readonly Vector3 BodyHalf = new(0.45f, 0f, 0.45f);
    private const float BodyHeight = 2.1f;
    private const float WalkSpeed = 5f;

    [Theory]
    [MemberData(nameof(ShippedLevelsAndWindows))]
    public void The_firefighter_and_the_street_stay_in_the_picture_along_both_curbs(string file, int w, int h)
    {
        Screen.Width = w;
        Screen.Height = h;
        // The card that tells how to walk would hold the clock still under it; this walk is about the picture.
        ControlsHints.MarkAllSeen();
        var main = MainScene.Build(new GameLaunchOptions { LevelFile = Path.Combine(ContentPaths.FindLevelsDirectory()!, file) });
        var rig = RunnerSceneSetup.Current!;
        Host.Frame();
        UiSystem.Layout();
        string where = $"{file} at {w}x{h}";

        // On the menu he stands at the start, over the upgrade cards.
        var cards = Rects(main.UpgradePanel, _ => true);
        CheckBody(rig.Root.Position, cards, where + " on the menu");

        main.Game.StartGame();
        rig.Tank.currentStackSize = rig.Tank.maxStackSize;
        Frames(1);
        // Nothing may end the walk: no wave, fire or hazard, and a finger held still so no win is called.
        foreach (var boss in FindAll<Game.Hazards.BossLevel>()) boss.SceneObject.SetActive(false);
        PutOutEverything();
        // The forward run ends as the last obstacle is passed; the camera follows him the same way steered.
        if (rig.Root.Get<Game.Character.Character>() is { } forward) forward.Enabled = false;
        Host.Input.Press(new Vector2(w * 0.5f, h * 0.5f));
        UiSystem.Layout();
        var panels = Rects(main.ProgressPage, r => r.Max.Y > h * 0.5f);
        panels.AddRange(Rects(main.MenuUI, r => r.Max.Y > h * 0.5f));
        panels.Add(main.TankGauge.gauge!.Get<UiRect>()!.ScreenRect);

        var start = rig.Root.Position;
        // Up to the finish line, short of its trigger, which would build the next level.
        float end = Platform.Scene.Scene.Active.FindWithTag("Meta")!.Position.Z - 2f;
        float edge = FlowTemplates.StreetWidth / 2f - rig.Root.Get<CharacterController>()!.radius;
        // Up the left curb, across, and back down the right one towards the camera.
        Vector3[] route = [start, new(-edge, 0f, start.Z), new(-edge, 0f, end), new(edge, 0f, end), new(edge, 0f, start.Z)];
        var at = start;
        Seconds(1.5f, at, rig, panels, where);
        for (int leg = 1; leg < route.Length; leg++)
        {
            var to = route[leg] with { Y = start.Y };
            while (at != to)
            {
                var step = to - at;
                float d = step.Length(), move = WalkSpeed * Platform.Timing.GameTime.DeltaTime;
                Assert.True(move > 0f, where + ": the clock stands still, so the walk would never end");
                at = d <= move ? to : at + step / d * move;
                Step(at, rig, panels, where);
            }
        }
        Assert.False(main.Game.gameOver, where + ": the walk ended the level");
        Host.Input.Release();

        // Won where he stands: the win page and its cards leave him in view.
        main.Game.LevelFinish(true);
        Frames(1);
        UiSystem.Layout();
        var page = Rects(main.WinPage, _ => true);
        page.AddRange(Rects(main.UpgradePanel, _ => true));
        CheckBody(rig.Root.Position, page, where + " on the win page");
    }

    private void Seconds(float s, Vector3 at, RunnerRig rig, List<ScreenRect> panels, string where)
    {
        for (int i = 0; i < (int)(s / Host.FrameTime); i++) Step(at, rig, panels, where);
    }

    private void Step(Vector3 at, RunnerRig rig, List<ScreenRect> panels, string where)
    {
        rig.Root.Get<CharacterController>()!.Teleport(at);
        Frames(1);
        PutOutEverything(); // some props light fires as he comes near
        var p = rig.Root.Position;
        var c = Camera.main!.SceneObject.Position;
        CheckBody(p, panels, $"{where} with him at ({p.X:0.0}, {p.Z:0.0}) (asked {at.X:0.0}, {at.Z:0.0}), the camera at ({c.X:0.0}, {c.Y:0.0}, {c.Z:0.0}) over {Platform.Timing.GameTime.Time:0.0} s, over {GameManager.Instance!.gameOver} scale {Platform.Timing.GameTime.TimeScale}");
    }

    /// <summary>His body's box and the street's edges at his feet, through the camera as the frame is drawn.</summary>
    private static void CheckBody(Vector3 feet, List<ScreenRect> panels, string where)
    {
        int w = Screen.Width, h = Screen.Height;
        var vp = WorldDrawList.ViewProjectionOf(Camera.main!, w, h);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = feet + new Vector3((i & 1) == 0 ? -BodyHalf.X : BodyHalf.X, (i & 2) == 0 ? 0f : BodyHeight, (i & 4) == 0 ? -BodyHalf.Z : BodyHalf.Z);
            Assert.True(WorldDrawList.WorldToScreen(vp, corner, w, h, out var s), where + ": he is behind the camera");
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= w && max.Y <= h, $"{where}: he is drawn over {min}-{max}, out of the {w}x{h} window");
        foreach (var r in panels)
            Assert.False(min.X < r.Max.X && max.X > r.Min.X && min.Y < r.Max.Y && max.Y > r.Min.Y, $"{where}: he is drawn over {min}-{max}, under the panel at {r}");
        for (int side = -1; side <= 1; side += 2)
        {
            var curb = new Vector3(side * FlowTemplates.StreetWidth / 2f, 0f, feet.Z);
            Assert.True(WorldDrawList.WorldToScreen(vp, curb, w, h, out var s) && s.X >= 0f && s.X <= w, $"{where}: the curb at x = {curb.X} shows at {s.X:0}, out of the window");
        }
    }

    private static List<ScreenRect> Rects(SceneObject page, Func<ScreenRect, bool> keep)
    {
        var list = new List<ScreenRect>();
        if (!page.ActiveInHierarchy) return list;
        foreach (var r in page.GetAllInChildren<UiRect>())
        {
            if (!r.SceneObject.ActiveInHierarchy || r.SceneObject == page) continue;
            // Only what is drawn covers him.
            if (r.SceneObject.Get<UiImage>() == null && r.SceneObject.Get<UiText>() == null) continue;
            var rect = r.ScreenRect;
            if (keep(rect)) list.Add(rect);
        }
        return list;
    }

    private static void PutOutEverything()
    {
        foreach (var tag in new[] { "Fire", "Saw", "PlayerDies" })
            foreach (var o in Platform.Scene.Scene.Active.FindAllWithTag(tag)) o.SetActive(false);
    }

    private void Frames(int n) => Host.Frames(n);

    private static List<T> FindAll<T>() where T : Behaviour
    {
        var list = new List<T>();
        Platform.Scene.Scene.Active.FindAll(list);
        return list;
    }
}
