/*
 * Checks which layers may meet, by dropping a ball through a trigger zone onto a floor and by
 * reading the matrix directly. The drop test sets its ignore rules first, then gives the ball one
 * layer and both zone and floor the other, so one fall covers triggers and contacts alike.
 */
using System.Numerics;
using Hoseline.Platform.Scene;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>The layer matrix: layers told to ignore each other neither touch nor trigger; the rest do as before.</summary>
public class LayerCollisionTests : PhysicsTest
{
    private const int Shot = 12, Gun = 13;

    /// <summary>
    /// Shot and Gun appear in both orders because the rule is set only as Shot, Gun and must hold
    /// whichever of the two falls.
    /// </summary>
    public static TheoryData<int, int, bool> Pairs() => new()
    {
        // Layer of the falling ball, layer of what it falls onto, whether they meet.
        { Shot, Shot, false },
        { Shot, Gun, false },
        { Gun, Shot, false },
        { Shot, Layers.Default, true },
        { Gun, Gun, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Ignored_layer_pairs_make_no_contact_and_no_trigger_report(int ballLayer, int floorLayer, bool meet)
    {
        PhysicsApi.IgnoreLayerCollision(Shot, Shot);
        PhysicsApi.IgnoreLayerCollision(Shot, Gun);
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        floor.SceneObject.Layer = floorLayer;
        // The zone spans y from 1 to 2, between the ball's start at 3 and the floor's top at 0, so
        // the ball has to pass through it.
        var zone = Box("zone", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        zone.SceneObject.Layer = floorLayer;
        var ball = Sphere("ball", new Vector3(0f, 3f, 0f), 0.25f);
        ball.SceneObject.Layer = ballLayer;
        Body(ball);
        var log = ball.SceneObject.Add<PhysicsLog>();

        Steps(80);

        Assert.Equal(meet, log.Count("contact:floor") == 1);
        Assert.Equal(meet, log.Count("enter:zone") == 1);
        // A ball held by the floor rests with its centre near 0.25; one that ignores the floor is
        // far below -0.1 after 80 steps.
        Assert.Equal(meet, ball.SceneObject.Position.Y > -0.1f);
    }

    [Fact]
    public void The_matrix_is_symmetric_can_be_undone_and_an_engine_reset_clears_it()
    {
        PhysicsApi.IgnoreLayerCollision(Shot, Gun);
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(Gun, Shot));
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(Shot, Shot));
        PhysicsApi.IgnoreLayerCollision(Gun, Shot, false);
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(Shot, Gun));
        // Sets a rule again so that the reset has something to clear.
        PhysicsApi.IgnoreLayerCollision(Shot, Shot);
        Hosting.Engine.Reset();
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(Shot, Shot));
        // Setting a rule for layer 32 throws, while asking about layer -1 just answers false.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.IgnoreLayerCollision(32, 0));
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(-1, 0));
    }
}
