using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes each pointer event it receives, with the event's positions, to a shared log.</summary>
public sealed class PointerProbe : Behaviour, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver
{
    public static List<string> Log { get; } = new();

    public void OnPointerPress(PointerEvent e) => Log.Add($"{Name}.Down@{e.Position.X},{e.Position.Y}");

    public void OnPointerRelease(PointerEvent e) => Log.Add($"{Name}.Up@{e.Position.X},{e.Position.Y} from {e.PressPosition.X},{e.PressPosition.Y}");

    public void OnPointerClick(PointerEvent e) => Log.Add($"{Name}.Click");
}
