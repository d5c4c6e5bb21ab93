/*
 * Checks that a change to one object's local placement shows in the world position and
 * TransformVersion of the objects below it. Each row of Moves names one change, which the switch
 * applies to a fresh three-level chain. The flag adds a read of the leaf between two changes in
 * the move and scale rows; the other two rows ignore it.
 */
using System.Numerics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class TransformTests : EngineTest
{
    // A chain root > mid > leaf; each case moves one of them (or reparents) and every object below must see it,
    // in its world matrix and in its version, even when nobody read the matrices in between.
    public static TheoryData<string, bool> Moves => new()
    {
        { "root moves twice unread", false },
        { "root moves twice, leaf read in between", true },
        { "mid scales twice unread", false },
        { "mid scales twice, leaf read in between", true },
        { "leaf moves under a stale parent", false },
        { "leaf changes parent", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_reaches_every_object_below_it_in_matrix_and_version(string move, bool readBetween)
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root) { LocalPosition = new Vector3(1f, 0f, 0f) };
        var leaf = new SceneObject("leaf", mid) { LocalPosition = new Vector3(0f, 1f, 0f) };
        var other = new SceneObject("other") { LocalPosition = new Vector3(0f, 0f, 5f) };
        // Reading the position first makes the leaf start up to date at (1, 1, 0), so the later
        // checks cannot pass on a first computation.
        _ = leaf.Position;
        long before = leaf.TransformVersion;

        switch (move)
        {
            case "root moves twice unread" or "root moves twice, leaf read in between":
                root.LocalPosition = new Vector3(10f, 0f, 0f);
                if (readBetween) Assert.Equal(new Vector3(11f, 1f, 0f), leaf.Position);
                // Without the read in between, the version has to change even though no matrix was
                // asked for since the move.
                long between = leaf.TransformVersion;
                Assert.NotEqual(before, between);
                root.LocalPosition = new Vector3(20f, 0f, 0f);
                Assert.NotEqual(between, leaf.TransformVersion);
                Assert.Equal(new Vector3(21f, 1f, 0f), leaf.Position);
                break;
            case "mid scales twice unread" or "mid scales twice, leaf read in between":
                // The scale stretches the leaf's offset but not mid's own: x stays 1 and y becomes
                // 1 × 2 = 2.
                mid.LocalScale = new Vector3(2f);
                if (readBetween) Assert.Equal(new Vector3(1f, 2f, 0f), leaf.Position);
                long scaled = leaf.TransformVersion;
                mid.LocalScale = new Vector3(3f);
                Assert.NotEqual(scaled, leaf.TransformVersion);
                Assert.Equal(new Vector3(1f, 3f, 0f), leaf.Position);
                Assert.Equal(new Vector3(3f), leaf.LossyScale);
                break;
            case "leaf moves under a stale parent":
                root.LocalPosition = new Vector3(0f, 0f, 3f);
                leaf.LocalPosition = new Vector3(0f, 2f, 0f);
                Assert.Equal(new Vector3(1f, 2f, 3f), leaf.Position);
                Assert.Equal(new Vector3(1f, 0f, 3f), mid.Position);
                break;
            case "leaf changes parent":
                // The leaf keeps its local (0, 1, 0), so under the new parent at z = 5 it lands at
                // (0, 1, 5).
                leaf.SetParent(other, keepWorldPlacement: false);
                Assert.NotEqual(before, leaf.TransformVersion);
                Assert.Equal(new Vector3(0f, 1f, 5f), leaf.Position);
                long moved = leaf.TransformVersion;
                // The former parent must no longer reach the leaf, while the new one must.
                mid.LocalPosition = Vector3.Zero;
                Assert.Equal(moved, leaf.TransformVersion);
                other.LocalPosition = Vector3.Zero;
                Assert.NotEqual(moved, leaf.TransformVersion);
                Assert.Equal(new Vector3(0f, 1f, 0f), leaf.Position);
                break;
        }
        Assert.Equal(mid.LocalToWorld.Translation, mid.Position);
    }
}
