/*
 * Redirects the static framework log into a list for as long as the object lives; helper and level
 * are static, so nested captures must be disposed in reverse order of creation to bring back the
 * outermost settings.
 */
using Framework;

namespace Framework.Tests;

/// <summary>Installs itself as the framework's log helper and keeps every line; puts the previous helper back on dispose.</summary>
internal sealed class LogCapture : ILogHelper, IDisposable
{
    private readonly ILogHelper? m_Previous;
    private readonly FrameworkLogLevel m_PreviousLevel;

    public LogCapture()
    {
        m_Previous = Framework.Log.LogHelper;
        m_PreviousLevel = Framework.Log.MinimumLevel;
        // Set after the old level is saved, so that debug lines reach the capture whatever was
        // configured before.
        Framework.Log.MinimumLevel = FrameworkLogLevel.Debug;
        Framework.Log.SetLogHelper(this);
    }

    public List<(FrameworkLogLevel Level, string Message)> Lines { get; } = [];

    public void Log(FrameworkLogLevel level, string message) => Lines.Add((level, message));

    public bool Has(FrameworkLogLevel level, string fragment) =>
        Lines.Exists(line => line.Level == level && line.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Framework.Log.SetLogHelper(m_Previous);
        Framework.Log.MinimumLevel = m_PreviousLevel;
    }
}
