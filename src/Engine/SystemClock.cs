/*
 * Counts seconds from this instance's creation, so separate clocks have different zero points.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The monotonic wall clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long m_Start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(m_Start).TotalSeconds;
}
