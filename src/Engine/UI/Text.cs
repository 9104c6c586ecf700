using System.Drawing;
using Engine.Devices;

namespace Engine.UI;

/// <summary>A line of text painted in its rectangle, in a size and colour, aligned left, centre or right.</summary>
public sealed class Text : Graphic
{
    [SceneField]
    private string m_Text = string.Empty;

    [SceneField]
    private float m_FontSize = 24f;

    [SceneField]
    private TextAlignment m_Alignment = TextAlignment.Left;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Value
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    /// <summary>Font size in pixels.</summary>
    public float FontSize
    {
        get => m_FontSize;
        set => m_FontSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A font size is a positive number of pixels.");
    }

    public TextAlignment Alignment
    {
        get => m_Alignment;
        set => m_Alignment = value;
    }

    protected internal override void Draw(DrawList list, RectangleF rect)
    {
        if (m_Text.Length == 0)
        {
            return;
        }
        float align = m_Alignment switch
        {
            TextAlignment.Center => 0.5f,
            TextAlignment.Right => 1f,
            _ => 0f,
        };
        list.AddText(rect, m_Text, m_FontSize, Color, align);
    }
}
