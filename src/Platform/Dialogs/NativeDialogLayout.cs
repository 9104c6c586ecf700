using System.Drawing;

namespace Platform.Dialogs;

/// <summary>Where a dialog paints its parts in a window of a given size, in screen pixels (origin top-left, y down).</summary>
public readonly struct NativeDialogLayout
{
    /// <summary>Font size of the title.</summary>
    public const float TitleFontSize = 28f;

    /// <summary>Font size of the message and the buttons.</summary>
    public const float FontSize = 20f;

    /// <summary>Height of one message line.</summary>
    public const float LineHeight = 28f;

    private const float Padding = 24f;
    private const float TitleHeight = 40f;
    private const float ButtonHeight = 48f;
    private const float ButtonGap = 16f;
    private const float MaxWidth = 560f;
    private const float Margin = 16f;

    // The default font's glyphs are about this wide for their size; used to break the message into lines.
    private const float GlyphWidthRatio = 0.6f;

    private NativeDialogLayout(RectangleF screen, RectangleF box, RectangleF title, RectangleF message, RectangleF confirm, RectangleF cancel)
    {
        Screen = screen;
        Box = box;
        Title = title;
        Message = message;
        Confirm = confirm;
        Cancel = cancel;
    }

    /// <summary>The whole window, dimmed behind the dialog.</summary>
    public RectangleF Screen { get; }

    /// <summary>The dialog's panel, centred in the window.</summary>
    public RectangleF Box { get; }

    public RectangleF Title { get; }

    /// <summary>The message area; line i paints at <see cref="MessageLine(int)"/>.</summary>
    public RectangleF Message { get; }

    /// <summary>The confirm button (left).</summary>
    public RectangleF Confirm { get; }

    /// <summary>The cancel button (right).</summary>
    public RectangleF Cancel { get; }

    /// <summary>The layout of a dialog with <paramref name="lineCount"/> message lines in a window of that size.</summary>
    public static NativeDialogLayout For(int windowWidth, int windowHeight, int lineCount)
    {
        float width = Math.Max(1, windowWidth);
        float height = Math.Max(1, windowHeight);
        float boxWidth = Math.Max(200f, Math.Min(MaxWidth, width - 2 * Margin));
        float messageHeight = Math.Max(1, lineCount) * LineHeight;
        float boxHeight = Padding + TitleHeight + 8f + messageHeight + Padding + ButtonHeight + Padding;
        float x = (width - boxWidth) / 2f;
        float y = Math.Max(0f, (height - boxHeight) / 2f);
        var box = new RectangleF(x, y, boxWidth, boxHeight);
        var title = new RectangleF(x + Padding, y + Padding, boxWidth - 2 * Padding, TitleHeight);
        var message = new RectangleF(x + Padding, title.Bottom + 8f, boxWidth - 2 * Padding, messageHeight);
        float buttonWidth = (boxWidth - 2 * Padding - ButtonGap) / 2f;
        float buttonY = message.Bottom + Padding;
        var confirm = new RectangleF(x + Padding, buttonY, buttonWidth, ButtonHeight);
        var cancel = new RectangleF(confirm.Right + ButtonGap, buttonY, buttonWidth, ButtonHeight);
        return new NativeDialogLayout(new RectangleF(0, 0, width, height), box, title, message, confirm, cancel);
    }

    /// <summary>The rectangle of message line <paramref name="index"/>.</summary>
    public RectangleF MessageLine(int index) => new(Message.X, Message.Y + index * LineHeight, Message.Width, LineHeight);

    /// <summary>Breaks a message into lines that fit the message area of a window that wide: at line breaks, then between words.</summary>
    public static string[] BreakLines(string message, int windowWidth)
    {
        float area = For(windowWidth, 720, 1).Message.Width;
        int perLine = Math.Max(8, (int)(area / (FontSize * GlyphWidthRatio)));
        var lines = new List<string>();
        foreach (string paragraph in message.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            string rest = paragraph.TrimEnd();
            if (rest.Length == 0)
            {
                lines.Add(string.Empty);
                continue;
            }
            while (rest.Length > perLine)
            {
                int cut = rest.LastIndexOf(' ', perLine);
                if (cut <= 0)
                {
                    cut = perLine;
                }
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            if (rest.Length > 0)
            {
                lines.Add(rest);
            }
        }
        return lines.Count == 0 ? [string.Empty] : [.. lines];
    }

    internal static bool Contains(RectangleF rect, System.Numerics.Vector2 point) =>
        point.X >= rect.Left && point.X < rect.Right && point.Y >= rect.Top && point.Y < rect.Bottom;
}
