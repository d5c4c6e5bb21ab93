using System.Reflection;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Hosting;

/// <summary>
/// Runs the simulation one frame at a time in the fixed order every behaviour relies on:
/// input, start hooks, physics steps, frame ticks, sequences, late ticks, drawing, end-of-frame sequences,
/// deferred destruction.
/// </summary>
public static class Engine
{
    private static readonly List<Action> Resetters = new();

    /// <summary>Called between late ticks and the end-of-frame sequences; the desktop draws here.</summary>
    public static Action? Draw { get; set; }

    /// <summary>Called after input is sampled and before start hooks (the interface toolkit routes pointer events here).</summary>
    public static event Action? AfterInput;

    /// <summary>Called after the late ticks (audio and interface state settle here).</summary>
    public static event Action? AfterLateUpdate;

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public static void RunFrame(float realDelta)
    {
        var scene = Scene.Scene.Active;
        GameTime.BeginFrame(realDelta);

        // 1. Input.
        GameInput.Sample();
        AfterInput?.Invoke();

        // 2. Once-before-first-tick hooks.
        scene.RunStarts();

        // 3. Physics steps.
        float step = GameTime.FixedDeltaTime;
        while (GameTime.Accumulator >= step && step > 0f)
        {
            GameTime.Accumulator -= step;
            GameTime.InPhysicsStep = true;
            try
            {
                scene.RunTicks(BehaviourHooks.FixedUpdate);
                scene.Physics.Step(step);
            }
            finally
            {
                GameTime.InPhysicsStep = false;
            }
            GameTime.AdvanceFixed();
            scene.Sequences.Resume(Sequence.WaitKind.PhysicsStep);
        }

        // 4. Frame ticks.
        scene.RunTicks(BehaviourHooks.Update);

        // 5. Sequences waiting for the next frame or for seconds.
        scene.Sequences.Resume(Sequence.WaitKind.Frame);

        // 6. Late ticks.
        scene.RunTicks(BehaviourHooks.LateUpdate);
        AfterLateUpdate?.Invoke();

        // 7. Draw, then end-of-frame sequences.
        Draw?.Invoke();
        scene.Sequences.Resume(Sequence.WaitKind.EndOfFrame);

        // 8. Deferred destruction.
        scene.ProcessDestruction();
    }

    /// <summary>Registers a reset of process-wide state of another part of the platform or of the game.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (Resetters) Resetters.Add(reset);
    }

    /// <summary>
    /// Starts over: a fresh playing scene and template holder, clocks at zero, input and settings unloaded,
    /// the random source seeded, and every registered reset run.
    /// </summary>
    public static void Reset(int seed = 1)
    {
        // The old scene's physics holds unmanaged memory: let it go before starting over.
        if (Scene.Scene.Active.HasPhysics) Scene.Scene.Active.Physics.Dispose();
        Scene.Scene.Active = new Scene.Scene(true);
        Scene.Scene.TemplateHolder = new Scene.Scene(false);
        GameTime.Reset();
        GameInput.Reset();
        Screen.Reset();
        GameRandom.Seed(seed);
        SettingsStore.Unload();
        GameClock.Reset();
        RealClock.Reset();
        Rendering.RenderSettings.Reset();
        Rendering.ShaderGlobals.Reset();
        Rendering.Camera.main = null;
        Audio.AudioListener.Reset();
        Haptics.Reset();
        Physics.Physics.gravity = new System.Numerics.Vector3(0f, -9.81f, 0f);
        Physics.Physics.queriesHitTriggers = true;
        Draw = null;
        AfterInput = null;
        AfterLateUpdate = null;
        Action[] rs;
        lock (Resetters) rs = Resetters.ToArray();
        foreach (var r in rs) r();
    }

    /// <summary>
    /// Clears the static events and singleton fields of an assembly's types: every static field that holds a
    /// delegate, a scene object or a behaviour. The game's static events and Instance fields are process-wide.
    /// </summary>
    public static void ResetStatics(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                var ft = f.FieldType;
                if (typeof(Delegate).IsAssignableFrom(ft) || typeof(Behaviour).IsAssignableFrom(ft) || ft == typeof(SceneObject))
                    f.SetValue(null, null);
            }
        }
    }

    /// <summary>Tells every behaviour that the application was paused (true) or resumed (false).</summary>
    public static void Pause(bool paused) => Scene.Scene.Active.BroadcastPause(paused);

    /// <summary>Tells every behaviour that the application is quitting.</summary>
    public static void Quit() => Scene.Scene.Active.BroadcastQuit();

    internal static void ResetPlatformLog() => Log.Reset();
}
