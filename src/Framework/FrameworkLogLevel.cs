namespace Framework;

/// <summary>Severity of a framework log line, lowest first.</summary>
public enum FrameworkLogLevel
{
    /// <summary>Detail for developers.</summary>
    Debug = 0,

    /// <summary>A normal step worth recording.</summary>
    Info = 1,

    /// <summary>Something unexpected that the program works around.</summary>
    Warning = 2,

    /// <summary>A failure of one operation.</summary>
    Error = 3,

    /// <summary>A failure the program cannot recover from.</summary>
    Fatal = 4,
}
