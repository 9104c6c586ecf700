namespace Engine;

/// <summary>Source of real time for the frame loop. Tests use <see cref="ManualClock"/> and step frames.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the clock started.</summary>
    double Now { get; }
}
