using System.Numerics;

namespace Engine.Devices;

/// <summary>
/// Input for the headless host: tests queue pointer and key changes, each applied at the start of a later frame, so a
/// press and its release land in separate frames as a person's would.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly Queue<Action<InputState>> m_Steps = new();

    /// <summary>Number of queued frames of input not yet applied.</summary>
    public int Pending => m_Steps.Count;

    public void Poll(InputState state)
    {
        if (m_Steps.TryDequeue(out Action<InputState>? step))
        {
            step(state);
        }
    }

    /// <summary>Queues a move of the pointer (button unchanged) for the next frame.</summary>
    public void Move(Vector2 position) => m_Steps.Enqueue(s => s.SetPointer(position, s.PointerHeld));

    /// <summary>Queues a press at <paramref name="position"/> for one frame.</summary>
    public void Press(Vector2 position) => m_Steps.Enqueue(s => s.SetPointer(position, true));

    /// <summary>Queues a release at <paramref name="position"/> for one frame.</summary>
    public void Release(Vector2 position) => m_Steps.Enqueue(s => s.SetPointer(position, false));

    /// <summary>Queues a press and, one frame later, a release at the same place.</summary>
    public void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    public void Key(Key key, bool down) => m_Steps.Enqueue(s => s.SetKey(key, down));

    /// <summary>Queues a frame with no change, to space inputs apart.</summary>
    public void Idle() => m_Steps.Enqueue(static _ => { });

    public void Dispose()
    {
    }
}
