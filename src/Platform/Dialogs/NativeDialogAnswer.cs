namespace Platform.Dialogs;

/// <summary>How <see cref="NativeDialog"/> answers dialogs by itself, for headless and scripted runs.</summary>
public enum NativeDialogAnswer
{
    /// <summary>Dialogs are shown and wait for a button.</summary>
    None = 0,

    /// <summary>Every dialog is answered with its confirm button.</summary>
    Confirm = 1,

    /// <summary>Every dialog is answered with its cancel button.</summary>
    Cancel = 2,
}
