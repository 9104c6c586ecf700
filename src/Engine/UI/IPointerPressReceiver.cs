namespace Engine.UI;

/// <summary>Receives a press of the pointer on its interface element (or a child without a handler of its own).</summary>
public interface IPointerPressReceiver
{
    void OnPointerPress(PointerEvent pointer);
}
