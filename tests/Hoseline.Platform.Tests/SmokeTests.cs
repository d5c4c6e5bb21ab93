/*
 * Runs the smallest whole path through the engine: a behaviour is added to an object and the
 * host's frames must call its Update.
 */
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests;

public class SmokeTests : EngineTest
{
    private sealed class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void A_behaviour_ticks_once_per_frame()
    {
        var c = new SceneObject("c").Add<Counter>();
        Host.Frames(3);
        Assert.Equal(3, c.updates);
    }
}
