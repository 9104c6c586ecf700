namespace Framework;

/// <summary>Writes framework log lines somewhere; installed with <see cref="Log.SetLogHelper"/>.</summary>
public interface ILogHelper
{
    /// <summary>Writes one formatted line at <paramref name="level"/>.</summary>
    void Log(FrameworkLogLevel level, string message);
}
