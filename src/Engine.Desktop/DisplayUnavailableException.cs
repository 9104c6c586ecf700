namespace Engine.Desktop;

/// <summary>Thrown when the desktop host cannot open its window: no display is set, or the display refused the window.</summary>
public sealed class DisplayUnavailableException : Exception
{
    /// <summary>The text shown when no display is set at all.</summary>
    public const string NoDisplayMessage = "No display: set DISPLAY, run under xvfb-run, or pass --headless";

    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
