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
    [SerializeField]
    private float m_MinValue;

    [SerializeField]
    private float m_MaxValue = 1f;

    [SerializeField]
    private float m_Value;

    [SerializeField]
    private Color32 m_FillColor = new(80, 200, 120);

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, clamped into [<see cref="MinValue"/>, <see cref="MaxValue"/>] when set.</summary>
    public float Value
    {
        get => m_Value;
        set
        {
            float clamped = Math.Clamp(Finite(value, nameof(Value)), m_MinValue, m_MaxValue);
            if (clamped != m_Value)
            {
                m_Value = clamped;
                OnValueChanged.Invoke(clamped);
            }
        }
    }

    /// <summary>The lowest value; raising it above the maximum raises the maximum too.</summary>
    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = Finite(value, nameof(MinValue));
            if (m_MaxValue < m_MinValue)
            {
                m_MaxValue = m_MinValue;
            }
            Value = m_Value;
        }
    }

    /// <summary>The highest value; lowering it below the minimum lowers the minimum too.</summary>
    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = Finite(value, nameof(MaxValue));
            if (m_MinValue > m_MaxValue)
            {
                m_MinValue = m_MaxValue;
            }
            Value = m_Value;
        }
    }

    /// <summary>Where the value sits in the range, from 0 to 1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => m_MaxValue > m_MinValue ? (m_Value - m_MinValue) / (m_MaxValue - m_MinValue) : 0f;
        set => Value = m_MinValue + Math.Clamp(Finite(value, nameof(NormalizedValue)), 0f, 1f) * (m_MaxValue - m_MinValue);
    }

    public Color32 FillColor
    {
        get => m_FillColor;
        set => m_FillColor = value;
    }

    void IAfterDeserialize.OnAfterDeserialize()
    {
        if (m_MinValue > m_MaxValue)
        {
            throw new InvalidDataException($"m_MinValue ({m_MinValue}) is above m_MaxValue ({m_MaxValue})");
        }
        m_Value = Math.Clamp(m_Value, m_MinValue, m_MaxValue);
    }

    protected internal override void Draw(DrawList list, RectangleF rect)
    {
        list.AddRectangle(rect, Color);
        float fill = NormalizedValue;
        if (fill > 0f)
        {
            list.AddRectangle(new RectangleF(rect.X, rect.Y, rect.Width * fill, rect.Height), m_FillColor);
        }
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, "Slider values must be finite numbers.");
}
