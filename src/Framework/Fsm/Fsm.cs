/*
 * Runs the states of one owner, with one instance per state type and at most one current state.
 * The constructor collects and initialises the states, Start enters the first one, Update forwards
 * each frame to the current one, and ChangeState leaves it and enters another. Named data is kept
 * across state changes, and the machine owns it: a value replaced, removed or left at shutdown is
 * released to the reference pool. Start must come before ChangeState. After Shutdown, Update does
 * nothing, and starting, adding or changing states throws.
 */
namespace Framework.Fsm;

/// <summary>The state machine behind <see cref="IFsm{T}"/>; created by the state-machine module.</summary>
/// <typeparam name="T">The owner type.</typeparam>
internal sealed class Fsm<T> : FsmBase, IFsm<T>
    where T : class
{
    private readonly string m_Name;
    private readonly T m_Owner;
    /// <summary>
    /// Keyed by exact run-time type, so looking up a base type finds nothing. AddStateCore fills
    /// this and the list together.
    /// </summary>
    private readonly Dictionary<Type, FsmState<T>> m_States = [];
    /// <summary>
    /// Keeps the order of joining, which initialisation, GetAllStates and destruction follow.
    /// </summary>
    private readonly List<FsmState<T>> m_StateOrder = [];
    private readonly Dictionary<string, Variable> m_Data = new(StringComparer.Ordinal);
    private FsmState<T>? m_CurrentState;
    /// <summary>
    /// Scaled seconds spent in the current state, counted by Update only.
    /// </summary>
    private float m_CurrentStateTime;
    private bool m_IsDestroyed;

    public Fsm(string name, T owner, IEnumerable<FsmState<T>> states)
    {
        m_Name = name;
        m_Owner = owner;
        foreach (FsmState<T> state in states)
        {
            AddStateCore(state);
        }
        if (m_StateOrder.Count == 0)
        {
            throw new FrameworkException($"FSM '{FullName}' needs at least one state.");
        }
        // Initialise after every state has joined, so one state's initialisation can look the others up.
        foreach (FsmState<T> state in m_StateOrder)
        {
            state.CallInit(this);
        }
    }

    public override string Name => m_Name;

    public override Type OwnerType => typeof(T);

    public T Owner => m_Owner;

    public override int FsmStateCount => m_StateOrder.Count;

    /// <summary>
    /// False before Start, and false again once Shutdown has left the current state.
    /// </summary>
    public override bool IsRunning => m_CurrentState is not null && !m_IsDestroyed;

    public override bool IsDestroyed => m_IsDestroyed;

    public FsmState<T>? CurrentState => m_CurrentState;

    public override float CurrentStateTime => m_CurrentStateTime;

    public void Start<TState>()
        where TState : FsmState<T>
    {
        Start(typeof(TState));
    }

    public void Start(Type stateType)
    {
        EnsureAlive();
        if (m_CurrentState is not null)
        {
            throw new FrameworkException($"FSM '{FullName}' is running, can not start again.");
        }
        // Looked up before any field changes, so an unknown type leaves the machine unstarted and
        // Start can be tried again.
        FsmState<T> state = GetStateOrThrow(stateType, "start");
        m_CurrentStateTime = 0f;
        // Set before the enter call, so code run on entering already sees this state as current,
        // with its time at zero.
        m_CurrentState = state;
        state.CallEnter(this);
    }

    public bool HasState<TState>()
        where TState : FsmState<T>
    {
        return m_States.ContainsKey(typeof(TState));
    }

    public bool HasState(Type stateType) => stateType is not null && m_States.ContainsKey(stateType);

    public TState? GetState<TState>()
        where TState : FsmState<T>
    {
        return m_States.TryGetValue(typeof(TState), out FsmState<T>? state) ? (TState)state : null;
    }

    public FsmState<T>? GetState(Type stateType)
    {
        return stateType is not null && m_States.TryGetValue(stateType, out FsmState<T>? state) ? state : null;
    }

    public FsmState<T>[] GetAllStates() => m_StateOrder.ToArray();

    public void AddState(FsmState<T> state)
    {
        EnsureAlive();
        AddStateCore(state);
        // The other states were initialised earlier; a late one is initialised at once, even while
        // the machine is running.
        state.CallInit(this);
    }

    public void ChangeState<TState>()
        where TState : FsmState<T>
    {
        ChangeState(typeof(TState));
    }

    public void ChangeState(Type stateType)
    {
        EnsureAlive();
        // Both checks come before the leave call, so a wrong type or a machine not yet started
        // changes nothing. Changing to the current type is allowed and leaves and re-enters the
        // same object.
        FsmState<T> state = GetStateOrThrow(stateType, "change state to");
        FsmState<T> current = m_CurrentState ?? throw new FrameworkException($"FSM '{FullName}' is not running, can not change state.");
        // The flag is false for a change of state and true at shutdown. The time is reset only
        // afterwards, so a state left after 2.5 seconds can still read 2.5 here, and the next one
        // enters at 0.
        current.CallLeave(this, false);
        m_CurrentStateTime = 0f;
        m_CurrentState = state;
        state.CallEnter(this);
    }

    public bool HasData(string name)
    {
        CheckDataName(name);
        return m_Data.ContainsKey(name);
    }

    public TData? GetData<TData>(string name)
        where TData : Variable
    {
        Variable? data = GetData(name);
        if (data is null)
        {
            return null;
        }
        // A missing name gives null, but a value of another type throws, so a type mix-up is not
        // taken for absent data.
        return data as TData ?? throw new FrameworkException(
            $"FSM '{FullName}' data '{name}' is a '{data.GetType().FullName}', not a '{typeof(TData).FullName}'.");
    }

    public Variable? GetData(string name)
    {
        CheckDataName(name);
        return m_Data.GetValueOrDefault(name);
    }

    public void SetData<TData>(string name, TData data)
        where TData : Variable
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // without end.
        SetData(name, (Variable)data);
    }

    public void SetData(string name, Variable data)
    {
        CheckDataName(name);
        if (data is null)
        {
            throw new FrameworkException($"FSM '{FullName}' data '{name}' is invalid: null; remove the name instead.");
        }
        if (m_Data.TryGetValue(name, out Variable? old))
        {
            // Setting the same object again must not release it, or the table would keep an object
            // that is back in the pool.
            if (ReferenceEquals(old, data))
            {
                return;
            }
            // The new value is stored before the old one is released, so the name never refers to
            // a released object.
            m_Data[name] = data;
            ReferencePool.Release(old);
            return;
        }
        m_Data.Add(name, data);
    }

    public bool RemoveData(string name)
    {
        CheckDataName(name);
        if (!m_Data.Remove(name, out Variable? old))
        {
            return false;
        }
        // References to the value obtained earlier through GetData must not be used after this.
        ReferencePool.Release(old);
        return true;
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_CurrentState is null || m_IsDestroyed)
        {
            return;
        }
        // Added before the state runs, so its first update after entry at 0 with a 0.02 second
        // frame reads 0.02. If that update changes state, the new one stays at 0 until the next
        // frame.
        m_CurrentStateTime += elapseSeconds;
        m_CurrentState.CallUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown()
    {
        if (m_IsDestroyed)
        {
            return;
        }
        // Every step runs even when an earlier one fails, so no state misses its destroy and no wrapper is lost.
        if (m_CurrentState is not null)
        {
            // Guard runs the lambda at once, while the field is still set; it is cleared only on
            // the next line.
            Guard(() => m_CurrentState.CallLeave(this, true), "leave", m_CurrentState);
            m_CurrentState = null;
        }
        foreach (FsmState<T> state in m_StateOrder)
        {
            Guard(() => state.CallDestroy(this), "destroy", state);
        }
        // Released after the states are left and destroyed, so their callbacks can still read the
        // data.
        foreach (Variable data in m_Data.Values)
        {
            Guard(() => ReferencePool.Release(data), "release data of", null);
        }
        m_Data.Clear();
        m_CurrentStateTime = 0f;
        // Set last, so the callbacks above still find a machine that is not destroyed; a later
        // second call returns at the top.
        m_IsDestroyed = true;
    }

    private void AddStateCore(FsmState<T> state)
    {
        if (state is null)
        {
            throw new FrameworkException($"FSM '{FullName}' state is invalid: null.");
        }
        Type type = state.GetType();
        // A second state of the same type throws before the list is touched, which keeps both
        // collections in step.
        if (!m_States.TryAdd(type, state))
        {
            throw new FrameworkException($"FSM '{FullName}' state '{type.FullName}' is already exist.");
        }
        m_StateOrder.Add(state);
    }

    private FsmState<T> GetStateOrThrow(Type stateType, string action)
    {
        if (stateType is null)
        {
            throw new FrameworkException($"FSM '{FullName}' can not {action} a null state type.");
        }
        if (!m_States.TryGetValue(stateType, out FsmState<T>? state))
        {
            throw new FrameworkException($"FSM '{FullName}' can not {action} state '{stateType.FullName}' which is not exist.");
        }
        return state;
    }

    private void EnsureAlive()
    {
        if (m_IsDestroyed)
        {
            throw new FrameworkException($"FSM '{FullName}' is destroyed.");
        }
    }

    private void CheckDataName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException($"FSM '{FullName}' data name is invalid: null or empty.");
        }
    }

    /// <summary>
    /// Runs one shutdown step and logs its exception, so the caller goes on to the next. A null
    /// state marks a data step, logged as "data".
    /// </summary>
    private void Guard(Action action, string what, FsmState<T>? state)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("FSM '{0}' failed to {1} '{2}' at shutdown: {3}", FullName, what, state?.GetType().FullName ?? "data", e);
        }
    }
}
