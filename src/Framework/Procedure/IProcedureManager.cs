using Framework.Fsm;

namespace Framework.Procedure;

/// <summary>
/// The procedure machine: the state machine of the available procedures. Initialise it with the state-machine module
/// and the procedures, start it at the entrance procedure, and let procedures change it from their updates; game logic
/// that arrives later adds procedures with <see cref="AddProcedure"/> and takes over with <see cref="ChangeProcedure(Type)"/>.
/// </summary>
public interface IProcedureManager
{
    /// <summary>The procedure machine, or null before <see cref="Initialize"/>.</summary>
    IFsm<IProcedureManager>? ProcedureFsm { get; }

    /// <summary>The current procedure, or null before the machine starts.</summary>
    /// <exception cref="FrameworkException">The manager is not initialised.</exception>
    ProcedureBase? CurrentProcedure { get; }

    /// <summary>Scaled seconds spent in the current procedure.</summary>
    /// <exception cref="FrameworkException">The manager is not initialised.</exception>
    float CurrentProcedureTime { get; }

    /// <summary>Creates the procedure machine from <paramref name="procedures"/> and runs each procedure's initialisation.</summary>
    /// <exception cref="FrameworkException">The module is null, no procedure is given, two share a type, or it is initialised already.</exception>
    void Initialize(IFsmManager fsmManager, params ProcedureBase[] procedures);

    /// <summary>Starts the machine at procedure <typeparamref name="T"/>.</summary>
    /// <exception cref="FrameworkException">Not initialised, already started, or the procedure is not available.</exception>
    void StartProcedure<T>()
        where T : ProcedureBase;

    /// <summary>Starts the machine at the procedure of <paramref name="procedureType"/>.</summary>
    /// <exception cref="FrameworkException">Not initialised, already started, or the procedure is not available.</exception>
    void StartProcedure(Type procedureType);

    /// <summary>True when procedure <typeparamref name="T"/> is available.</summary>
    bool HasProcedure<T>()
        where T : ProcedureBase;

    /// <summary>True when the procedure of <paramref name="procedureType"/> is available.</summary>
    bool HasProcedure(Type procedureType);

    /// <summary>The available procedure <typeparamref name="T"/>, or null.</summary>
    T? GetProcedure<T>()
        where T : ProcedureBase;

    /// <summary>The available procedure of <paramref name="procedureType"/>, or null.</summary>
    ProcedureBase? GetProcedure(Type procedureType);

    /// <summary>Makes <paramref name="procedure"/> available and runs its initialisation at once.</summary>
    /// <exception cref="FrameworkException">Not initialised, null, or a procedure of its type is already available.</exception>
    void AddProcedure(ProcedureBase procedure);

    /// <summary>
    /// Changes to procedure <typeparamref name="T"/> from outside any procedure, synchronously, exactly as a procedure's
    /// own change does (leave the current one, reset the time, enter the new one).
    /// </summary>
    /// <exception cref="FrameworkException">Not initialised, not started, or the procedure is not available.</exception>
    void ChangeProcedure<T>()
        where T : ProcedureBase;

    /// <summary>As <see cref="ChangeProcedure{T}"/>, by run-time type.</summary>
    void ChangeProcedure(Type procedureType);
}
