using Engine;

namespace Framework.Tests;

/// <summary>Replaces the engine log's sinks with one that keeps every line; puts the console sink back on dispose.</summary>
internal sealed class EngineLogCapture : ILogSink, IDisposable
{
    public EngineLogCapture() => EngineLog.SetSinks(this);

    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public void Write(LogLevel level, string message)
    {
        lock (Lines)
        {
            Lines.Add((level, message));
        }
    }

    public bool Has(LogLevel level, string fragment) =>
        Lines.Exists(line => line.Level == level && line.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => EngineLog.SetSinks(ConsoleLogSink.Instance);
}
