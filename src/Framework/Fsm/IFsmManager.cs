namespace Framework.Fsm;

/// <summary>
/// The state-machine module: creates, finds and destroys machines (one per owner type and name) and updates every
/// running machine once per frame. An exception escaping one machine's update is logged and the others still run.
/// </summary>
public interface IFsmManager
{
    /// <summary>Number of machines.</summary>
    int Count { get; }

    /// <summary>True when the machine of owner type <typeparamref name="T"/> and <paramref name="name"/> exists.</summary>
    bool HasFsm<T>(string name = "")
        where T : class;

    /// <summary>The machine of owner type <typeparamref name="T"/> and <paramref name="name"/>, or null.</summary>
    IFsm<T>? GetFsm<T>(string name = "")
        where T : class;

    /// <summary>Every machine, in creation order.</summary>
    FsmBase[] GetAllFsms();

    /// <summary>Creates a machine with the given states and runs each state's initialisation; not started yet.</summary>
    /// <exception cref="FrameworkException">
    /// The owner is null, there is no state, two states share a type, or a machine of this owner type and name exists.
    /// </exception>
    IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states)
        where T : class;

    /// <summary>Creates a machine with the given states and runs each state's initialisation; not started yet.</summary>
    IFsm<T> CreateFsm<T>(string name, T owner, IEnumerable<FsmState<T>> states)
        where T : class;

    /// <summary>Destroys the machine of owner type <typeparamref name="T"/> and <paramref name="name"/>; false when absent.</summary>
    bool DestroyFsm<T>(string name = "")
        where T : class;

    /// <summary>Destroys <paramref name="fsm"/>; false when it is not one of this module's machines.</summary>
    bool DestroyFsm<T>(IFsm<T> fsm)
        where T : class;
}
