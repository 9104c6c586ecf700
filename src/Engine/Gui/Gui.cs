using System.Drawing;
using System.Numerics;
using Engine.Devices;

namespace Engine;

/// <summary>
/// The immediate-mode GUI, called from behaviours' GUI pass. Rectangles are in screen pixels, origin top-left, y down.
/// Controls paint in call order, after (on top of) the interface widgets. A press is taken by the first button called
/// whose rectangle holds it; that button returns true in the pass whose release lands inside it too.
/// </summary>
public static class Gui
{
    private static readonly GuiEvent s_Event = new();
    private static readonly DrawList s_Queued = new();
    private static readonly GuiSystem s_Begin = new(FramePhase.Gui);
    private static readonly GuiSystem s_Paint = new(FramePhase.Render);
    private static EngineHost? s_Host;
    private static int s_PassFrame = -1;
    private static int s_Ordinal;
    private static bool s_PressTaken;
    private static int s_Hot = -1;
    private static RectangleF s_HotRect;
    private static bool s_ReleasePending;
    private static Vector2 s_ReleasePosition;

    /// <summary>Font size of labels and button texts, in pixels.</summary>
    public static float FontSize { get; set; } = 20f;

    public static ColorRgba TextColor { get; set; } = ColorRgba.White;

    public static ColorRgba ButtonColor { get; set; } = new(70, 70, 84);

    /// <summary>Colour of a button while a press that it took is held.</summary>
    public static ColorRgba ButtonPressedColor { get; set; } = new(110, 110, 140);

    public static ColorRgba BoxColor { get; set; } = new(40, 40, 48, 220);

    /// <summary>This pass's event: what the pointer did this frame and where.</summary>
    public static GuiEvent CurrentEvent
    {
        get
        {
            EnsurePass();
            return s_Event;
        }
    }

    /// <summary>
    /// Paints a button and returns true when it was clicked: pressed inside <paramref name="rect"/> and released inside
    /// it, the release in this pass.
    /// </summary>
    public static bool Button(RectangleF rect, string label)
    {
        if (!EnsurePass())
        {
            return false;
        }
        int id = s_Ordinal++;
        bool clicked = false;
        switch (s_Event.Kind)
        {
            case GuiEventKind.PointerDown when !s_PressTaken && Contains(rect, s_Event.Position):
                s_PressTaken = true;
                s_Hot = id;
                s_HotRect = rect;
                s_Event.Used = true;
                break;
            case GuiEventKind.PointerUp when s_Hot == id && s_HotRect == rect:
                clicked = Contains(rect, s_Event.Position);
                s_Event.Used |= clicked;
                break;
        }
        bool held = s_Hot == id && s_HotRect == rect && Input.PointerHeld();
        s_Queued.AddRectangle(rect, held ? ButtonPressedColor : ButtonColor);
        if (!string.IsNullOrEmpty(label))
        {
            s_Queued.AddText(rect, label, FontSize, TextColor, 0.5f);
        }
        return clicked;
    }

    /// <summary>Paints text in a rectangle, aligned left.</summary>
    public static void Label(RectangleF rect, string text)
    {
        if (EnsurePass() && !string.IsNullOrEmpty(text))
        {
            s_Queued.AddText(rect, text, FontSize, TextColor, 0f);
        }
    }

    /// <summary>Paints a filled box, with optional text centred in it.</summary>
    public static void Box(RectangleF rect, string? text = null)
    {
        if (!EnsurePass())
        {
            return;
        }
        s_Queued.AddRectangle(rect, BoxColor);
        if (!string.IsNullOrEmpty(text))
        {
            s_Queued.AddText(rect, text, FontSize, TextColor, 0.5f);
        }
    }

    /// <summary>Starts this frame's pass: reads the pointer's edges into the event.</summary>
    internal static void BeginPass(EngineHost host)
    {
        Attach(host);
        if (s_PassFrame == Time.FrameNumber)
        {
            return;
        }
        if (s_Event.Kind == GuiEventKind.PointerUp)
        {
            s_Hot = -1;
        }
        s_PassFrame = Time.FrameNumber;
        s_Ordinal = 0;
        s_PressTaken = false;
        s_Event.Used = false;
        InputState input = host.InputState;
        s_Event.Position = input.PointerPosition;
        if (s_ReleasePending)
        {
            // A press and a release in one frame become two passes, so the button still sees both.
            s_ReleasePending = false;
            s_Event.Kind = GuiEventKind.PointerUp;
            s_Event.Position = s_ReleasePosition;
        }
        else if (input.PointerPressed)
        {
            s_Event.Kind = GuiEventKind.PointerDown;
            s_Hot = -1;
            if (input.PointerReleased)
            {
                s_ReleasePending = true;
                s_ReleasePosition = input.PointerPosition;
            }
        }
        else
        {
            s_Event.Kind = input.PointerReleased ? GuiEventKind.PointerUp : GuiEventKind.None;
        }
    }

    internal static void Flush(DrawList target)
    {
        ReadOnlySpan<DrawCommand> commands = s_Queued.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            target.Add(commands[i]);
        }
        s_Queued.Clear();
    }

    /// <summary>Starts the pass if this frame has none yet; false when no host runs (nothing is painted then).</summary>
    private static bool EnsurePass()
    {
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            return false;
        }
        if (s_PassFrame != Time.FrameNumber || !ReferenceEquals(host, s_Host))
        {
            BeginPass(host);
        }
        return true;
    }

    private static void Attach(EngineHost host)
    {
        if (ReferenceEquals(host, s_Host))
        {
            return;
        }
        s_Host = host;
        s_PassFrame = -1;
        s_Hot = -1;
        s_ReleasePending = false;
        s_Event.Kind = GuiEventKind.None;
        s_Queued.Clear();
        host.AddSystem(s_Begin);
        host.AddSystem(s_Paint);
    }

    private static bool Contains(RectangleF rect, Vector2 p) =>
        p.X >= rect.Left && p.X < rect.Right && p.Y >= rect.Top && p.Y < rect.Bottom;
}
