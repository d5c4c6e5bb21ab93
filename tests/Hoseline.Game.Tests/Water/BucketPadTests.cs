/*
 * Plays the bucket pad through the whole game with key input: the runner steps on the pad, the
 * bucket falls and breaks, and an object tagged Refill appears where the tank can fill. The first
 * test uses a small level of its own and follows the water into the tank. The second uses the
 * bucket level from the game's content and checks where the refill arrow points before and after
 * the drop. Both start with an empty tank and wait on conditions with a time limit.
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
    /// <summary>
    /// The pad lies straight ahead at z 5 and its hanger 2.6 to the right, so walking on to the pad
    /// does not also reach the puddle. The fire is far up the street.
    /// </summary>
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
        StartPlay(units: 0);
        var pad = Host.Scene.FindFirst<WaterBucketTrigger>()!;
        var bucket = Host.Scene.FindFirst<WaterBucket>()!;
        // The puddle is not active until the bucket breaks, so there is nothing to refill from
        // yet.
        Assert.Empty(Host.Scene.FindAllWithTag("Refill"));

        Host.Input.SetKey(Key.Up, true);
        Assert.True(Host.RunUntil(() => pad.move, 3f), "never reached the pad");
        Host.Input.SetKey(Key.Up, false);
        Assert.True(Host.RunUntil(() => !bucket.SceneObject.ActiveSelf, 3f), "the bucket never broke");
        var puddle = Assert.Single(Host.Scene.FindAllWithTag("Refill"));
        // Precision 0 compares whole units: 2.6 rounds to 3, so an X between about 2.5 and 3.5
        // passes.
        Assert.Equal(2.6f, puddle.Position.X, 0);
        Assert.Equal(0f, puddle.Position.Y, 0);
        // The pad's behaviour may have finished its slide and removed itself by now; if not, it
        // must still be moving.
        Assert.True(pad.IsRemoved || pad.move);

        // Over to the puddle: the tank fills there.
        Host.Input.SetKey(Key.Right, true);
        Assert.True(Host.RunUntil(() => Rig.Tank.refilling, 3f), "never stood in the puddle");
        Host.Input.SetKey(Key.Right, false);
        Seconds(3f);
        Assert.True(Rig.Tank.currentStackSize >= 1);
    }

    [Fact]
    public void In_the_bucket_level_the_dry_tank_arrow_leads_to_the_pad_then_to_the_puddle_it_leaves()
    {
        var file = Path.Combine(Hoseline.Game.Levels.ContentPaths.FindLevelsDirectory()!, "bucket.json");
        BuildGame(File.ReadAllText(file));
        StartPlay(units: 0);
        Frames(3);
        var arrow = Host.Scene.FindFirst<RefillArrow>()!;
        var shown = arrow.arrow!;
        Assert.True(shown.ActiveSelf);
        var pad = Host.Scene.FindFirst<WaterBucketTrigger>()!;
        var feet = Rig.Root.Position;
        // Height is left out, as only the direction along the ground is compared.
        var toPad = Vector3.Normalize(new Vector3(pad.SceneObject.Position.X - feet.X, 0f, pad.SceneObject.Position.Z - feet.Z));
        // The pad is off to the left; the fires are up the street.
        Assert.True(Vector3.Dot(shown.Forward, toPad) > 0.99f, $"points {shown.Forward}, the pad is {toPad}");

        // Stepped on: the bucket drops, and the arrow turns to where its water lies.
        Host.Input.SetKey(Key.Left, true);
        Host.Input.SetKey(Key.Up, true);
        Assert.True(Host.RunUntil(() => pad.move, 4f), "never reached the pad");
        Host.Input.SetKey(Key.Left, false);
        Host.Input.SetKey(Key.Up, false);
        Assert.True(Host.RunUntil(() => Host.Scene.FindWithTag("Refill") != null, 4f), "the bucket left no water");
        Frames(2);
        var puddle = Host.Scene.FindWithTag("Refill")!;
        // The runner has walked on since the first reading, so the direction needs its new
        // position.
        feet = Rig.Root.Position;
        var toPuddle = Vector3.Normalize(new Vector3(puddle.Position.X - feet.X, 0f, puddle.Position.Z - feet.Z));
        // A dot product over 0.99 between unit vectors allows about 8 degrees of error.
        Assert.True(Vector3.Dot(shown.Forward, toPuddle) > 0.99f);
    }
}
