namespace Launcher;

/// <summary>Bad input found while preparing a run (a staged file missing or malformed); the launcher exits with <see cref="ExitCode.BadInput"/>.</summary>
public sealed class LauncherInputException : Exception
{
    public LauncherInputException(string message)
        : base(message)
    {
    }

    public LauncherInputException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
