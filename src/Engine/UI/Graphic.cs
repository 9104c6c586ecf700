using System.Drawing;
using System.Numerics;
using Engine.Devices;

namespace Engine.UI;

/// <summary>
/// Base of interface elements that paint under a <see cref="Canvas"/>. The element's rectangle comes from its
/// transform: world position, <see cref="Transform.Size"/> scaled by the world scale, placed by
/// <see cref="Transform.Pivot"/>, in screen pixels (origin top-left, y down). Elements paint in hierarchy order, later
/// siblings and children on top; the topmost <see cref="ReceivesPointer"/> under the pointer receives its presses.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SceneField]
    private ColorRgba m_Color = ColorRgba.White;

    [SceneField]
    private bool m_ReceivesPointer = true;

    /// <summary>The element's colour (a tint for textures).</summary>
    public ColorRgba Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Whether the element takes pointer presses (and hides elements below it from them).</summary>
    public bool ReceivesPointer
    {
        get => m_ReceivesPointer;
        set => m_ReceivesPointer = value;
    }

    /// <summary>The element's rectangle on screen, computed from the transform chain now.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            Transform t = Transform;
            return RectOf(t.Size, t.Pivot, t.Position, t.WorldScale);
        }
    }

    /// <summary>Adds this element's paint commands for its rectangle.</summary>
    protected internal abstract void Draw(DrawList list, RectangleF rect);

    /// <summary>Whether a point in screen pixels hits the element; by default anywhere in its rectangle.</summary>
    protected internal virtual bool HitTest(RectangleF rect, Vector2 point) =>
        point.X >= rect.Left && point.X < rect.Right && point.Y >= rect.Top && point.Y < rect.Bottom;

    internal static RectangleF RectOf(Vector2 size, Vector2 pivot, Vector3 position, Vector3 scale)
    {
        float w = size.X * scale.X;
        float h = size.Y * scale.Y;
        float x = position.X - w * pivot.X;
        float y = position.Y - h * pivot.Y;
        // A negative scale mirrors the rectangle; keep its width and height positive.
        if (w < 0)
        {
            x += w;
            w = -w;
        }
        if (h < 0)
        {
            y += h;
            h = -h;
        }
        return new RectangleF(x, y, w, h);
    }
}
