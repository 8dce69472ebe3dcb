namespace Quillary.Engine.Timing;

/// <summary>The time values of one world; the static <see cref="Time"/> reads the current world's.</summary>
public sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double RealTime;
    public int FrameCount;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 0.1f;
    public double FixedTime;
    internal double FixedAccumulator;
    public bool InFixedStep;
}

/// <summary>Frame time of the running world.</summary>
public static class Time
{
    private static readonly TimeState Idle = new();
    private static TimeState State => Scene.World.Current?.TimeState ?? Idle;

    /// <summary>Scaled seconds of the frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime * State.TimeScale : State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float TimeSinceStart => (float)State.Time;
    public static double TimeSinceStartPrecise => State.Time;
    public static float UnscaledTime => (float)State.UnscaledTime;
    /// <summary>Real seconds on the host clock.</summary>
    public static float RealtimeSinceStartup => (float)State.RealTime;
    public static int FrameCount => State.FrameCount;
    public static float FixedDeltaTime => State.FixedDeltaTime;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = Math.Max(0f, value);
    }
}
