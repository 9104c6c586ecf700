using System.Drawing;

namespace Engine.Devices;

/// <summary>One thing to paint this frame, in screen pixels (origin top-left, y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectangleF Rect;
    public ColorRgba Color;
    public Texture? Texture;
    public string? Text;
    public float FontSize;

    /// <summary>Horizontal placement of text: 0 left, 0.5 centre, 1 right.</summary>
    public float TextAlign;
}
