using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A pointer event in screen pixels (origin top-left, y down). One instance is reused for every event, so read it
/// during the handler call and copy what you keep.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer when the press began, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The element under the pointer for this event (the topmost raycast target), or null.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    /// <summary>Game-loop frame the event was raised in.</summary>
    public int Frame { get; internal set; }
}
