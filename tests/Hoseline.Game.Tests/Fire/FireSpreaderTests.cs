/*
 * Follows a fire spreader from spawning to burnt out. Spawning from a template gives it one
 * inactive fire per entry in places, with targets offset by where it stands. A touching fire, or a
 * direct call to SpreadFire, switches those fires on at the start position and sends them to their
 * targets. The tests edit a copy of the template, so the registered one keeps its own places and
 * effect.
 */
using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;
using FireBehaviour = Hoseline.Game.Fire.Fire;

public class FireSpreaderTests : FireTest
{
    [Fact]
    public void A_spreader_touched_by_fire_lets_its_fires_out_from_the_touch_to_their_places_once()
    {
        var places = new[] { new Vector3(-3, 0, 2), new Vector3(3, 0, 2), new Vector3(0, 0, 5) };
        var template = Templates.CopyAsTemplate(TemplateRegistry.Get("FireSpreader"));
        template.Get<SpreaderFires>()!.places = places;
        var spreader = Templates.Spawn(template, new Vector3(0, 0, 10), Quaternion.Identity).Get<FireSpreader>()!;
        Assert.Equal(3, spreader.fire.Length);
        Assert.All(spreader.fire, f => Assert.False(f.ActiveSelf));
        Assert.Equal(places.Select(p => p + new Vector3(0, 0, 10)), spreader.targetPositions);

        int ignited = 0;
        Listen<FireDelegate>(typeof(FireSpreader), nameof(FireSpreader.OnIgnited), () => ignited++);
        // Its way from z = 7.5 to 12 leads through the spreader at z = 10, which makes the touch
        // happen during play.
        var touch = PlaceFire(new Vector3(0, 0, 7.5f), 4f, f => { f.moving = true; f.targetPos = new Vector3(0, 0, 12); });
        Play();
        Seconds(1f);

        Assert.Equal(1, ignited);
        Assert.True(spreader.ignited);
        // The collider is off once lit, so neither the touching fire nor the released ones can set
        // it off again.
        Assert.False(spreader.SceneObject.Get<Collider>()!.Enabled);
        Assert.True(spreader.ps!.isPlaying);
        foreach (var f in spreader.fire)
        {
            Assert.True(f.ActiveSelf);
            var b = f.Get<FireBehaviour>()!;
            Assert.Equal(6f, b.movingSpeed);
            Assert.True(b.collider!.Enabled);
        }
        // At speed 6 two more seconds cover 12 units, ample for places that lie at most 5 from the
        // spreader.
        Seconds(2f);
        for (int i = 0; i < places.Length; i++)
            Assert.True(Vector3.Distance(spreader.fire[i].Position, spreader.targetPositions[i]) <= 0.2f);
        // Counted again after the flights, to catch a second ignition by the spreader's own fires.
        Assert.Equal(1, ignited);
        Assert.NotNull(touch);
        // The spent bale shows it has burnt.
        var look = spreader.SceneObject.Get<SpreaderLook>()!;
        Assert.All(look.renderers, r => Assert.Same(look.charred, r.sharedMaterial));
    }

    [Fact]
    public void A_spreader_without_an_effect_still_lets_its_fires_out()
    {
        var template = Templates.CopyAsTemplate(TemplateRegistry.Get("FireSpreader"));
        template.Get<SpreaderFires>()!.places = new[] { new Vector3(2, 0, 0) };
        template.Get<FireSpreader>()!.ps = null;
        var spreader = Templates.Spawn(template).Get<FireSpreader>()!;
        // No fire touches this spreader, so the start position is given by hand. No frame runs
        // after SpreadFire either, which is why the fire is still exactly there and still moving.
        spreader.startPos = new Vector3(0, 0, -1);
        spreader.SpreadFire();
        Assert.True(spreader.fire[0].ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -1), spreader.fire[0].Position);
        Assert.True(spreader.fire[0].Get<FireBehaviour>()!.moving);
    }
}
