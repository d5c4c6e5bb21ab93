using Hoseline.Game.Hazards;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Xunit;

namespace Hoseline.Game.Tests.Hazards;

public class PipelinePadTests : GameplayTest
{
    // The pad straight ahead of the firefighter; its outlet over a fire walled in on every side.
    private const string PipeLevel = """
    { "track": { "template": "Street" }, "contents": [
        { "template": "PipelinePad", "position": [0, 0, 4], "children": { "Nozzle": { "position": [0, 3.6, 12] } } },
        { "template": "Wall", "position": [0, 0, 14], "scale": [3.6, 1.3, 0.4] },
        { "template": "Wall", "position": [0, 0, 20], "scale": [3.6, 1.3, 0.4] },
        { "template": "Wall", "position": [-1.6, 0, 17], "scale": [0.4, 1.3, 5.6] },
        { "template": "Wall", "position": [1.6, 0, 17], "scale": [0.4, 1.3, 5.6] },
        { "template": "Fire", "position": [0, 0, 16], "fields": { "FireSize": { "size": 6 }, "Fire": { "fireMaxScale": 8 } } },
        { "template": "Gate", "position": [0, 0, 30] },
        { "template": "Meta", "position": [0, 0, 34] } ] }
    """;

    [Fact]
    public void Standing_on_the_pipeline_pad_puts_out_the_walled_in_fire_and_the_water_stops_after_stepping_off()
    {
        BuildGame(PipeLevel);
        StartPlay(units: 1);
        var pad = Host.Scene.FindFirst<PipelineTrigger>()!;
        var beam = pad.water[0];
        var fire = Host.Scene.FindWithTag("Fire")!;
        Frames(1);
        Assert.False(pad.collider[0].Enabled);
        var pool = pad.groundWater!.SceneObject;
        var wet = pad.moreWater!.SceneObject;
        Assert.False(pool.ActiveInHierarchy);
        Assert.False(wet.ActiveInHierarchy);

        Host.Input.SetKey(Key.Up, true);
        Assert.True(Host.RunUntil(() => pad.Pouring, 3f), "never stepped on the pad");
        Host.Input.SetKey(Key.Up, false);
        Frames(3);
        Assert.Equal(30f, beam.MaxLength);
        // The beam stops at the yard's floor, under the outlet.
        Assert.InRange(beam.Length, 3f, 3.6f);
        // The water spreads on the yard's floor under the outlet while it pours.
        Assert.True(pool.ActiveInHierarchy && wet.ActiveInHierarchy);
        float before = pool.LocalScale.X;
        Seconds(0.5f);
        Assert.True(pool.LocalScale.X > before, "the ground water does not spread");
        Assert.Equal(16f, pool.Position.Z, 0.01f);

        // Off the pad (walking back, so the fire keeps burning and the level goes on): the water runs 1.5 s more.
        Host.Input.SetKey(Key.Down, true);
        Frames(20);
        Host.Input.SetKey(Key.Down, false);
        Host.Input.SetKey(Key.Left, true);
        Seconds(1.1f);
        Assert.True(pad.Pouring);
        Seconds(0.6f);
        Assert.False(pad.Pouring);
        Assert.Equal(0f, beam.MaxLength);
        Assert.False(pool.ActiveInHierarchy || wet.ActiveInHierarchy);
        Host.Input.SetKey(Key.Left, false);

        // Back on and standing: the pipe puts out the fire the jet cannot reach.
        Host.Input.SetKey(Key.Right, true);
        Host.RunUntil(() => Rig.Root.Position.X >= 0f, 3f);
        Host.Input.SetKey(Key.Right, false);
        Host.Input.SetKey(Key.Up, true);
        Assert.True(Host.RunUntil(() => pad.Pouring, 3f), "never stepped back on the pad");
        Host.Input.SetKey(Key.Up, false);
        Assert.True(Host.RunUntil(() => !fire.ActiveInHierarchy, 10f), "the fire outlasted the pipe");
    }
}
