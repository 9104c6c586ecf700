namespace Framework.Fsm;

/// <summary>
/// A state of a machine owned by a <typeparamref name="T"/>. The machine calls <see cref="OnInit"/> once when the state
/// joins it, <see cref="OnEnter"/> when it becomes current, <see cref="OnUpdate"/> once per frame while current,
/// <see cref="OnLeave"/> when the machine changes away (or shuts down) and <see cref="OnDestroy"/> when the machine is
/// destroyed. Overrides call the base operation.
/// </summary>
/// <typeparam name="T">The owner type of the machine.</typeparam>
public abstract class FsmState<T>
    where T : class
{
    /// <summary>Runs once, when the state joins its machine.</summary>
    protected virtual void OnInit(IFsm<T> fsm)
    {
    }

    /// <summary>Runs when the machine changes to this state.</summary>
    protected virtual void OnEnter(IFsm<T> fsm)
    {
    }

    /// <summary>Runs once per frame while this state is current.</summary>
    /// <param name="fsm">The machine.</param>
    /// <param name="elapseSeconds">Scaled seconds since the last frame.</param>
    /// <param name="realElapseSeconds">Unscaled seconds since the last frame.</param>
    protected virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Runs when the machine changes away from this state (<paramref name="isShutdown"/> false) or shuts down (true).</summary>
    protected virtual void OnLeave(IFsm<T> fsm, bool isShutdown)
    {
    }

    /// <summary>Runs when the machine is destroyed.</summary>
    protected virtual void OnDestroy(IFsm<T> fsm)
    {
    }

    // The machine calls the operations through these, so overrides in any assembly are written 'protected override'.
    internal void CallInit(IFsm<T> fsm) => OnInit(fsm);

    internal void CallEnter(IFsm<T> fsm) => OnEnter(fsm);

    internal void CallUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds) => OnUpdate(fsm, elapseSeconds, realElapseSeconds);

    internal void CallLeave(IFsm<T> fsm, bool isShutdown) => OnLeave(fsm, isShutdown);

    internal void CallDestroy(IFsm<T> fsm) => OnDestroy(fsm);

    /// <summary>Changes the machine to the state of type <typeparamref name="TState"/>, synchronously.</summary>
    protected void ChangeState<TState>(IFsm<T> fsm)
        where TState : FsmState<T>
    {
        ArgumentNullException.ThrowIfNull(fsm);
        fsm.ChangeState<TState>();
    }

    /// <summary>Changes the machine to the state of <paramref name="stateType"/>, synchronously.</summary>
    protected void ChangeState(IFsm<T> fsm, Type stateType)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        fsm.ChangeState(stateType);
    }
}
