/*
 * Stands the runner at either curb, holds Up and checks for 150 frames that the pop's label fits
 * between the left and right edges of the window, at two window sizes. The label's width is
 * estimated from its length, font size and canvas scale, not measured.
 */
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Presentation;

public class TankPopTests : GameplayTest
{
    [Theory]
    [InlineData(-1f, 540, 960)]
    [InlineData(1f, 540, 960)]
    [InlineData(-1f, 360, 640)]
    public void Over_a_firefighter_at_the_curb_the_pop_stays_inside_the_window(float side, int w, int h)
    {
        Screen.Width = w;
        Screen.Height = h;
        BuildGame($$"""{ "track": { "template": "Street" }, "contents": [ { "template": "Refill", "position": [{{side * 3.6f}}, 0, 6] } ] }""");
        MakeFire(new Vector3(0f, 0f, 60f));
        Main.Upgrades.maxStacksize = 3;
        Game.Prepare();
        StartPlay(0);
        Rig.Root.Get<CharacterController>()!.Teleport(new Vector3(side * 4.1f, 0f, 2f));
        Seconds(2f);
        var pop = Main.TankPop;
        var said = new HashSet<string>();
        Host.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            if (!pop.Showing) continue;
            said.Add(pop.label!.text);
            // Bold capitals, digits and signs run about two thirds of their size wide.
            float half = pop.label.text.Length * 0.66f * pop.label.fontSize * Canvas.ScaleFor(Screen.Width, Screen.Height) / 2f;
            // The label is centred on this X, so half its width goes to each side: four characters
            // at size 50 and scale 1 reach 66 pixels either way.
            float x = pop.label.SceneObject.Position.X;
            Assert.True(x - half >= 0f && x + half <= Screen.Width, $"\"{pop.label.text}\" centred at {x:0} runs out of the {Screen.Width}-pixel window");
        }
        // Frames without a pop are skipped above, so this also proves that the width check ran at
        // least once.
        Assert.Contains(TankPop.Full, said);
    }
}
