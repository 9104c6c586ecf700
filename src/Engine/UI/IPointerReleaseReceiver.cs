namespace Engine.UI;

/// <summary>
/// Receives the release of a press that began on its element, wherever the pointer is released, even off the element.
/// </summary>
public interface IPointerReleaseReceiver
{
    void OnPointerRelease(PointerEvent pointer);
}
