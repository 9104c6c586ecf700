using System.Drawing;
using Engine.Devices;

namespace Engine.UI;

/// <summary>A rectangle in a colour, or a texture stretched over it and tinted by the colour; optionally filled in part.</summary>
public sealed class Image : Graphic
{
    [SceneField]
    private Texture? m_Texture;

    [SceneField]
    private float m_Fill = 1f;

    public Texture? Texture
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    /// <summary>How much of the rectangle is painted, from the left: 0 nothing, 1 all (clamped to that range).</summary>
    public float Fill
    {
        get => m_Fill;
        set => m_Fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override void Draw(DrawList list, RectangleF rect)
    {
        float fill = Math.Clamp(m_Fill, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }
        rect.Width *= fill;
        if (EngineObject.IsAlive(m_Texture))
        {
            list.AddTexture(rect, m_Texture!, Color);
        }
        else
        {
            list.AddRectangle(rect, Color);
        }
    }
}
