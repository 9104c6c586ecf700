/*
 * Copies the window's current mouse and key state into the caller's InputState on each Poll, using
 * a fixed table that pairs engine keys with Raylib keys.
 */
using Engine.Devices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads the mouse (as the primary pointer) and the engine's keys from the window once per frame.</summary>
public sealed class RaylibInput : IInputDevice
{
    /// <summary>
    /// Keys missing from this table are not polled, so supporting another one takes a new pair.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Native)[] s_Keys =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.F1, KeyboardKey.F1),
        (Key.F12, KeyboardKey.F12),
    ];

    private readonly RaylibWindow m_Window;

    public RaylibInput(RaylibWindow window)
    {
        m_Window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public bool IsDisposed { get; private set; }

    public void Poll(InputState state)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        m_Window.EnsureUsable();
        state.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        // Keys that are up are written too, so a release reaches the state as well as a press.
        foreach ((Key key, KeyboardKey native) in s_Keys)
        {
            state.SetKey(key, Raylib.IsKeyDown(native));
        }
    }

    public void Dispose()
    {
        // No native resource is held here; the flag makes later polls throw.
        IsDisposed = true;
    }
}
