namespace Platform.Dialogs;

/// <summary>One dialog as it was asked for: its texts and the action of each button.</summary>
public sealed class NativeDialogRequest
{
    internal NativeDialogRequest(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel, string[] messageLines)
    {
        Title = title;
        Message = message;
        ConfirmText = confirmText;
        CancelText = cancelText;
        OnConfirm = onConfirm;
        OnCancel = onCancel;
        MessageLines = messageLines;
    }

    public string Title { get; }

    public string Message { get; }

    public string ConfirmText { get; }

    public string CancelText { get; }

    internal Action OnConfirm { get; }

    internal Action OnCancel { get; }

    /// <summary>The message broken into the lines the dialog paints.</summary>
    internal string[] MessageLines { get; }

    public override string ToString() => $"'{Title}': {Message} [{ConfirmText}] [{CancelText}]";
}
