using Client.Launch;
using Engine;

namespace Client.Tests.Launch;

/// <summary>
/// The confirm dialog of the tests: records every dialog opened and answers it as told (holding it open, or pressing a
/// button on the main loop as the native dialog would).
/// </summary>
public sealed class ScriptedDialog : IConfirmDialog
{
    public enum Answer
    {
        Hold,
        Confirm,
        Cancel,
    }

    public sealed record Opened(string Title, string Message, string ConfirmText, string CancelText, Action OnConfirm, Action OnCancel)
    {
        public int Presses { get; private set; }

        /// <summary>Presses a button as the player would: its action runs once, on the main loop; later presses do nothing.</summary>
        public void Press(bool confirm)
        {
            if (Presses++ > 0)
            {
                return;
            }
            MainLoop.Post(confirm ? OnConfirm : OnCancel);
        }
    }

    public List<Opened> Dialogs { get; } = [];

    public Answer Mode { get; set; } = Answer.Hold;

    public Opened? Last => Dialogs.Count == 0 ? null : Dialogs[^1];

    public void Show(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel)
    {
        var opened = new Opened(title, message, confirmText, cancelText, onConfirm, onCancel);
        Dialogs.Add(opened);
        if (Mode != Answer.Hold)
        {
            opened.Press(Mode == Answer.Confirm);
        }
    }
}
