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
public static class Engine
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

        // 1. Input, then the interface routes the pointer.
        GameInput.Sample();
        context.Recorder?.Capture(context, realDelta);
        UiSystem.ProcessInput();

        // 2. Once-before-first-tick hooks.
        scene.RunStarts();

        // 3. Physics steps.
        float step = time.FixedDeltaTime;
        while (time.Accumulator >= step && step > 0f)
        {
            time.Accumulator -= step;
            time.InPhysicsStep = true;
            try
            {
                scene.RunTicks(BehaviourHooks.FixedUpdate);
                scene.Physics.Step(step);
            }
            finally
            {
                time.InPhysicsStep = false;
            }
            time.AdvanceFixed();
            scene.Sequences.Resume(Sequence.WaitKind.PhysicsStep);
        }

        // 4. Frame ticks.
        scene.RunTicks(BehaviourHooks.Update);

        // 5. Sequences waiting for the next frame or for seconds.
        scene.Sequences.Resume(Sequence.WaitKind.Frame);

        // 6. Late ticks, then audio settles.
        scene.RunTicks(BehaviourHooks.LateUpdate);
        AudioSystem.Update();

        // 7. Draw, then end-of-frame sequences.
        context.Draw?.Invoke();
        scene.Sequences.Resume(Sequence.WaitKind.EndOfFrame);

        // 8. Deferred destruction.
        scene.ProcessDestruction();
    }

    /// <summary>
    /// Starts over: the running game is torn down (every root of its scene destroyed, so disable and destroy hooks run;
    /// its physics and voices released) and a fresh context seeded with <paramref name="seed"/> takes its place.
    /// A hook that fails during the teardown is thrown once the fresh context is in place.
    /// </summary>
    public static void Reset(int seed = 1)
    {
        var old = EngineContext.Current;
        try
        {
            old.TearDown();
        }
        finally
        {
            EngineContext.Current = new EngineContext(seed);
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
