using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Devices;

namespace Platform.Dialogs;

/// <summary>
/// The native confirm dialog: a title, a message and two buttons (confirm on the left, cancel on the right), drawn as
/// a modal panel over the window. While it is open it takes every pointer press and release (and key edge) of the
/// frame, so nothing below it reacts; it has no close button and no key closes it: only its buttons answer it. The
/// pressed button's action runs once, on the main loop, in the frame of the click. Closing the window counts as quit:
/// the open dialogs are dropped without running either action and the application quits. Dialogs asked for while one is
/// open wait their turn. With <see cref="AutoAnswer"/> set, every dialog is answered at once by that button, for
/// headless runs. Main loop only.
/// </summary>
public static class NativeDialog
{
    private static readonly Queue<NativeDialogRequest> s_Queue = new();
    private static readonly NativeDialogSystem s_Input = new(FramePhase.Input);
    private static readonly NativeDialogSystem s_Paint = new(FramePhase.Render);
    private static readonly ColorRgba s_DimColor = new(0, 0, 0, 160);
    private static readonly ColorRgba s_BoxColor = new(36, 42, 54);
    private static readonly ColorRgba s_BorderColor = new(90, 100, 120);
    private static readonly ColorRgba s_TitleColor = new(240, 240, 240);
    private static readonly ColorRgba s_TextColor = new(200, 206, 216);
    private static readonly ColorRgba s_ConfirmColor = new(60, 130, 220);
    private static readonly ColorRgba s_CancelColor = new(80, 86, 100);
    private static readonly ColorRgba s_PressedColor = new(120, 170, 240);
    private static EngineHost? s_Host;
    private static Pressed s_Hot;

    private enum Pressed
    {
        None,
        Confirm,
        Cancel,
    }

    /// <summary>
    /// How dialogs are answered: <see cref="NativeDialogAnswer.None"/> (shown, waiting for a button) by default; the
    /// launcher's "--dialog confirm|cancel" sets it for a headless run. Process-wide.
    /// </summary>
    public static NativeDialogAnswer AutoAnswer { get; set; }

    /// <summary>The dialog on screen, or null.</summary>
    public static NativeDialogRequest? Current => s_Queue.Count > 0 ? s_Queue.Peek() : null;

    /// <summary>Dialogs open or waiting, the one on screen included.</summary>
    public static int PendingCount => s_Queue.Count;

    /// <summary>Where the dialog on screen paints its parts in the running host's window, or null when none is open.</summary>
    public static NativeDialogLayout? CurrentLayout
    {
        get
        {
            NativeDialogRequest? current = Current;
            EngineHost? host = EngineHost.Current;
            return current is null || host is null ? null : NativeDialogLayout.For(host.Window.Width, host.Window.Height, current.MessageLines.Length);
        }
    }

    /// <summary>
    /// Opens a dialog and returns at once; exactly one of the two actions runs later, once, on the main loop, when its
    /// button is pressed (or at once through <see cref="AutoAnswer"/>). Null texts read as empty.
    /// </summary>
    /// <exception cref="ArgumentNullException">An action is null.</exception>
    /// <exception cref="InvalidOperationException">No host runs (and no automatic answer is set): nothing could show the dialog.</exception>
    public static void Show(string title, string message, string confirmText, string cancelText, Action onConfirm, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(onConfirm);
        ArgumentNullException.ThrowIfNull(onCancel);
        MainLoop.AssertLoopThread("A dialog was opened off the main loop.");
        title ??= string.Empty;
        message ??= string.Empty;
        confirmText ??= string.Empty;
        cancelText ??= string.Empty;
        switch (AutoAnswer)
        {
            case NativeDialogAnswer.Confirm:
                EngineLog.Info($"Dialog '{title}' answered '{confirmText}' (confirm) by the scripted answer.");
                MainLoop.Post(onConfirm);
                return;
            case NativeDialogAnswer.Cancel:
                EngineLog.Info($"Dialog '{title}' answered '{cancelText}' (cancel) by the scripted answer.");
                MainLoop.Post(onCancel);
                return;
        }
        EngineHost host = EngineHost.Current
            ?? throw new InvalidOperationException($"Dialog '{title}' cannot be shown: no engine host runs.");
        Attach(host);
        string[] lines = NativeDialogLayout.BreakLines(message, host.Window.Width);
        s_Queue.Enqueue(new NativeDialogRequest(title, message, confirmText, cancelText, onConfirm, onCancel, lines));
        EngineLog.Info($"Dialog '{title}' shown: {message}");
    }

