using System.Globalization;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Water;

using FireBehaviour = Hoseline.Game.Fire.Fire;

/// <summary>The runner's water against real fires and barrels: it lands on what the player sees, and stops with the beam.</summary>
public class WaterReachTests : GameplayTest
{
    /// <summary>A street with one real fire of <paramref name="size"/> held at that size, <paramref name="gap"/> ahead of the runner.</summary>
    private static string FireAhead(float size, float gap, string extra = "")
    {
        string z = (RunnerSetup.StartPosition.Z + gap).ToString(CultureInfo.InvariantCulture);
        string s = size.ToString(CultureInfo.InvariantCulture);
        string fire = "{\"template\": \"Fire\", \"name\": \"Target\", \"position\": [0, 0, " + z + "], "
            + "\"fields\": {\"FireSize\": {\"size\": " + s + "}, \"Fire\": {\"fireMaxScale\": " + s + "}}}";
        return "{ \"track\": { \"template\": \"Street\" }, \"contents\": [" + fire + extra + "] }";
    }

    private static FireBehaviour Target() => Platform.Scene.Scene.Active.FindFirst<FireBehaviour>()!;

    [Theory]
    // The nozzle starts inside the flames.
    [InlineData(6f, 1.05f)]
    [InlineData(6f, 1.15f)]
    // The ray hits the flames a hair in front of the nozzle.
    [InlineData(6f, 1.20f)]
    [InlineData(15f, 1.45f)]
    [InlineData(15f, 1.55f)]
    // Further off, as it always worked.
    [InlineData(6f, 2.5f)]
    [InlineData(15f, 4.5f)]
    public void Water_reaches_a_fire_the_runner_faces_at_any_distance_within_reach(float size, float gap)
    {
        BuildGame(FireAhead(size, gap));
        StartPlay(3);
        var fire = Target();
        Seconds(4f);
        Assert.True(!fire.SceneObject.ActiveSelf || fire.fire!.LocalScale.X < size * 0.5f,
            $"size {size} at {gap}: still {fire.fire!.LocalScale.X}");
        // Nobody stood in the flames for it.
        Assert.Equal(0, Game.levelFailCounter);
    }

    [Fact]
    public void The_water_trigger_and_the_muzzle_spray_stop_with_the_beam()
    {
        BuildGame(FireAhead(15f, 2.5f));
        StartPlay(3);
        Seconds(0.5f);
        var water = Rig.Splash.Get<SphereCollider>()!;
        var muzzle = Rig.Jet.Flash!;
        Assert.True(water.Enabled);
        Assert.Contains(muzzle, e => e.isPlaying);

        // The finger goes down: the runner walks on and the jet collapses.
        Host.Input.SetKey(Key.Left, true);
        Frames(3);
        Assert.False(water.Enabled);
        Assert.All(muzzle, e => Assert.False(e.isPlaying));
        Seconds(1f);
        Assert.False(water.Enabled);
        Assert.All(muzzle, e => Assert.False(e.isPlaying));

        // Spraying again brings both back.
        Host.Input.SetKey(Key.Left, false);
        Seconds(0.5f);
        Assert.True(water.Enabled);
        Assert.Contains(muzzle, e => e.isPlaying);
    }
}
