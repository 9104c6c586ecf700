namespace Engine;

/// <summary>Frame time of the running host: scaled and unscaled elapsed seconds, totals and the frame count.</summary>
public static class Time
{
    private static float s_TimeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the previous frame, not affected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since the host started, advanced once per frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(Clock?.Now ?? 0);

    /// <summary>Frames begun since the host started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0 || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be finite and not negative.");
            }
            s_TimeScale = value;
        }
    }

    /// <summary>Longest frame step, so a stall (a debugger, a slow disk) does not jump game time.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static IClock? Clock { get; set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        s_TimeScale = 1f;
    }
}
