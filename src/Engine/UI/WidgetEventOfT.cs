/*
 * Keeps its listeners in an array that is replaced on each change, so Raise works through the
 * array it started with: a listener removed meanwhile is still called that time, and one added
 * waits for the next raise.
 */
namespace Engine.UI;

/// <summary>A list of callbacks with one argument, raised by a widget (a slider's new value); see <see cref="WidgetEvent"/>.</summary>
public sealed class WidgetEvent<T>
{
    private Action<T>[] m_Listeners = [];

    public int SubscriberCount => m_Listeners.Length;

    public void Subscribe(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners = [.. m_Listeners, listener];
    }

    public void Unsubscribe(Action<T> listener)
    {
        // Removes one entry, the latest equal one: taking A from [A, B, A] leaves [A, B]. An
        // unknown listener changes nothing.
        int index = Array.LastIndexOf(m_Listeners, listener);
        if (index >= 0)
        {
            var next = new Action<T>[m_Listeners.Length - 1];
            Array.Copy(m_Listeners, next, index);
            Array.Copy(m_Listeners, index + 1, next, index, next.Length - index);
            m_Listeners = next;
        }
    }

    public void UnsubscribeAll() => m_Listeners = [];

    public void Raise(T value)
    {
        Action<T>[] listeners = m_Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                EngineLog.Error($"A UI event listener failed: {e}");
            }
        }
    }
}
