namespace Client.Shell;

/// <summary>
/// A dialog request for the game logic's dialog implementation: mode, native flag, texts, pause flag and up to three
/// buttons, each with a text and a callback taking one object. Nothing in the launcher reads it.
/// </summary>
public class DialogParams
{
    /// <summary>The dialog kind; its values are the dialog implementation's.</summary>
    public int Mode { get; set; }

    /// <summary>True to show the platform's own dialog instead of a drawn one.</summary>
    public bool UsePlatformDialog { get; set; }

    /// <summary>The title text.</summary>
    public string? Title { get; set; }

    /// <summary>The message text.</summary>
    public string? Message { get; set; }

    /// <summary>True to pause the game while the dialog is open.</summary>
    public bool PauseGame { get; set; }

    /// <summary>The confirm button's text.</summary>
    public string? ConfirmText { get; set; }

    /// <summary>Called when the confirm button is pressed.</summary>
    public Action<object>? OnClickConfirm { get; set; }

    /// <summary>The cancel button's text.</summary>
    public string? CancelText { get; set; }

    /// <summary>Called when the cancel button is pressed.</summary>
    public Action<object>? OnClickCancel { get; set; }

    /// <summary>The third button's text.</summary>
    public string? OtherText { get; set; }

    /// <summary>Called when the third button is pressed.</summary>
    public Action<object>? OnClickOther { get; set; }

    /// <summary>Free text the caller attaches to the request.</summary>
    public string? UserData { get; set; }
}
