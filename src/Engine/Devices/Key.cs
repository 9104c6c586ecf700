/*
 * Identifies the keys whose held, pressed and released states InputState tracks.
 */
namespace Engine.Devices;

/// <summary>Keys the engine reports.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F12,
}
