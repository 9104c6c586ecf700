using System.Drawing;

namespace Engine.Devices;

/// <summary>
/// The frame's paint commands in painting order (later on top). Filled by the engine's drawing systems and read by the
/// renderer; the buffer is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_Commands = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>Background colour the renderer clears to.</summary>
    public ColorRgba ClearColor { get; set; } = new(24, 24, 32);

    public ReadOnlySpan<DrawCommand> Commands => m_Commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == m_Commands.Length)
        {
            Array.Resize(ref m_Commands, m_Commands.Length * 2);
        }
        m_Commands[Count++] = command;
    }

    public void AddRectangle(RectangleF rect, ColorRgba color) =>
        Add(new DrawCommand { Kind = DrawKind.Rectangle, Rect = rect, Color = color });

    public void AddTexture(RectangleF rect, Texture texture, ColorRgba tint) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Rect = rect, Texture = texture, Color = tint });

    public void AddText(RectangleF rect, string text, float fontSize, ColorRgba color, float align = 0f) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Rect = rect, Text = text, FontSize = fontSize, Color = color, TextAlign = align });
}
