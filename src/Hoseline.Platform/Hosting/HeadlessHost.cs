using Hoseline.Platform.Input;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Hosting;

/// <summary>
/// Runs a scene without a window: scripted input, a fixed frame time, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Starts a fresh engine seeded with <paramref name="seed"/>, keeping its files in <paramref name="dataFolder"/> when given.</summary>
    public HeadlessHost(int seed = 1, string? dataFolder = null, float frameTime = 1f / 60f)
    {
        Engine.Reset(seed);
        // The folder is this game's own: another game running beside it in the process keeps its own.
        if (dataFolder != null) DataFolder.Use(Engine.Context, dataFolder);
        FrameTime = frameTime;
        GameInput.Backend = Input;
        RealClock.Current = Clock;
    }

    /// <summary>The wall clock the frames see: it stands still unless a test advances it, and sleeping only moves it.</summary>
    public ManualRealClock Clock { get; } = new();

    /// <summary>The input the frames read; scripts change it between frames.</summary>
    public ScriptedInput Input { get; } = new();
    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }
    public Scene.Scene Scene => Hoseline.Platform.Scene.Scene.Active;

    /// <summary>Runs one frame; <paramref name="script"/> may change the input first.</summary>
    public void Frame(Action<ScriptedInput>? script = null)
    {
        script?.Invoke(Input);
        Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs <paramref name="count"/> frames; <paramref name="script"/> gets the input and the frame's index first.</summary>
    public void Frames(int count, Action<ScriptedInput, int>? script = null)
    {
        for (int i = 0; i < count; i++)
        {
            script?.Invoke(Input, i);
            Engine.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxGameSeconds"/> of frames passed; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float maxGameSeconds, Action<ScriptedInput>? script = null)
    {
        int frames = (int)MathF.Ceiling(maxGameSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            script?.Invoke(Input);
            Engine.RunFrame(FrameTime);
        }
        return done();
    }

    /// <summary>Game seconds elapsed.</summary>
    public double Time => GameTime.Time;
}
