/*
 * Plays a bucket pad inside a built level, driven by key presses: the runner walks onto the pad,
 * the bucket falls and breaks, and its puddle fills the tank. Each stage waits up to three seconds
 * for its condition and starts from where the last one ended, so their order matters.
 */
using System.Numerics;
using Hoseline.Game.Tests.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Water;

public class BucketPadTests : GameplayTest
{
    private const string PadLevel = """
    { "track": { "template": "Street" }, "contents": [
        { "template": "BucketPad", "position": [0, 0, 5], "children": { "Hanger": { "position": [2.6, 0, 0] } } },
        { "template": "Fire", "position": [0, 0, 40], "fields": { "FireSize": { "size": 3 } } },
        { "template": "Gate", "position": [0, 0, 50] },
        { "template": "Meta", "position": [0, 0, 54] } ] }
    """;

    [Fact]
    public void Stepping_on_the_pad_drops_the_bucket_whose_puddle_fills_the_tank()
    {
        BuildGame(PadLevel);
        // The tank starts dry, so any unit counted at the end was gained during the test.
        StartPlay(units: 0);
        var pad = Host.Scene.FindFirst<WaterBucketTrigger>()!;
        var bucket = Host.Scene.FindFirst<WaterBucket>()!;
        Assert.Empty(Host.Scene.FindAllWithTag("Refill"));

        Host.Input.SetKey(Key.Up, true);
        Assert.True(Host.RunUntil(() => pad.move, 3f), "never reached the pad");
        Host.Input.SetKey(Key.Up, false);
        Assert.True(Host.RunUntil(() => !bucket.SceneObject.ActiveSelf, 3f), "the bucket never broke");
        var puddle = Assert.Single(Host.Scene.FindAllWithTag("Refill"));
        // Zero decimals compares whole numbers: 2.6 rounds to 3, so an X from about 2.5 to 3.5
        // passes.
        Assert.Equal(2.6f, puddle.Position.X, 0);
        Assert.Equal(0f, puddle.Position.Y, 0);
        // The slide may have ended by now, and the pad's component removes itself when it does.
        Assert.True(pad.IsRemoved || pad.move);

        // Over to the puddle: the tank fills there.
        Host.Input.SetKey(Key.Right, true);
        Assert.True(Host.RunUntil(() => Rig.Tank.refilling, 3f), "never stood in the puddle");
        Host.Input.SetKey(Key.Right, false);
        Seconds(3f);
        Assert.True(Rig.Tank.currentStackSize >= 1);
    }
}
