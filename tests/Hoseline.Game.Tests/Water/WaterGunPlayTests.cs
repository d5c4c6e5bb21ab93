/*
 * Checks that a water gun fires only while a level is being played, by looking at its pool of
 * drops in the menu, during play and after the level has ended.
 */
using System.Numerics;
using Hoseline.Game.Tests.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Water;

public class WaterGunPlayTests : GameplayTest
{
    [Fact]
    public void The_water_gun_holds_its_fire_in_the_menus_and_after_a_level_ends()
    {
        BuildGame();
        // A fire out of reach keeps the level going once play starts.
        MakeFire(new Vector3(0f, 0f, 85f));
        var shooter = new SceneObject("Shooter") { Position = new Vector3(3f, 0f, 40f) };
        var muzzle = new SceneObject("Muzzle", shooter) { LocalPosition = new Vector3(0f, 1f, 0.5f) };
        var dropTemplate = Templates.Create("Drop");
        dropTemplate.Add(new SphereCollider { radius = 0.1f });
        var dropBody = dropTemplate.Add(new Rigidbody { useGravity = false });
        var gun = shooter.Add(new WaterGun { playerCharacter = shooter, gun = muzzle, waterDrop = dropBody, poolSize = 4, shootingIntervall = 0.1f });
        int Shot() => gun.waterPool!.Count(d => d.SceneObject.ActiveSelf);

        Seconds(1f);
        Assert.True(Game.gameOver);
        Assert.Equal(0, Shot());

        StartPlay();
        Seconds(0.5f);
        Assert.True(Shot() > 0);

        Game.LevelFinish(false);
        // Drops fired earlier may still be active, so their count would not show a new shot. An
        // unchanged last pool entry is taken as the sign instead; at one shot per 0.1 s, the wait
        // leaves time for several.
        var before = gun.waterPool!.Last();
        Seconds(0.5f);
        Assert.Same(before, gun.waterPool!.Last());
    }
}
