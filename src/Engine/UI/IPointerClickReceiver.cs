namespace Engine.UI;

/// <summary>Receives a click: a press and a release both on its element.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent pointer);
}
