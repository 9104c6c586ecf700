namespace Engine.UI;

/// <summary>
/// A list of callbacks raised by a widget (a button's click). Listeners may be added or removed while it is raised;
/// a listener that throws is logged and the others still run. Raising allocates nothing.
/// </summary>
public sealed class WidgetEvent
{
    private Action[] m_Listeners = [];

    public int SubscriberCount => m_Listeners.Length;

    public void Subscribe(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners = [.. m_Listeners, listener];
    }

    public void Unsubscribe(Action listener)
    {
        int index = Array.LastIndexOf(m_Listeners, listener);
        if (index >= 0)
        {
            var next = new Action[m_Listeners.Length - 1];
            Array.Copy(m_Listeners, next, index);
            Array.Copy(m_Listeners, index + 1, next, index, next.Length - index);
            m_Listeners = next;
        }
    }

    public void UnsubscribeAll() => m_Listeners = [];

    public void Raise()
    {
        // The array is replaced, never changed, so this snapshot stays valid while listeners come and go.
        Action[] listeners = m_Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                EngineLog.Error($"A UI event listener failed: {e}");
            }
        }
    }
}