    /// <summary>Parses "confirm", "cancel" or "none" (any case).</summary>
    public static bool TryParseAnswer(string? text, out NativeDialogAnswer answer)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "none":
                answer = NativeDialogAnswer.None;
                return true;
            case "confirm":
                answer = NativeDialogAnswer.Confirm;
                return true;
            case "cancel":
                answer = NativeDialogAnswer.Cancel;
                return true;
            default:
                answer = NativeDialogAnswer.None;
                return false;
        }
    }

    /// <summary>Drops every open and waiting dialog without running an action and clears <see cref="AutoAnswer"/>; for tests.</summary>
    public static void Reset()
    {
        s_Queue.Clear();
        s_Hot = Pressed.None;
        AutoAnswer = NativeDialogAnswer.None;
    }

    internal static void RunInput(EngineHost host)
    {
        if (s_Queue.Count == 0 || !ReferenceEquals(host, s_Host))
        {
            return;
        }
        if (host.Window.CloseRequested)
        {
            EngineLog.Info($"Dialog '{s_Queue.Peek().Title}' closed with the window: the application quits.");
            s_Queue.Clear();
            s_Hot = Pressed.None;
            Application.Quit();
            return;
        }
        NativeDialogRequest request = s_Queue.Peek();
        NativeDialogLayout layout = NativeDialogLayout.For(host.Window.Width, host.Window.Height, request.MessageLines.Length);
        InputState input = host.InputState;
        Vector2 pointer = input.PointerPosition;
        Pressed answer = Pressed.None;
        if (input.PointerPressed)
        {
            s_Hot = HitTest(layout, pointer);
        }
        if (input.PointerReleased)
        {
            if (s_Hot != Pressed.None && HitTest(layout, pointer) == s_Hot)
            {
                answer = s_Hot;
            }
            s_Hot = Pressed.None;
        }
        // The frame's edges belong to the dialog: widgets, the GUI and key readers below it see none of them.
        input.BeginFrame();
        if (answer == Pressed.None)
        {
            return;
        }
        s_Queue.Dequeue();
        bool confirmed = answer == Pressed.Confirm;
        EngineLog.Info($"Dialog '{request.Title}' answered '{(confirmed ? request.ConfirmText : request.CancelText)}' ({(confirmed ? "confirm" : "cancel")}).");
        // Posted, so the action runs on the main loop after this frame's updates, never inside the input phase.
        MainLoop.Post(confirmed ? request.OnConfirm : request.OnCancel);
    }

    internal static void Paint(EngineHost host)
    {
        if (s_Queue.Count == 0 || !ReferenceEquals(host, s_Host))
        {
            return;
        }
        NativeDialogRequest request = s_Queue.Peek();
        NativeDialogLayout layout = NativeDialogLayout.For(host.Window.Width, host.Window.Height, request.MessageLines.Length);
        DrawList list = host.DrawList;
        list.AddRectangle(layout.Screen, s_DimColor);
        RectangleF box = layout.Box;
        list.AddRectangle(new RectangleF(box.X - 2, box.Y - 2, box.Width + 4, box.Height + 4), s_BorderColor);
        list.AddRectangle(box, s_BoxColor);
        list.AddText(layout.Title, request.Title, NativeDialogLayout.TitleFontSize, s_TitleColor, 0.5f);
        string[] lines = request.MessageLines;
        for (int i = 0; i < lines.Length; i++)
        {
            list.AddText(layout.MessageLine(i), lines[i], NativeDialogLayout.FontSize, s_TextColor, 0.5f);
        }
        bool held = host.InputState.PointerHeld;
        PaintButton(list, layout.Confirm, request.ConfirmText, held && s_Hot == Pressed.Confirm ? s_PressedColor : s_ConfirmColor);
        PaintButton(list, layout.Cancel, request.CancelText, held && s_Hot == Pressed.Cancel ? s_PressedColor : s_CancelColor);
    }

    private static void PaintButton(DrawList list, RectangleF rect, string text, ColorRgba color)
    {
        list.AddRectangle(rect, color);
        list.AddText(rect, text, NativeDialogLayout.FontSize, s_TitleColor, 0.5f);
    }

    private static Pressed HitTest(in NativeDialogLayout layout, Vector2 point)
    {
        if (NativeDialogLayout.Contains(layout.Confirm, point))
        {
            return Pressed.Confirm;
        }
        return NativeDialogLayout.Contains(layout.Cancel, point) ? Pressed.Cancel : Pressed.None;
    }

    private static void Attach(EngineHost host)
    {
        if (ReferenceEquals(host, s_Host))
        {
            return;
        }
        // Dialogs of a host that has gone can never be answered there.
        s_Queue.Clear();
        s_Hot = Pressed.None;
        s_Host = host;
        host.AddSystem(s_Input);
        host.AddSystem(s_Paint);
    }

}
