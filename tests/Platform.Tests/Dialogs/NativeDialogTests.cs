/*
 * Tests the in-game confirm and cancel dialog by driving a headless host with simulated input and
 * reading the layout, draw list and log. Open shows a dialog whose actions go through Record into
 * a list of answers, and Click presses the centre of a rectangle and runs frames so that the
 * dialog can react. The dialog's state is static and shared by all tests, so it is reset before
 * and after each one. The last tests check line breaking, layout and answer parsing without any
 * input.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Devices;
using Engine.UI;
using Platform.Dialogs;
using Xunit;

namespace Platform.Tests.Dialogs;

public sealed class NativeDialogTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly CapturingLogSink m_Log = new();
    private readonly List<string> m_Answers = [];

    public NativeDialogTests()
    {
        NativeDialog.Reset();
        m_Host.RunFrame();
    }

    /// <summary>
    /// The quit flag is reset as well, because the test that closes the window leaves the static
    /// Application quitting, which would leak into later tests.
    /// </summary>
    public void Dispose()
    {
        NativeDialog.Reset();
        m_Log.Dispose();
        m_Host.Dispose();
        Application.ResetQuit();
    }

    [Theory]
    [InlineData(true, "confirm")]
    [InlineData(false, "cancel")]
    public void A_click_on_a_button_runs_its_action_once_on_the_main_loop_and_closes_the_dialog(bool confirm, string expected)
    {
        Open("Download", "Download 12.00 MB?");
        // Frames without input must not answer the dialog.
        m_Host.RunFrames(3);
        Assert.Empty(m_Answers);
        // The layout is read while the dialog is open, since there is no current dialog left after
        // the answer.
        NativeDialogLayout layout = NativeDialog.CurrentLayout!.Value;

        Click(confirm ? layout.Confirm : layout.Cancel);

        Assert.Equal([expected], m_Answers);
        Assert.Null(NativeDialog.Current);
        Assert.Contains(m_Log.Lines, l => l.Message == $"Dialog 'Download' answered '{(confirm ? "Go" : "Stop")}' ({expected}).");
        // More frames after the answer show that the action is not run again.
        m_Host.RunFrames(3);
        Assert.Equal([expected], m_Answers);
    }

    [Fact]
    public void Only_its_buttons_answer_it_presses_elsewhere_keys_and_a_press_dragged_off_a_button_do_not()
    {
        Open("No network", "Check the network.");
        NativeDialogLayout layout = NativeDialog.CurrentLayout!.Value;

        Click(new RectangleF(5, 5, 10, 10));
        // Shrinks the box to its top strip of 20, so the click lands 10 below the upper edge:
        // inside the dialog but on no button.
        Click(layout.Box with { Height = 20 });
        m_Host.Input.Key(Key.Escape, true);
        m_Host.Input.Key(Key.Escape, false);
        // The press falls on one button and the release on the other, so neither has a complete
        // click.
        m_Host.Input.Press(Centre(layout.Confirm));
        m_Host.Input.Release(Centre(layout.Cancel));
        m_Host.RunFrames(8);

        Assert.Empty(m_Answers);
        Assert.Equal("No network", NativeDialog.Current?.Title);
    }

    [Fact]
    public void While_open_it_takes_the_pointer_from_widgets_and_gui_buttons_below_it()
    {
        Open("Update required", "A new version is out.");
        NativeDialogLayout layout = NativeDialog.CurrentLayout!.Value;
        RectangleF under = layout.Confirm;
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var widget = new SceneObject("Button", typeof(Engine.UI.Button));
        widget.Transform.SetParent(canvas.Transform, false);
        // The widget and the GUI probe both get the rectangle of the confirm button, so a single
        // click point lies over all three.
        widget.Transform.LocalPosition = new Vector3(Centre(under), 0);
        widget.Transform.Size = new Vector2(under.Width, under.Height);
        int widgetClicks = 0;
        widget.FindComponent<Engine.UI.Button>()!.Clicked.Subscribe(() => widgetClicks++);
        GuiButtonProbe probe = new SceneObject("Probe", typeof(GuiButtonProbe)).FindComponent<GuiButtonProbe>()!;
        probe.Rect = under;

        Click(layout.Confirm);
        Assert.Equal(["confirm"], m_Answers);
        Assert.Equal(0, widgetClicks);
        Assert.Equal(0, probe.Clicks);

        // Once the dialog has gone, the same click reaches them again.
        Click(layout.Confirm);
        Assert.Equal(1, widgetClicks);
        Assert.Equal(1, probe.Clicks);
    }

    [Fact]
    public void It_paints_over_everything_else_with_its_texts_and_buttons()
    {
        Open("Download", "Download 12.00 MB?");
        GuiButtonProbe probe = new SceneObject("Probe", typeof(GuiButtonProbe)).FindComponent<GuiButtonProbe>()!;
        probe.Rect = new RectangleF(0, 0, 100, 40);

        m_Host.RunFrame();

        DrawCommand[] commands = m_Host.DrawList.Commands.ToArray();
        int below = Array.FindIndex(commands, c => c.Text == "below");
        int title = Array.FindIndex(commands, c => c.Text == "Download");
        // Later commands paint over earlier ones, so the probe has to come before the title. The
        // lower bound of 0 also rejects the -1 that FindIndex gives when the text is not found.
        Assert.InRange(below, 0, title);
        // Takes every text from the title to the end of the list; exactly four means that no other
        // text is painted after the dialog's own.
        string[] texts = commands[title..].Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToArray();
        Assert.Equal(["Download", "Download 12.00 MB?", "Go", "Stop"], texts);
        Assert.Equal(DrawKind.Rectangle, commands[title - 1].Kind);
    }

    [Fact]
    public void Closing_the_window_counts_as_quit_and_runs_neither_action()
    {
        Open("Download", "Download 12.00 MB?");
        // The second dialog is still queued, so the zero count below shows that closing the window
        // drops waiting dialogs as well as the open one.
        Open("Second", "Waiting its turn.");
        ((NullWindow)m_Host.Window).CloseRequested = true;

        m_Host.RunFrame();

        Assert.Empty(m_Answers);
        Assert.Equal(0, NativeDialog.PendingCount);
        Assert.True(Application.IsQuitting);
        Assert.True(m_Host.QuitRequested);
    }

    [Fact]
    public void Dialogs_asked_for_while_one_is_open_wait_their_turn()
    {
        Open("First", "One.");
        Open("Second", "Two.");
        // The count includes the open dialog: one shown and one waiting make 2.
        Assert.Equal(2, NativeDialog.PendingCount);

        Click(NativeDialog.CurrentLayout!.Value.Cancel);
        Assert.Equal("Second", NativeDialog.Current?.Title);
        // The layout is read again because it belongs to the dialog now open, and its box depends
        // on how many lines the message takes.
        Click(NativeDialog.CurrentLayout!.Value.Confirm);

        Assert.Equal(["cancel", "confirm"], m_Answers);
        Assert.Equal(0, NativeDialog.PendingCount);
    }

    [Theory]
    [InlineData(NativeDialogAnswer.Confirm, "confirm")]
    [InlineData(NativeDialogAnswer.Cancel, "cancel")]
    public void A_scripted_answer_answers_every_dialog_on_the_main_loop_without_showing_it(NativeDialogAnswer answer, string expected)
    {
        // Must be set before the dialogs are opened. Show itself runs no action: the answers are
        // still empty after both calls, and the next frame gives both.
        NativeDialog.AutoAnswer = answer;

        Open("Download", "Download 12.00 MB?");
        Open("No network", "Check the network.");
        Assert.Empty(m_Answers);
        Assert.Null(NativeDialog.Current);
        m_Host.RunFrame();

        Assert.Equal([expected, expected], m_Answers);
        Assert.Contains(m_Log.Lines, l => l.Message.StartsWith("Dialog 'Download' answered", StringComparison.Ordinal) && l.Message.Contains("scripted answer", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_running_host_there_is_nothing_to_show_it_in()
    {
        // The clean-up disposes the host once more after this test, so HeadlessHost has to bear a
        // second Dispose.
        m_Host.Dispose();
        Assert.Throws<InvalidOperationException>(() => NativeDialog.Show("t", "m", "a", "b", () => { }, () => { }));
        // The null action is reported even with no host running, so arguments are checked before
        // the host is.
        Assert.Throws<ArgumentNullException>(() => NativeDialog.Show("t", "m", "a", "b", null!, () => { }));
    }

    [Fact]
    public void A_long_message_is_broken_into_lines_that_fit_and_the_dialog_grows_to_hold_them()
    {
        // Thirty words of nine letters with 29 spaces make 299 characters, too long for one line,
        // and the newline forces a further break.
        string message = string.Join(' ', Enumerable.Repeat("resources", 30)) + "\nLast line.";
        string[] lines = NativeDialogLayout.BreakLines(message, 1280);

        Assert.True(lines.Length > 3);
        Assert.Equal("Last line.", lines[^1]);
        // Breaks replace a space or the newline and nothing else, so joining the lines with spaces
        // has to give back the whole text.
        Assert.Equal(message.Replace("\n", " ", StringComparison.Ordinal), string.Join(' ', lines));
        NativeDialogLayout one = NativeDialogLayout.For(1280, 720, 1);
        NativeDialogLayout many = NativeDialogLayout.For(1280, 720, lines.Length);
        Assert.True(many.Box.Height > one.Box.Height);
        // The buttons start at or below the last message line, so a long message cannot run into
        // them.
        Assert.True(many.Confirm.Top >= many.MessageLine(lines.Length - 1).Bottom);
        Assert.True(many.Cancel.Left > many.Confirm.Right);
    }

    /// <summary>
    /// Names match in any case and with spaces around them, but numbers are refused, although
    /// Enum.TryParse would accept "1". A failed parse also yields None, so only the returned bool
    /// tells it from a real "none".
    /// </summary>
    [Theory]
    [InlineData("confirm", true, NativeDialogAnswer.Confirm)]
    [InlineData("Cancel", true, NativeDialogAnswer.Cancel)]
    [InlineData(" none ", true, NativeDialogAnswer.None)]
    [InlineData("1", false, NativeDialogAnswer.None)]
    [InlineData(null, false, NativeDialogAnswer.None)]
    public void Answers_parse_from_their_names(string? text, bool ok, NativeDialogAnswer expected)
    {
        Assert.Equal(ok, NativeDialog.TryParseAnswer(text, out NativeDialogAnswer answer));
        Assert.Equal(expected, answer);
    }

    private void Open(string title, string message)
    {
        NativeDialog.Show(title, message, "Go", "Stop", () => Record("confirm"), () => Record("cancel"));
    }

    /// <summary>
    /// Runs inside the dialog's action, so the thread check covers each answer that a test
    /// receives.
    /// </summary>
    private void Record(string answer)
    {
        Assert.True(MainLoop.IsCurrentThread);
        m_Answers.Add(answer);
    }

    /// <summary>
    /// The frames after the click let the host process the press and the release and then run the
    /// action.
    /// </summary>
    private void Click(RectangleF rect)
    {
        m_Host.Input.Click(Centre(rect));
        m_Host.RunFrames(3);
    }

    private static Vector2 Centre(RectangleF rect) => new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
}
