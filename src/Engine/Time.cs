namespace Engine;

/// <summary>Frame time of the running host: scaled and unscaled elapsed seconds, totals and the frame number.</summary>
public static class Time
{
    private static float s_Scale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float FrameDelta { get; internal set; }

    /// <summary>Real seconds since the previous frame, not affected by <see cref="Scale"/>.</summary>
    public static float UnscaledFrameDelta { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since the host started, advanced once per frame.</summary>
    public static double UnscaledTimeSinceStart { get; internal set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float RealSecondsSinceStart => (float)(Clock?.Now ?? 0);

    /// <summary>Frames begun since the host started.</summary>
    public static int FrameNumber { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time.</summary>
    public static float Scale
    {
        get => s_Scale;
        set
        {
            if (value < 0 || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be finite and not negative.");
            }
            s_Scale = value;
        }
    }

    /// <summary>Longest frame step, so a stall (a debugger, a slow disk) does not jump game time.</summary>
    public static float MaxFrameDelta { get; set; } = 1f / 3f;

    internal static IClock? Clock { get; set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        FrameDelta = 0;
        UnscaledFrameDelta = 0;
        TimeSinceStart = 0;
        UnscaledTimeSinceStart = 0;
        FrameNumber = 0;
        s_Scale = 1f;
    }
}
