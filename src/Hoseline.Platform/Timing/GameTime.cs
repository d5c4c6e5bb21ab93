using Hoseline.Platform.Hosting;

namespace Hoseline.Platform.Timing;

/// <summary>
/// The simulation's clocks. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Inside physics-step hooks <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float DefaultFixedStep = 0.02f;

    /// <summary>The clocks of one running game.</summary>
    public sealed class State
    {
        internal float FrameDelta;
        internal float TimeScale = 1f;
        internal float UnscaledDeltaTime;
        internal float FixedDeltaTime = DefaultFixedStep;
        internal double Time;
        internal double FixedTime;
        internal double RealTime;
        internal int FrameCount;
        internal int TargetFrameRate = -1;
        internal float MaximumDeltaTime = 1f / 3f;
        internal bool InPhysicsStep;
        internal float Accumulator;

        internal void BeginFrame(float realDelta)
        {
            if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
            FrameCount++;
            RealTime += realDelta;
            UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
            FrameDelta = UnscaledDeltaTime * TimeScale;
            Time += FrameDelta;
            Accumulator += FrameDelta;
        }

        internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

        /// <summary>Frame time in game seconds (the fixed step while physics hooks run).</summary>
        public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;
        /// <summary>0 stops game time and physics steps; 1 is normal speed.</summary>
        public float Scale => TimeScale;
        /// <summary>Game clock in seconds since the start.</summary>
        public double Now => Time;
        /// <summary>Frames run since the start.</summary>
        public int Frames => FrameCount;
    }

    private static State S => EngineContext.Current.Time;

    /// <summary>Frame time in game seconds (the fixed step while physics hooks run).</summary>
    public static float DeltaTime
    {
        get
        {
            var s = S;
            return s.InPhysicsStep ? s.FixedDeltaTime : s.FrameDelta;
        }
    }

    /// <summary>Frame time in real seconds after the long-frame clamp.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>The physics step in game seconds.</summary>
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }

    /// <summary>0 stops game time and physics steps; 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game clock in seconds since the start.</summary>
    public static double Time => S.Time;

    /// <summary>Game clock as of the last physics step.</summary>
    public static double FixedTime => S.FixedTime;

    /// <summary>Real clock in seconds since the start (not scaled, not clamped).</summary>
    public static double RealTime => S.RealTime;

    /// <summary>Frames run since the start.</summary>
    public static int FrameCount => S.FrameCount;

    /// <summary>The frame rate the host paces to; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>The longest frame that counts: a stalled frame advances the clocks by at most this much.</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }

    /// <summary>True while the physics-step hooks and the physics step run.</summary>
    public static bool InPhysicsStep => S.InPhysicsStep;
}
