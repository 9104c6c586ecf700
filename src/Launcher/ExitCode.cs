namespace Launcher;

/// <summary>The launcher's process exit codes.</summary>
public static class ExitCode
{
    /// <summary>Ran to the end (frame limit, window closed, or quit).</summary>
    public const int Success = 0;

    /// <summary>An unexpected failure while running, for example a screenshot that could not be written.</summary>
    public const int Failure = 1;

    /// <summary>A bad option, or a missing or malformed content folder or scene file.</summary>
    public const int BadInput = 2;

    /// <summary>A window was asked for but there is no display, or the display refused the window.</summary>
    public const int NoDisplay = 3;

    /// <summary>The persistent folder is held by another running launcher (or cannot be locked).</summary>
    public const int FolderInUse = 4;
}
