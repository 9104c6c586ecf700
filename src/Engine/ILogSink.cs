namespace Engine;

/// <summary>A destination for the engine's plain log lines. Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
