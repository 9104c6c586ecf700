namespace Client.Launch;

/// <summary>
/// A modal two-button confirm dialog that stands in for the native one (see <see cref="ConfirmDialog.Current"/>).
/// <see cref="Show"/> returns at once; exactly one of the two actions runs later, once, on the main loop, when its
/// button is pressed.
/// </summary>
public interface IConfirmDialog
{
    /// <summary>Opens the dialog with its texts (button order: confirm, cancel) and the action of each button.</summary>
    void Show(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel);
}
