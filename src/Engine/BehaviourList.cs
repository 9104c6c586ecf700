using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// An ordered list of behaviours that tolerates additions and removals while it is being run: removals leave a hole
/// that is closed after the run, additions are picked up from the next run. A run calls only behaviours that have had
/// their start callback; while none in the list is waiting for it, a run reads the list alone and touches each
/// behaviour only to call it.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] m_Items = new Behaviour?[64];
    // The array the running pass walks; a callback that grows the list replaces m_Items meanwhile.
    private Behaviour?[]? m_RunningItems;
    private int m_Count;
    private int m_Holes;
    private int m_Unstarted;
    private bool m_Running;
    private readonly bool m_Gui;

    /// <param name="gui">Whether this list holds the GUI pass (it then keeps the behaviours' GUI index).</param>
    public BehaviourList(bool gui)
    {
        m_Gui = gui;
    }

    public int LiveCount => m_Count - m_Holes;

    public void Add(Behaviour b, ref int index)
    {
        if (index >= 0)
        {
            return;
        }
        if (m_Count == m_Items.Length)
        {
            Array.Resize(ref m_Items, m_Items.Length * 2);
        }
        index = m_Count;
        m_Items[m_Count++] = b;
        if (!b.m_Started)
        {
            m_Unstarted++;
        }
    }

    /// <summary>Counts the behaviour at <paramref name="index"/> as started; call it right after setting its flag.</summary>
    public void MarkStarted(int index)
    {
        if (index >= 0)
        {
            m_Unstarted--;
        }
    }

    public void Remove(ref int index)
    {
        if (index < 0)
        {
            return;
        }
        if (m_Items[index] is { m_Started: false })
        {
            m_Unstarted--;
        }
        m_Items[index] = null;
        if (m_RunningItems is not null && m_RunningItems != m_Items && index < m_RunningItems.Length)
        {
            // A callback grew the list during this pass: the pass still walks the old array.
            m_RunningItems[index] = null;
        }
        index = -1;
        m_Holes++;
        if (!m_Running)
        {
            Compact();
        }
    }

    /// <summary>Calls the per-frame update of every started behaviour in order.</summary>
    public void RunFrames() => Run<FrameCall>();

    /// <summary>Calls the GUI pass of every started behaviour in order.</summary>
    public void RunGuiPasses() => Run<GuiCall>();

    /// <summary>
    /// One guarded pass over the list: the loop itself runs inside the handler, so a call costs no set-up of its own;
    /// an error is reported for the behaviour that raised it and the pass goes on with the next.
    /// </summary>
    private void Run<TCall>()
        where TCall : struct, ICall
    {
        m_Running = true;
        Behaviour?[] items = m_Items;
        m_RunningItems = items;
        int count = m_Count;
        int next = 0;
        try
        {
            while (next < count)
            {
                // Only the handler reads the index of the call under way, so the loop's own counter stays in a register.
                int current = next;
                try
                {
                    if (m_Unstarted == 0)
                    {
                        // The array only grows and count was taken from it, so every index below count is inside it.
                        ref Behaviour? first = ref MemoryMarshal.GetArrayDataReference(items);
                        for (int i = next; i < count; i++)
                        {
                            current = i;
                            if (Unsafe.Add(ref first, i) is Behaviour b)
                            {
                                TCall.Call(b);
                            }
                        }
                    }
                    else
                    {
                        for (int i = next; i < count; i++)
                        {
                            current = i;
                            if (items[i] is { m_Started: true } b)
                            {
                                TCall.Call(b);
                            }
                        }
                    }
                    next = count;
                }
                catch (Exception e)
                {
                    next = current + 1;
                    if (items[current] is Behaviour failed)
                    {
                        World.ReportError(failed, TCall.Callback, e);
                    }
                }
            }
        }
        finally
        {
            m_Running = false;
            m_RunningItems = null;
        }
        if (m_Holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Count; read++)
        {
            Behaviour? b = m_Items[read];
            if (b is null)
            {
                continue;
            }
            if (write != read)
            {
                m_Items[write] = b;
                m_Items[read] = null;
                if (m_Gui)
                {
                    b.m_GuiIndex = write;
                }
                else
                {
                    b.m_UpdateIndex = write;
                }
            }
            write++;
        }
        m_Count = write;
        m_Holes = 0;
    }

    private interface ICall
    {
        static abstract BehaviourCallback Callback { get; }

        static abstract void Call(Behaviour b);
    }

    private readonly struct FrameCall : ICall
    {
        public static BehaviourCallback Callback => BehaviourCallback.OnFrame;

        public static void Call(Behaviour b) => b.OnFrame();
    }

    private readonly struct GuiCall : ICall
    {
        public static BehaviourCallback Callback => BehaviourCallback.OnGuiPass;

        public static void Call(Behaviour b) => b.OnGuiPass();
    }
}
