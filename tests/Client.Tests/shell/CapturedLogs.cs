using Engine;
using Framework;

namespace Client.Tests.Shell;

/// <summary>
/// Captures both logs while alive: the framework's levelled log (as its helper) and the engine's plain log (as a
/// sink). Puts the previous framework helper and level back on dispose.
/// </summary>
internal sealed class CapturedLogs : ILogHelper, ILogSink, IDisposable
{
    private readonly ILogHelper? m_PreviousHelper;
    private readonly FrameworkLogLevel m_PreviousLevel;
    private readonly Lock m_Lock = new();

    public CapturedLogs()
    {
        m_PreviousHelper = global::Framework.Log.LogHelper;
        m_PreviousLevel = global::Framework.Log.MinimumLevel;
        global::Framework.Log.MinimumLevel = FrameworkLogLevel.Debug;
        global::Framework.Log.SetLogHelper(this);
        EngineLog.AddSink(this);
    }

    /// <summary>Lines of the framework's log.</summary>
    public List<(FrameworkLogLevel Level, string Message)> FrameworkEntries { get; } = [];

    /// <summary>Lines of the engine's plain log.</summary>
    public List<(LogLevel Level, string Message)> EngineEntries { get; } = [];

    public void Log(FrameworkLogLevel level, string message)
    {
        lock (m_Lock)
        {
            FrameworkEntries.Add((level, message));
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Lock)
        {
            EngineEntries.Add((level, message));
        }
    }

    /// <summary>Framework lines at <paramref name="level"/>.</summary>
    public string[] FrameworkLines(FrameworkLogLevel level)
    {
        lock (m_Lock)
        {
            return FrameworkEntries.Where(line => line.Level == level).Select(line => line.Message).ToArray();
        }
    }

    /// <summary>Engine lines at <paramref name="level"/>.</summary>
    public string[] EngineLines(LogLevel level)
    {
        lock (m_Lock)
        {
            return EngineEntries.Where(line => line.Level == level).Select(line => line.Message).ToArray();
        }
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(this);
        global::Framework.Log.SetLogHelper(m_PreviousHelper);
        global::Framework.Log.MinimumLevel = m_PreviousLevel;
    }
}
