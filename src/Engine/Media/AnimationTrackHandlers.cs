namespace Engine.Media;

/// <summary>
/// The handlers of one skeleton event. Adding and removing copy the array, so a raise walks the array it started with
/// and allocates nothing; a handler removed by an earlier handler of the same raise is skipped. A handler that throws
/// is logged and the others still run.
/// </summary>
internal sealed class AnimationTrackHandlers
{
    private AnimationTrackHandler[] m_Items = [];

    public int Count => m_Items.Length;

    public void Add(AnimationTrackHandler? handler)
    {
        if (handler is null)
        {
            return;
        }
        var items = new AnimationTrackHandler[m_Items.Length + 1];
        m_Items.CopyTo(items, 0);
        items[^1] = handler;
        m_Items = items;
    }

    public void Remove(AnimationTrackHandler? handler)
    {
        if (handler is null)
        {
            return;
        }
        int index = Array.LastIndexOf(m_Items, handler);
        if (index < 0)
        {
            return;
        }
        var items = new AnimationTrackHandler[m_Items.Length - 1];
        Array.Copy(m_Items, 0, items, 0, index);
        Array.Copy(m_Items, index + 1, items, index, m_Items.Length - index - 1);
        m_Items = items;
    }

    public void Clear() => m_Items = [];

    public void Raise(AnimationTrack entry, string eventName)
    {
        AnimationTrackHandler[] snapshot = m_Items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            AnimationTrackHandler handler = snapshot[i];
            if (!ReferenceEquals(m_Items, snapshot) && Array.IndexOf(m_Items, handler) < 0)
            {
                continue;
            }
            try
            {
                handler(entry);
            }
            catch (Exception e)
            {
                EngineLog.Error($"A {eventName} handler of animation '{entry.AnimationName}' on track {entry.TrackNumber} failed: {e}");
            }
        }
    }
}
