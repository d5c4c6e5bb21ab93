using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Platform.Hosting;

/// <summary>
/// Runs the simulation one frame at a time in the fixed order every behaviour relies on:
/// input, start hooks, physics steps, frame ticks, sequences, late ticks, drawing, end-of-frame sequences,
/// deferred destruction.
/// </summary>
public static partial class Engine
{
    /// <summary>The running game's state (see <see cref="EngineContext"/>).</summary>
    public static EngineContext Context => EngineContext.Current;

    /// <summary>Called between late ticks and the end-of-frame sequences; the desktop draws here.</summary>
    public static Action? Draw
    {
        get => EngineContext.Current.Draw;
        set => EngineContext.Current.Draw = value;
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public static void RunFrame(float realDelta)
    {
        var context = EngineContext.Current;
        var scene = context.Scene;
        var time = context.Time;
        time.BeginFrame(realDelta);

        // Every stage is guarded (StageFailed): one that throws is logged and the frame goes on.
        // 1. Input, then the interface routes the pointer.
        try
        {
            GameInput.Sample();
            context.Recorder?.Capture(context, realDelta);
            UiSystem.ProcessInput();
        }
        catch (Exception e) when (StageFailed("input stage", e)) { }

        // 2. Once-before-first-tick hooks.
        try { scene.RunStarts(); } catch (Exception e) when (StageFailed("start hooks", e)) { }

        // 3. Physics steps.
        float step = time.FixedDeltaTime;
        while (time.Accumulator >= step && step > 0f)
        {
            time.Accumulator -= step;
            time.InPhysicsStep = true;
            try
            {
                scene.Physics.RememberStepStart();
                scene.RunTicks(BehaviourHooks.FixedUpdate);
                scene.Physics.Step(step);
            }
            catch (Exception e) when (StageFailed("physics step", e))
            {
            }
            finally
            {
                time.InPhysicsStep = false;
            }
            time.AdvanceFixed();
            try { scene.Sequences.Resume(Sequence.WaitKind.PhysicsStep); } catch (Exception e) when (StageFailed("physics-step sequences", e)) { }
        }

        // 4. Frame ticks.
        try { scene.RunTicks(BehaviourHooks.Update); } catch (Exception e) when (StageFailed("frame ticks", e)) { }

        // 5. Sequences waiting for the next frame or for seconds.
        try { scene.Sequences.Resume(Sequence.WaitKind.Frame); } catch (Exception e) when (StageFailed("sequences", e)) { }

        // 6. Late ticks, then audio settles.
        try { scene.RunTicks(BehaviourHooks.LateUpdate); } catch (Exception e) when (StageFailed("late ticks", e)) { }
        try { AudioSystem.Update(); } catch (Exception e) when (StageFailed("sound update", e)) { }

        // 7. Draw, then end-of-frame sequences.
        try { context.Draw?.Invoke(); } catch (Exception e) when (StageFailed("drawing", e)) { }
        try { scene.Sequences.Resume(Sequence.WaitKind.EndOfFrame); } catch (Exception e) when (StageFailed("end-of-frame sequences", e)) { }

        // 8. Deferred destruction.
        try { scene.ProcessDestruction(); } catch (Exception e) when (StageFailed("destruction", e)) { }
    }

    /// <summary>
    /// Starts over: the running game is torn down (every root of its scene destroyed, so disable and destroy hooks run;
    /// its physics and voices released) and a fresh context seeded with <paramref name="seed"/> takes its place.
    /// A hook that fails during the teardown is thrown once the fresh context is in place.
    /// </summary>
    public static void Reset(int seed = 1)
    {
        var old = EngineContext.CurrentOrNull;
        try
        {
            old?.TearDown();
        }
        finally
        {
            // The folder and the failure rule were chosen by whoever runs this game; a reset keeps them.
            EngineContext.Current = new EngineContext(seed)
            {
                DataFolderPath = old?.DataFolderPath,
                RethrowHookFailures = old?.RethrowHookFailures ?? false,
            };
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a game of its own, torn down when it is done; then the game that was current
    /// here (if any) is current again. For checks made before any game runs: a level file read at the start, whose
    /// templates need a game to be built in.
    /// </summary>
    public static T InScratchGame<T>(Func<T> work)
    {
        var was = EngineContext.CurrentOrNull;
        var scratch = new EngineContext { DataFolderPath = was?.DataFolderPath, RethrowHookFailures = was?.RethrowHookFailures ?? false };
        scratch.MakeCurrent();
        try
        {
            return work();
        }
        finally
        {
            try
            {
                scratch.TearDown();
            }
            finally
            {
                EngineContext.Current = was!;
            }
        }
    }

    /// <summary>Tells every behaviour that the application was paused (true) or resumed (false).</summary>
    public static void Pause(bool paused)
    {
        EngineContext.Current.Recorder?.NotePause(paused);
        EngineContext.Current.Scene.BroadcastPause(paused);
    }

    /// <summary>Tells every behaviour that the application is quitting.</summary>
    public static void Quit()
    {
        EngineContext.Current.Recorder?.NoteQuit();
        EngineContext.Current.Scene.BroadcastQuit();
    }

}
