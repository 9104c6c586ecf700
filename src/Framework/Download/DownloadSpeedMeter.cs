using System.Diagnostics;

namespace Framework.Download;

/// <summary>
/// Bytes per second over a sliding window, from samples of a running byte total taken at monotonic time stamps
/// (<see cref="Stopwatch"/> ticks). Keeps a fixed ring of samples, so sampling every frame allocates nothing.
/// </summary>
public sealed class DownloadSpeedMeter
{
    private readonly long m_WindowTicks;
    private readonly long m_MinSpacingTicks;
    private readonly long[] m_Times;
    private readonly long[] m_Totals;
    private int m_First;
    private int m_Count;
    private float m_BytesPerSecond;

    /// <summary>Creates a meter over <paramref name="window"/> that keeps at most <paramref name="capacity"/> samples.</summary>
    public DownloadSpeedMeter(TimeSpan window, int capacity = 64)
    {
        if (window <= TimeSpan.Zero)
        {
            throw new FrameworkException($"Speed window {window} must be positive.");
        }
        if (capacity < 2)
        {
            throw new FrameworkException($"Speed meter capacity {capacity} must be at least 2.");
        }
        m_WindowTicks = Math.Max(1, (long)(window.TotalSeconds * Stopwatch.Frequency));
        m_MinSpacingTicks = m_WindowTicks / (capacity - 1);
        m_Times = new long[capacity];
        m_Totals = new long[capacity];
    }

    /// <summary>The speed computed at the last sample, in bytes per second.</summary>
    public float BytesPerSecond => m_BytesPerSecond;

    /// <summary>Records the running byte total at <paramref name="timestamp"/> (Stopwatch ticks) and updates the speed.</summary>
    public void Sample(long totalBytes, long timestamp)
    {
        int capacity = m_Times.Length;
        if (m_Count > 0)
        {
            int last = (m_First + m_Count - 1) % capacity;
            if (timestamp < m_Times[last])
            {
                timestamp = m_Times[last];
            }
            if (m_Count > 1 && timestamp - m_Times[(m_First + m_Count - 2) % capacity] < m_MinSpacingTicks)
            {
                // Samples closer than the ring's resolution replace the newest one, so the ring always spans the window.
                m_Times[last] = timestamp;
                m_Totals[last] = totalBytes;
                Compute(timestamp, totalBytes);
                return;
            }
        }
        if (m_Count == capacity)
        {
            m_First = (m_First + 1) % capacity;
            m_Count--;
        }
        int slot = (m_First + m_Count) % capacity;
        m_Times[slot] = timestamp;
        m_Totals[slot] = totalBytes;
        m_Count++;

        // Keep one sample at or before the window's start as the base, and drop everything older.
        long windowStart = timestamp - m_WindowTicks;
        while (m_Count > 2 && m_Times[(m_First + 1) % capacity] <= windowStart)
        {
            m_First = (m_First + 1) % capacity;
            m_Count--;
        }
        Compute(timestamp, totalBytes);
    }

    /// <summary>Forgets every sample; the speed reads 0 until two samples are taken again.</summary>
    public void Reset()
    {
        m_First = 0;
        m_Count = 0;
        m_BytesPerSecond = 0f;
    }

    private void Compute(long timestamp, long totalBytes)
    {
        if (m_Count < 2)
        {
            m_BytesPerSecond = 0f;
            return;
        }
        // The base is the newest sample at or before the window's start: sampled every frame, the span is the window
        // plus at most one frame.
        long baseTime = m_Times[m_First];
        long baseTotal = m_Totals[m_First];
        long elapsed = timestamp - baseTime;
        if (elapsed <= 0)
        {
            m_BytesPerSecond = 0f;
            return;
        }
        m_BytesPerSecond = (float)((totalBytes - baseTotal) / ((double)elapsed / Stopwatch.Frequency));
    }
}
