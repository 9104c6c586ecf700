using Engine;

namespace Framework;

/// <summary>
/// The log helper in place until a scene installs another: writes to the engine's plain log. Debug and info go to
/// info, warning to warning, error and fatal to error; debug and fatal lines carry a level prefix so they stay apart.
/// </summary>
public sealed class DefaultLogHelper : ILogHelper
{
    /// <inheritdoc />
    public void Log(FrameworkLogLevel level, string message)
    {
        switch (level)
        {
            case FrameworkLogLevel.Debug:
                EngineLog.Info("[Debug] " + message);
                break;
            case FrameworkLogLevel.Info:
                EngineLog.Info(message);
                break;
            case FrameworkLogLevel.Warning:
                EngineLog.Warning(message);
                break;
            case FrameworkLogLevel.Error:
                EngineLog.Error(message);
                break;
            default:
                EngineLog.Error("[Fatal] " + message);
                break;
        }
    }
}
