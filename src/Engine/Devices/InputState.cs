using System.Numerics;

namespace Engine.Devices;

/// <summary>The pointer and keys as of this frame. Devices write it in the input phase; <see cref="Input"/> reads it.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> m_Held = new();
    private readonly HashSet<Key> m_Pressed = new();
    private readonly HashSet<Key> m_Released = new();

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary pointer button went up this frame.</summary>
    public bool PointerReleased { get; set; }

    public bool IsHeld(Key key) => m_Held.Contains(key);

    public bool WasPressed(Key key) => m_Pressed.Contains(key);

    public bool WasReleased(Key key) => m_Released.Contains(key);

    /// <summary>Clears the per-frame edges; held state stays.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        m_Pressed.Clear();
        m_Released.Clear();
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (m_Held.Add(key))
            {
                m_Pressed.Add(key);
            }
        }
        else if (m_Held.Remove(key))
        {
            m_Released.Add(key);
        }
    }

    /// <summary>Moves the pointer and sets its button, recording the edges of this frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!held && PointerHeld)
        {
            PointerReleased = true;
        }
        PointerHeld = held;
    }
}
