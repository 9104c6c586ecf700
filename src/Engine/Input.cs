using System.Numerics;
using Engine.Devices;

namespace Engine;

/// <summary>Pointer and keyboard as of the current frame.</summary>
public static class Input
{
    internal static InputState State { get; set; } = new();

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>The primary pointer button went down this frame.</summary>
    public static bool PointerWentDown() => State.PointerPressed;

    /// <summary>The primary pointer button went up this frame.</summary>
    public static bool PointerWentUp() => State.PointerReleased;

    public static bool PointerHeld() => State.PointerHeld;

    public static bool KeyWentDown(Key key) => State.WasPressed(key);

    public static bool KeyHeld(Key key) => State.IsHeld(key);

    public static bool KeyWentUp(Key key) => State.WasReleased(key);
}
