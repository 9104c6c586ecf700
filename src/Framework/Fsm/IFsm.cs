namespace Framework.Fsm;

/// <summary>
/// A state machine owned by a <typeparamref name="T"/>: one object per state type, a current state, the time spent in
/// it, and named data of pooled <see cref="Variable"/> wrappers that survives state changes.
/// </summary>
/// <typeparam name="T">The owner type.</typeparam>
public interface IFsm<T>
    where T : class
{
    /// <summary>The machine's name; empty for the unnamed machine of an owner type.</summary>
    string Name { get; }

    /// <summary>Owner type and name, for messages.</summary>
    string FullName { get; }

    /// <summary>The owner.</summary>
    T Owner { get; }

    /// <summary>Number of states.</summary>
    int FsmStateCount { get; }

    /// <summary>True once started and until destroyed.</summary>
    bool IsRunning { get; }

    /// <summary>True once destroyed.</summary>
    bool IsDestroyed { get; }

    /// <summary>The current state, or null before the machine starts.</summary>
    FsmState<T>? CurrentState { get; }

    /// <summary>Scaled seconds spent in the current state; reset by every change of state.</summary>
    float CurrentStateTime { get; }

    /// <summary>Enters the state of type <typeparamref name="TState"/> as the first state.</summary>
    /// <exception cref="FrameworkException">The machine is already running or the state is not in it.</exception>
    void Start<TState>()
        where TState : FsmState<T>;

    /// <summary>Enters the state of <paramref name="stateType"/> as the first state.</summary>
    /// <exception cref="FrameworkException">The machine is already running or the state is not in it.</exception>
    void Start(Type stateType);

    /// <summary>True when the machine has a state of type <typeparamref name="TState"/>.</summary>
    bool HasState<TState>()
        where TState : FsmState<T>;

    /// <summary>True when the machine has a state of <paramref name="stateType"/>.</summary>
    bool HasState(Type stateType);

    /// <summary>The state of type <typeparamref name="TState"/>, or null.</summary>
    TState? GetState<TState>()
        where TState : FsmState<T>;

    /// <summary>The state of <paramref name="stateType"/>, or null.</summary>
    FsmState<T>? GetState(Type stateType);

    /// <summary>Every state, in the order they joined.</summary>
    FsmState<T>[] GetAllStates();

    /// <summary>Adds a state to a machine that already exists and runs its initialisation at once.</summary>
    /// <exception cref="FrameworkException">The state is null, or a state of its type is already in the machine.</exception>
    void AddState(FsmState<T> state);

    /// <summary>
    /// Leaves the current state (shutdown flag false), resets the time in state, makes the state of type
    /// <typeparamref name="TState"/> current and enters it, all before returning. Changing to the current state's own
    /// type leaves and enters the same object.
    /// </summary>
    /// <exception cref="FrameworkException">The machine is not running or the state is not in it.</exception>
    void ChangeState<TState>()
        where TState : FsmState<T>;

    /// <summary>As <see cref="ChangeState{TState}"/>, by run-time type.</summary>
    /// <exception cref="FrameworkException">The machine is not running or the state is not in it.</exception>
    void ChangeState(Type stateType);

    /// <summary>True when named data <paramref name="name"/> is present.</summary>
    bool HasData(string name);

    /// <summary>The named data as <typeparamref name="TData"/>, or null when absent.</summary>
    /// <exception cref="FrameworkException">The name is empty, or the data is of another type.</exception>
    TData? GetData<TData>(string name)
        where TData : Variable;

    /// <summary>The named data, or null when absent.</summary>
    Variable? GetData(string name);

    /// <summary>Stores <paramref name="data"/> under <paramref name="name"/>; a different wrapper already there is released to the pool.</summary>
    /// <exception cref="FrameworkException">The name is empty or the data is null.</exception>
    void SetData<TData>(string name, TData data)
        where TData : Variable;

    /// <summary>Stores <paramref name="data"/> under <paramref name="name"/>; a different wrapper already there is released to the pool.</summary>
    /// <exception cref="FrameworkException">The name is empty or the data is null.</exception>
    void SetData(string name, Variable data);

    /// <summary>Removes named data and releases its wrapper to the pool; false when absent.</summary>
    bool RemoveData(string name);
}
