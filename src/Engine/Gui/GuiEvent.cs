using System.Numerics;

namespace Engine;

/// <summary>The current GUI pass's event: its kind and the pointer position in pixels, origin top-left, y down.</summary>
public sealed class GuiEvent
{
    internal GuiEvent()
    {
    }

    public GuiEventKind Kind { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>True once a GUI button has taken this press or release.</summary>
    public bool Used { get; internal set; }

    public override string ToString() => $"{Kind} at ({Position.X}, {Position.Y})";
}
