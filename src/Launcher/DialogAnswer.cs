namespace Launcher;

/// <summary>The button pressed on every native dialog of a run, so a headless run can get past them.</summary>
public enum DialogAnswer
{
    /// <summary>The confirm button (update, retry, download).</summary>
    Confirm,

    /// <summary>The cancel button (quit).</summary>
    Cancel,
}
