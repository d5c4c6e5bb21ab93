/*
 * Feeds scripted pointer and key states into single frames and checks that GameInput derives
 * presses, releases and movement by comparing each sample with the one before.
 */
using System.Numerics;
using Hoseline.Platform.Input;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class InputTests : EngineTest
{
    [Fact]
    public void Pointer_edges_and_movement_come_from_successive_samples()
    {
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 Delta)>();
        void Record() => seen.Add((GameInput.PointerDown, GameInput.PointerHeld, GameInput.PointerUp, GameInput.PointerDelta));
        // The first sample reports no movement, although the pointer is put at (10, 10).
        Host.Frame(i => i.MoveTo(new Vector2(10, 10))); Record();
        // Pressed where the pointer already is, so the edge shows without any movement.
        Host.Frame(i => i.Press(new Vector2(10, 10))); Record();
        // From (10, 10) to (15, 20) gives the delta (5, 10), while the press is now only held.
        Host.Frame(i => i.MoveTo(new Vector2(15, 20))); Record();
        Host.Frame(i => i.Release()); Record();
        Host.Frame(); Record();
        Assert.Equal(new[]
        {
            (false, false, false, Vector2.Zero),
            (true, true, false, Vector2.Zero),
            (false, true, false, new Vector2(5, 10)),
            (false, false, true, Vector2.Zero),
            (false, false, false, Vector2.Zero),
        }, seen);

        Host.Frame(i => i.SetKey(Key.Space, true));
        Assert.True(GameInput.GetKeyDown(Key.Space));
        Host.Frame();
        Assert.False(GameInput.GetKeyDown(Key.Space));
        // The down edge lasts one frame, but the key counts as held until it is let go.
        Assert.True(GameInput.GetKey(Key.Space));
    }
}
