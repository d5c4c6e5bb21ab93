/*
 * Breaks one stage of the frame, either physics through a collider that cannot give its shape or
 * drawing through a delegate that throws, and checks that updates, late updates and end-of-frame
 * destruction go on. A second test keeps rethrowing on and expects the exception to come out of
 * Host.Frame.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests.Core;

/// <summary>A stage of the frame that throws is logged like a failing behaviour; the frame and the game go on.</summary>
[Collection(ProcessWide.Name)]
public class StageFailureTests : EngineTest
{
    private sealed class BrokenCollider : Collider
    {
        internal override ShapeParams ComputeParams(Vector3 scale) => throw new InvalidOperationException("no shape for this");
    }

    private sealed class Counter : Behaviour
    {
        public int updates, lateUpdates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lateUpdates++;
    }

    [Theory]
    [InlineData("physics step")]
    [InlineData("drawing")]
    public void A_stage_that_throws_every_frame_is_logged_and_every_other_stage_still_runs(string stage)
    {
        // The EngineTest constructor turns rethrowing on; left so, the first broken stage would
        // throw out of Host.Frame and end the test.
        Scene.Scene.RethrowHookFailures = false;
        var counter = new SceneObject("counter").Add<Counter>();
        var doomed = new SceneObject("doomed");
        if (stage == "physics step") new SceneObject("broken").Add<BrokenCollider>();
        else Engine.Draw = () => throw new InvalidOperationException("no screen");
        Log.Recent.Clear();

        Host.Frame();
        // Asked for after one failed frame, so the destruction has to be carried out by a frame
        // whose stage fails too.
        Behaviour.Destroy(doomed);
        for (int i = 0; i < 30; i++) Host.Frame();

        // One frame before the destruction and 30 after it make 31.
        Assert.Equal((31, 31), (counter.updates, counter.lateUpdates));
        Assert.True(doomed.IsDestroyed, "destruction at the end of the frame still ran");
        // Logged at the first and the tenth failure, not at every one.
        var lines = Log.Recent.Where(l => l.Contains($"engine: the {stage} failed")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("InvalidOperationException", lines[0]);
        Assert.Contains("10 times so far", lines[1]);
    }

    [Fact]
    public void Tests_that_ask_for_failures_to_be_rethrown_still_see_them()
    {
        new SceneObject("broken").Add<BrokenCollider>();
        // Any of the five frames may be the one that throws.
        Assert.Throws<InvalidOperationException>(() => { for (int i = 0; i < 5; i++) Host.Frame(); });
    }
}
