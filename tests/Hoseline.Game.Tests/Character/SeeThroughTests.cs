/*
 * Builds the draw list twice from one scene, before and after a crate is put halfway between the
 * eye and the firefighter's chest, and compares the boxes drawn see-through.
 */
using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Character;

/// <summary>The game tells the renderer whom to keep in sight: the firefighter, as its `playerpos` publishes him.</summary>
public class SeeThroughTests : GameplayTest
{
    [Fact]
    public void A_crate_between_the_camera_and_the_firefighter_is_drawn_see_through()
    {
        BuildGame();
        StartPlay();
        Host.Frames(3);
        var list = new WorldDrawList { Cull = false };
        list.Build(Scene.Active, 540, 960);
        var at = Rig.Root.Position;
        Assert.Equal(new Vector4(at, 1f), list.SightTarget);
        // The street may have see-through boxes of its own, so the test looks at the difference;
        // no frame runs between the two builds, which leaves the crate as the one change.
        int before = list.ScreenDoorMeshes(MeshKind.Box).Count;

        var chest = at + new Vector3(0f, WorldDrawList.SightHeight, 0f);
        var crate = new SceneObject("Crate") { Position = Vector3.Lerp(list.Eye, chest, 0.5f) };
        crate.Add(new MeshRenderer { mesh = MeshKind.Box });
        list.Build(Scene.Active, 540, 960);

        Assert.Equal(before + 1, list.ScreenDoorMeshes(MeshKind.Box).Count);
    }
}
