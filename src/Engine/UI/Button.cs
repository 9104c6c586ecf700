using System.Drawing;
using Engine.Devices;

namespace Engine.UI;

/// <summary>
/// A clickable rectangle: painted in its colour (darker while held, greyed when not interactable), with an optional
/// label of its own or a <see cref="Text"/> child. A click (press and release both on the button) raises
/// <see cref="Clicked"/>.
/// </summary>
public sealed class Button : Graphic, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver
{
    [SceneField]
    private bool m_Interactable = true;

    [SceneField]
    private string m_Label = string.Empty;

    [SceneField]
    private float m_FontSize = 24f;

    [SceneField]
    private ColorRgba m_LabelColor = ColorRgba.Black;

    [SceneField]
    private ColorRgba m_PressedColor = new(180, 180, 180);

    [SceneField]
    private ColorRgba m_DisabledColor = new(120, 120, 120, 160);

    private bool m_Held;

    /// <summary>Raised on each click while the button is interactable.</summary>
    public WidgetEvent Clicked { get; } = new();

    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>Text painted centred on the button; empty for none (use a <see cref="Text"/> child instead).</summary>
    public string Label
    {
        get => m_Label;
        set => m_Label = value ?? string.Empty;
    }

    /// <summary>True between a press on the button and its release.</summary>
    public bool IsHeld => m_Held;

    /// <summary>Clicks the button from code, as a person's click would.</summary>
    public void Click()
    {
        if (m_Interactable && IsActiveAndEnabled)
        {
            Clicked.Raise();
        }
    }

    void IPointerPressReceiver.OnPointerPress(PointerEvent pointer) => m_Held = m_Interactable;

    void IPointerReleaseReceiver.OnPointerRelease(PointerEvent pointer) => m_Held = false;

    void IPointerClickReceiver.OnPointerClick(PointerEvent pointer) => Click();

    protected internal override void OnDisabled() => m_Held = false;

    protected internal override void Draw(DrawList list, RectangleF rect)
    {
        ColorRgba color = !m_Interactable ? m_DisabledColor : m_Held ? m_PressedColor : Color;
        list.AddRectangle(rect, color);
        if (m_Label.Length > 0)
        {
            list.AddText(rect, m_Label, m_FontSize, m_LabelColor, 0.5f);
        }
    }
}
