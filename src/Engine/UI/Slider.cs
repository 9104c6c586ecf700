using System.Drawing;
using Engine.Devices;
using Engine.SceneFiles;

namespace Engine.UI;

/// <summary>
/// A bar showing a value between a minimum and a maximum: the background in <see cref="Graphic.Color"/> and the part
/// up to the value in <see cref="FillColor"/>. The value always stays within the range.
/// </summary>
public sealed class Slider : Graphic, IAfterDeserialize
{
    [SceneField]
    private float m_Minimum;

    [SceneField]
    private float m_Maximum = 1f;

    [SceneField]
    private float m_Value;

    [SceneField]
    private ColorRgba m_FillColor = new(80, 200, 120);

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public WidgetEvent<float> ValueChanged { get; } = new();

    /// <summary>The value, clamped into [<see cref="Minimum"/>, <see cref="Maximum"/>] when set.</summary>
    public float Value
    {
        get => m_Value;
        set
        {
            float clamped = Math.Clamp(Finite(value, nameof(Value)), m_Minimum, m_Maximum);
            if (clamped != m_Value)
            {
                m_Value = clamped;
                ValueChanged.Raise(clamped);
            }
        }
    }

    /// <summary>The lowest value; raising it above the maximum raises the maximum too.</summary>
    public float Minimum
    {
        get => m_Minimum;
        set
        {
            m_Minimum = Finite(value, nameof(Minimum));
            if (m_Maximum < m_Minimum)
            {
                m_Maximum = m_Minimum;
            }
            Value = m_Value;
        }
    }

    /// <summary>The highest value; lowering it below the minimum lowers the minimum too.</summary>
    public float Maximum
    {
        get => m_Maximum;
        set
        {
            m_Maximum = Finite(value, nameof(Maximum));
            if (m_Minimum > m_Maximum)
            {
                m_Minimum = m_Maximum;
            }
            Value = m_Value;
        }
    }

    /// <summary>Where the value sits in the range, from 0 to 1 (0 for an empty range).</summary>
    public float Fraction
    {
        get => m_Maximum > m_Minimum ? (m_Value - m_Minimum) / (m_Maximum - m_Minimum) : 0f;
        set => Value = m_Minimum + Math.Clamp(Finite(value, nameof(Fraction)), 0f, 1f) * (m_Maximum - m_Minimum);
    }

    public ColorRgba FillColor
    {
        get => m_FillColor;
        set => m_FillColor = value;
    }

    void IAfterDeserialize.OnAfterDeserialize()
    {
        if (m_Minimum > m_Maximum)
        {
            throw new InvalidDataException($"m_Minimum ({m_Minimum}) is above m_Maximum ({m_Maximum})");
        }
        m_Value = Math.Clamp(m_Value, m_Minimum, m_Maximum);
    }

    protected internal override void Draw(DrawList list, RectangleF rect)
    {
        list.AddRectangle(rect, Color);
        float fill = Fraction;
        if (fill > 0f)
        {
            list.AddRectangle(new RectangleF(rect.X, rect.Y, rect.Width * fill, rect.Height), m_FillColor);
        }
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, "Slider values must be finite numbers.");
}
