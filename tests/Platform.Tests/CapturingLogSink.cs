/*
 * Registers itself with the static engine log on construction and guards its list with one lock,
 * so lines may be written and read from different threads.
 */
using Engine;

namespace Platform.Tests;

/// <summary>Collects engine log lines while attached; detaches on dispose.</summary>
internal sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = [];

    public CapturingLogSink()
    {
        EngineLog.AddSink(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (m_Lines)
            {
                // Returns a snapshot, so a later Write cannot disturb a caller that is still
                // enumerating.
                return m_Lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Lines)
        {
            m_Lines.Add((level, message));
        }
    }

    public void Dispose() => EngineLog.RemoveSink(this);
}
