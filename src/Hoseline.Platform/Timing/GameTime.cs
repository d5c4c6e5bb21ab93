namespace Hoseline.Platform.Timing;

/// <summary>
/// The simulation's clocks. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Inside physics-step hooks <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float DefaultFixedStep = 0.02f;

    private static float _frameDelta;
    private static float _timeScale = 1f;

    /// <summary>Frame time in game seconds (the fixed step while physics hooks run).</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Frame time in real seconds after the long-frame clamp.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The physics step in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>0 stops game time and physics steps; 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game clock in seconds since the start.</summary>
    public static double Time { get; private set; }

    /// <summary>Game clock as of the last physics step.</summary>
    public static double FixedTime { get; private set; }

    /// <summary>Real clock in seconds since the start (not scaled, not clamped).</summary>
    public static double RealTime { get; private set; }

    /// <summary>Frames run since the start.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The frame rate the host paces to; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The longest frame that counts: a stalled frame advances the clocks by at most this much.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>True while the physics-step hooks and the physics step run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static float Accumulator;

    internal static void Reset()
    {
        _frameDelta = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedStep;
        _timeScale = 1f;
        Time = 0;
        FixedTime = 0;
        RealTime = 0;
        FrameCount = 0;
        TargetFrameRate = -1;
        MaximumDeltaTime = 1f / 3f;
        InPhysicsStep = false;
        Accumulator = 0f;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        FrameCount++;
        RealTime += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        _frameDelta = UnscaledDeltaTime * _timeScale;
        Time += _frameDelta;
        Accumulator += _frameDelta;
    }

    internal static void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
