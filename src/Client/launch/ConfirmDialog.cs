using Engine;
using Framework;

namespace Client.Launch;

/// <summary>
/// Where the launch opens its blocking dialogs: the confirm dialog the application installs in <see cref="Current"/>
/// (the native one in a player, a scripted one in headless runs and tests).
/// </summary>
public static class ConfirmDialog
{
    /// <summary>The dialog the launch opens; null until the application installs one.</summary>
    public static IConfirmDialog? Current { get; set; }

    /// <summary>
    /// Opens <see cref="Current"/>. Without a dialog the question cannot be asked: the error is logged and the cancel
    /// action runs on the main loop (every launch dialog's cancel ends the application), so the player is never left
    /// waiting for an answer that cannot come.
    /// </summary>
    public static void Show(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(onConfirm);
        ArgumentNullException.ThrowIfNull(onCancel);
        IConfirmDialog? dialog = Current;
        if (dialog is null)
        {
            Log.Error("Confirm dialog '{0}' can not be shown: no confirm dialog is installed.", title);
            MainLoop.Post(onCancel);
            return;
        }
        dialog.Show(title, message, confirmText, cancelText, onConfirm, onCancel);
    }
}
