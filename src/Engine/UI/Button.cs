using System.Drawing;
using Engine.Devices;

namespace Engine.UI;

/// <summary>
/// A clickable rectangle: painted in its colour (darker while held, greyed when not interactable), with an optional
/// label of its own or a <see cref="Text"/> child. A click (press and release both on the button) raises
/// <see cref="OnClick"/>.
/// </summary>
public sealed class Button : Graphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private string m_Label = string.Empty;

    [SerializeField]
    private float m_FontSize = 24f;

    [SerializeField]
    private Color32 m_LabelColor = Color32.Black;

    [SerializeField]
    private Color32 m_PressedColor = new(180, 180, 180);

    [SerializeField]
    private Color32 m_DisabledColor = new(120, 120, 120, 160);

    private bool m_Held;

    /// <summary>Raised on each click while the button is interactable.</summary>
    public UIEvent OnClick { get; } = new();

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
            OnClick.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => m_Held = m_Interactable;

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => m_Held = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnDisable() => m_Held = false;

    protected internal override void Draw(DrawList list, RectangleF rect)
    {
        Color32 color = !m_Interactable ? m_DisabledColor : m_Held ? m_PressedColor : Color;
        list.AddRectangle(rect, color);
        if (m_Label.Length > 0)
        {
            list.AddText(rect, m_Label, m_FontSize, m_LabelColor, 0.5f);
        }
    }
}
