namespace Engine;

/// <summary>
/// The engine's plain log: info, warning and error lines to a set of sinks (console by default, a file when asked).
/// Thread-safe; sinks are called under one lock so lines never interleave.
/// </summary>
public static class EngineLog
{
    private static readonly object s_Lock = new();
    private static ILogSink[] s_Sinks = [ConsoleLogSink.Instance];

    /// <summary>Lowest level written; lines below it are dropped before formatting reaches the sinks.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = [.. s_Sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = Array.FindAll(s_Sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces every sink, for example with none in a benchmark or a capturing one in a test.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_Lock)
        {
            s_Sinks = [.. sinks];
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        lock (s_Lock)
        {
            foreach (ILogSink sink in s_Sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch (Exception e)
                {
                    // A failing sink must not take the caller down; tell the console once per failure.
                    Console.Error.WriteLine($"Log sink {sink.GetType().Name} failed: {e.Message}");
                }
            }
        }
    }
}
