/*
 * Keeps state machines in two collections: a dictionary that finds one by owner type and name, and
 * a list that holds creation order. CreateFsm adds a finished machine to both, and Destroy shuts
 * it down before taking it out of both. Update walks a snapshot of the list, while Shutdown walks
 * the list itself backwards, so the newest machine ends first.
 */
namespace Framework.Fsm;

/// <summary>The state-machine module behind <see cref="IFsmManager"/>.</summary>
internal sealed class FsmManager : FrameworkModule, IFsmManager
{
    /// <summary>
    /// The owner half of the key is the type argument, not the owner's run-time type: a machine
    /// created with a base class as T is not found through a derived class.
    /// </summary>
    private readonly Dictionary<(Type Owner, string Name), FsmBase> m_Fsms = [];
    private readonly List<FsmBase> m_Order = [];
    private readonly List<FsmBase> m_UpdateList = [];

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Fsm;

    public int Count => m_Order.Count;

    public bool HasFsm<T>(string name = "")
        where T : class
    {
        return m_Fsms.ContainsKey((typeof(T), name ?? string.Empty));
    }

    public IFsm<T>? GetFsm<T>(string name = "")
        where T : class
    {
        // The cast holds because CreateFsm stores only an Fsm<T> under typeof(T).
        return m_Fsms.TryGetValue((typeof(T), name ?? string.Empty), out FsmBase? fsm) ? (IFsm<T>)fsm : null;
    }

    public FsmBase[] GetAllFsms() => m_Order.ToArray();

    public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states)
        where T : class
    {
        return CreateFsm(name, owner, (IEnumerable<FsmState<T>>)states);
    }

    public IFsm<T> CreateFsm<T>(string name, T owner, IEnumerable<FsmState<T>> states)
        where T : class
    {
        name ??= string.Empty;
        if (owner is null)
        {
            throw new FrameworkException($"FSM owner of '{typeof(T).FullName}' is invalid: null.");
        }
        if (states is null)
        {
            throw new FrameworkException($"FSM states of '{typeof(T).FullName}' are invalid: null.");
        }
        (Type, string) key = (typeof(T), name);
        if (m_Fsms.ContainsKey(key))
        {
            throw new FrameworkException($"Already exist FSM '{typeof(T).FullName}' named '{name}'.");
        }
        // Construction comes before registration, so an exception thrown here leaves both
        // collections unchanged.
        Fsm<T> fsm = new(name, owner, states);
        m_Fsms.Add(key, fsm);
        m_Order.Add(fsm);
        return fsm;
    }

    public bool DestroyFsm<T>(string name = "")
        where T : class
    {
        return m_Fsms.TryGetValue((typeof(T), name ?? string.Empty), out FsmBase? fsm) && Destroy(fsm);
    }

    public bool DestroyFsm<T>(IFsm<T> fsm)
        where T : class
    {
        // The reference check protects a successor: if "a" was destroyed and created again,
        // passing the old "a" finds the new one, differs and returns false.
        return fsm is FsmBase fsmBase && m_Fsms.TryGetValue((typeof(T), fsm.Name), out FsmBase? own) && ReferenceEquals(own, fsmBase) && Destroy(fsmBase);
    }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Copy into a reused list: a state may create or destroy machines while the loop runs.
        m_UpdateList.Clear();
        m_UpdateList.AddRange(m_Order);
        for (int i = 0; i < m_UpdateList.Count; i++)
        {
            FsmBase fsm = m_UpdateList[i];
            // With A, B and C in the snapshot, B is still reached after A destroys it, and is
            // skipped here.
            if (fsm.IsDestroyed)
            {
                continue;
            }
            try
            {
                fsm.Update(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                // The failed machine stays registered and is updated again next frame.
                Log.Error("FSM '{0}' failed in its update: {1}", fsm.FullName, e);
            }
        }
        // Drops the references, so destroyed machines are not kept alive until the next update.
        m_UpdateList.Clear();
    }

    protected internal override void Shutdown()
    {
        for (int i = m_Order.Count - 1; i >= 0; i--)
        {
            m_Order[i].Shutdown();
        }
        m_Order.Clear();
        m_Fsms.Clear();
        m_UpdateList.Clear();
    }

    private bool Destroy(FsmBase fsm)
    {
        // Runs before removal, so state callbacks can still look the machine up.
        fsm.Shutdown();
        m_Order.Remove(fsm);
        m_Fsms.Remove((fsm.OwnerType, fsm.Name));
        return true;
    }
}
