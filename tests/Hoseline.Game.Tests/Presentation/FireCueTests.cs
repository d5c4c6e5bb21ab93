/*
 * Places fires around the runner and checks which of them FireCues marks, where on the screen the
 * cue sits and when it goes away. Each test builds the game, makes fires, starts play and runs
 * frames before it reads Shown and Target. UiSystem.Layout is called before rectangles are read,
 * so that they match the current frame. Screen Y grows upwards: the bottom edge is at small Y, and
 * above the gauge means a larger Y.
 */
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Presentation;

public class FireCueTests : GameplayTest
{
    /// <summary>
    /// Looked up in the active scene on each use, so it needs BuildGame to have run.
    /// </summary>
    private FireCues Cues => Platform.Scene.Scene.Active.FindFirst<FireCues>()!;

    private static Vector2 CentreOf(UiRect r) => r.ScreenRect.Center;

    /// <summary>Where each fire stands relative to the runner at (0, 0, 1), and the edge its cue should sit on.</summary>
    public static TheoryData<float, float, string> OutOfView => new()
    {
        { 0f, -18f, "bottom" },   // behind the camera, where he came from
        { -30f, 10f, "left" },    // far off the street to the left
        { 30f, 10f, "right" },
    };

    [Theory]
    [MemberData(nameof(OutOfView))]
    public void A_fire_out_of_view_gets_a_cue_on_the_edge_towards_it(float x, float z, string edge)
    {
        BuildGame();
        // The row's z is relative to the runner at z 1, so -18 puts the fire at -17 in the world.
        var fire = MakeFire(new Vector3(x, 0f, 1f + z));
        StartPlay();
        Frames(2);
        Assert.Equal(1, Cues.Shown);
        Assert.Same(fire, Cues.Target(0));
        UiSystem.Layout();
        var c = CentreOf(Cues.cues[0]);
        int w = Screen.Width, h = Screen.Height;
        Assert.InRange(c.X, 0f, w);
        Assert.InRange(c.Y, 0f, h);
        switch (edge)
        {
            // The fire straight behind must also be near the middle, within a tenth of the width;
            // the side cases leave the height open.
            case "bottom": Assert.True(c.Y < h * 0.2f && MathF.Abs(c.X - w / 2f) < w * 0.1f, $"cue at {c}"); break;
            case "left": Assert.True(c.X < w * 0.15f, $"cue at {c}"); break;
            case "right": Assert.True(c.X > w * 0.85f, $"cue at {c}"); break;
        }
        // The jet turns to it (nothing nearer burns) and the cue stays while it sprays.
        Frames(30);
        Assert.True(Rig.Tank.shoot);
        Assert.Equal(1, Cues.Shown);
    }

    // The tank gauge sits over the street's near left corner: a fire drawn under it is as hidden as one off screen.
    [Fact]
    public void A_fire_drawn_under_the_tank_gauge_gets_a_cue_above_it()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 12f)); // in view ahead, so the level goes on
        StartPlay();
        Frames(2);
        UiSystem.Layout();
        var gauge = Main.TankGauge.gauge!.Get<UiRect>()!.ScreenRect;
        int w = Screen.Width, h = Screen.Height;
        var vp = Platform.Rendering.WorldDrawList.ViewProjectionOf(Platform.Rendering.Camera.main!, w, h);
        var runner = Rig.Root.Position;
        Vector3? under = null;
        // Scans the left of the street, from 6 behind the runner to 4 ahead, for a spot drawn
        // under the gauge. Both loops test under, so the first hit ends the search.
        for (float z = runner.Z - 6f; z <= runner.Z + 4f && under == null; z += 0.25f)
            for (float x = -4.4f; x <= -1f && under == null; x += 0.2f)
            {
                var p = new Vector3(x, 0f, z);
                // The projected point is raised by aimHeight, while under keeps the ground
                // position that MakeFire takes.
                if (Platform.Rendering.WorldDrawList.WorldToScreen(vp, p + new Vector3(0f, Cues.aimHeight, 0f), w, h, out var s) && gauge.Contains(s))
                    under = p;
            }
        // Stops here if a change of camera or layout leaves no such spot, since the rest would
        // then prove nothing.
        Assert.True(under.HasValue, $"no spot of the street is drawn under the gauge at {gauge}");

        var fire = MakeFire(under!.Value);
        Frames(1);
        Assert.Equal(1, Cues.Shown);
        // The fire ahead is in view and gets no cue, so the single cue has to belong to the new
        // one.
        Assert.Same(fire, Cues.Target(0));
        UiSystem.Layout();
        var c = CentreOf(Cues.cues[0]);
        Assert.True(c.Y > gauge.Max.Y && c.X < w * 0.5f, $"cue at {c}, gauge at {gauge}");
    }

    [Fact]
    public void A_fire_in_view_gets_none_and_the_cues_go_with_the_level()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 12f));
        StartPlay();
        Frames(2);
        Assert.Equal(0, Cues.Shown);
        // A count of zero is not enough; the cue objects themselves must be switched off.
        Assert.All(Cues.cues, c => Assert.False(c.SceneObject.ActiveSelf));

        MakeFire(new Vector3(0f, 0f, -20f));
        Frames(1);
        Assert.Equal(1, Cues.Shown);
        // The fire behind has not been put out, so it is the end of the level that takes the cue
        // away.
        Game.LevelFinish(false);
        Frames(1);
        Assert.Equal(0, Cues.Shown);
    }

    [Fact]
    public void With_few_fires_left_every_one_out_of_view_has_a_cue_and_with_many_only_the_nearest()
    {
        BuildGame();
        var side = MakeFire(new Vector3(-30f, 0f, 8f));
        var far = MakeFire(new Vector3(40f, 0f, 20f));
        var behind = MakeFire(new Vector3(0f, 0f, -20f));
        StartPlay();
        Frames(2);
        Assert.Equal(3, Cues.Shown);
        // Nearest first, whatever the order of making: from the runner at z 1, behind is 21 away,
        // side about 31 and far about 44.
        Assert.Equal(new[] { behind, side, far }, new[] { Cues.Target(0), Cues.Target(1), Cues.Target(2) });

        for (int i = 0; i < 4; i++) MakeFire(new Vector3(-2f + i, 0f, 14f)); // in view, and now many burn
        Frames(1);
        Assert.Equal(1, Cues.Shown);
        // The four new fires are only about 13 away but in view, so nearest means nearest among
        // those out of view. Seven fires now burn, against three when each had its cue.
        Assert.Same(behind, Cues.Target(0));
    }
}
