/*
 * Collects log messages as "level: message" strings so that tests can look at them afterwards.
 * Writers and readers take the same lock, so lines may arrive from several threads.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Keeps log lines for assertions.</summary>
public sealed class CapturingSink : ILogSink
{
    private readonly List<string> m_Lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_Lines)
            {
                // Returns a copy, so a caller can enumerate it while further lines arrive.
                return m_Lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Lines)
        {
            m_Lines.Add($"{level}: {message}");
        }
    }
}
