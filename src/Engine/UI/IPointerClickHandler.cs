namespace Engine.UI;

/// <summary>Receives a click: a press and a release both on its element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
