/*
 * Drives sequences (IEnumerator routines started on a behaviour) through frames of a fixed length
 * and checks when they resume and what ends them. Waiter supplies the routines and notes in its
 * fields how far each one got. The tests start routines, advance the Host by a known number of
 * frames and compare those fields with times and counts worked out from the frame length.
 */
using System.Collections;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class SequenceTests : EngineTest
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means the routine has not got past its wait; a finished one stores a real time or a
        /// frame number.
        /// </summary>
        public double gameDone = -1;
        public double realDone = -1;
        public int frameDone = -1;
        public int physicsSteps;
        public int loops;

        public IEnumerator Game(float s)
        {
            yield return new WaitForSeconds(s);
            gameDone = GameTime.RealTime;
        }

        public IEnumerator Real(float s)
        {
            yield return new WaitForRealSeconds(s);
            realDone = GameTime.RealTime;
        }

        public IEnumerator Nested()
        {
            yield return Game(0.1f);
            yield return null;
            frameDone = GameTime.FrameCount;
        }

        public IEnumerator Physics()
        {
            while (true)
            {
                yield return WaitForPhysicsStep.Instance;
                // Counts finished waits: the run up to the first yield adds nothing.
                physicsSteps++;
            }
        }

        public IEnumerator Loop()
        {
            while (true)
            {
                // Counts before the wait, so starting the routine already adds one.
                loops++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// At scale 0.5 one second of game time needs two real seconds; at scale 0 it never passes,
    /// which the row marks with -1. The real wait ends at 0.5 s in each row.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, 0.5)]
    [InlineData(0.5f, 2.0, 0.5)]
    [InlineData(0f, -1.0, 0.5)]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not(float scale, double gameDoneAt, double realDoneAt)
    {
        var w = new SceneObject("w").Add<Waiter>();
        GameTime.TimeScale = scale;
        Host.FrameTime = 0.1f;
        w.StartSequence(w.Game(1f));
        w.StartSequence(w.Real(0.5f));
        // 30 frames of 0.1 s make 3 s, enough for the longest wait of 2 s.
        Host.Frames(30);
        if (gameDoneAt < 0) Assert.Equal(-1, w.gameDone);
        else Assert.Equal(gameDoneAt, w.gameDone, 3);
        Assert.Equal(realDoneAt, w.realDone, 3);
    }

    [Fact]
    public void Nested_routines_frame_waits_and_physics_waits_resume_in_their_phase()
    {
        var w = new SceneObject("w").Add<Waiter>();
        Host.FrameTime = 0.05f;
        w.StartSequence(w.Nested());
        w.StartSequence(w.Physics());
        Host.Frames(4);
        // 0.1 s of game time takes two frames; the frame wait adds one more.
        Assert.Equal(3, w.frameDone);
        Assert.Equal(10, w.physicsSteps); // 0.2 s in steps of 0.02 s
    }

    [Fact]
    public void Sequences_stop_by_handle_and_when_their_object_is_deactivated_or_destroyed()
    {
        var w = new SceneObject("w").Add<Waiter>();
        var s = w.StartSequence(w.Loop());
        Assert.Equal(1, w.loops); // runs at once up to its first wait
        Host.Frames(2);
        Assert.Equal(3, w.loops);
        w.StopSequence(s);
        Host.Frames(2);
        Assert.Equal(3, w.loops);
        Assert.True(s.IsDone);

        w.StartSequence(w.Loop());
        w.Enabled = false; // disabling the behaviour alone does not stop it
        // The start raised the count from 3 to 4, and this frame raises it to 5 although the
        // behaviour is disabled.
        Host.Frame();
        Assert.Equal(5, w.loops);
        w.Enabled = true;
        w.SceneObject.SetActive(false);
        // Activating the object again does not revive the sequence that deactivation ended, so the
        // count stays at 5.
        w.SceneObject.SetActive(true);
        Host.Frames(2);
        Assert.Equal(5, w.loops);

        var again = w.StartSequence(w.Loop());
        Behaviour.Destroy(w.SceneObject);
        Host.Frames(2);
        Assert.True(again.IsDone);
        Assert.Equal(6, w.loops); // the one at start only
    }
}
