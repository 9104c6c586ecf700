using Engine;
using Framework;
using Platform.Dialogs;

namespace Client.Launch;

/// <summary>
/// Where the launch opens its blocking two-button dialogs: the platform's native confirm dialog, or the dialog
/// installed in <see cref="Current"/> in its place (a scripted one in tests).
/// </summary>
public static class ConfirmDialog
{
    /// <summary>A dialog to open instead of the native one; null (the default) for the native dialog.</summary>
    public static IConfirmDialog? Current { get; set; }

    /// <summary>
    /// Opens the dialog and returns at once; exactly one action runs later, on the main loop. When no dialog can be
    /// shown at all, the error is logged and the cancel action runs on the main loop (every launch dialog's cancel ends
    /// the application), so the player is never left waiting for an answer that cannot come.
    /// </summary>
    public static void Show(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(onConfirm);
        ArgumentNullException.ThrowIfNull(onCancel);
        IConfirmDialog? dialog = Current;
        if (dialog is not null)
        {
            dialog.Show(title, message, confirmText, cancelText, onConfirm, onCancel);
            return;
        }
        try
        {
            NativeDialog.Show(title, message, confirmText, cancelText, onConfirm, onCancel);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Dialog '{0}' can not be shown: {1}", title, e.Message);
            MainLoop.Post(onCancel);
        }
    }
}
