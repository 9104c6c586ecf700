namespace Engine;

/// <summary>Severity of a line in the engine's plain log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
