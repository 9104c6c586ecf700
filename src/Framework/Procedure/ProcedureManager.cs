/*
 * Keeps one state machine whose states are procedures and guards access to it with its own error
 * messages. Initialize must run first: it has the supplied state-machine module build the machine
 * and stores both references. Members other than ProcedureFsm and Shutdown then reach the machine
 * through GetFsm, which throws while none is stored. Starting and changing also pass
 * CheckAvailable before the machine is touched. Shutdown destroys the machine and clears both
 * references.
 */
using Framework.Fsm;

namespace Framework.Procedure;

/// <summary>
/// The procedure module behind <see cref="IProcedureManager"/>. Its machine is updated by the state-machine module, so
/// its own update has nothing to do; it shuts down first and destroys the machine while the other modules still run.
/// </summary>
internal sealed class ProcedureManager : FrameworkModule, IProcedureManager
{
    private IFsmManager? m_FsmManager;
    private IFsm<IProcedureManager>? m_ProcedureFsm;

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Procedure;

    public IFsm<IProcedureManager>? ProcedureFsm => m_ProcedureFsm;

    /// <summary>
    /// The cast relies on the machine's states being procedures, which Initialize and AddProcedure
    /// ensure through their parameter types. Null means the machine exists but has no current
    /// state.
    /// </summary>
    public ProcedureBase? CurrentProcedure => (ProcedureBase?)GetFsm().CurrentState;

    public float CurrentProcedureTime => GetFsm().CurrentStateTime;

    public void Initialize(IFsmManager fsmManager, params ProcedureBase[] procedures)
    {
        if (fsmManager is null)
        {
            throw new FrameworkException("FSM manager is invalid: null.");
        }
        if (m_ProcedureFsm is not null)
        {
            throw new FrameworkException("Procedure manager is already initialised.");
        }
        if (procedures is null || procedures.Length == 0)
        {
            throw new FrameworkException("Procedures are invalid: at least one procedure is needed.");
        }
        m_FsmManager = fsmManager;
        // The field is assigned only when CreateFsm returns, so code running inside that call
        // which comes back through GetFsm still throws. If creation throws, the field stays null
        // and Initialize can be called again.
        m_ProcedureFsm = fsmManager.CreateFsm<IProcedureManager>(string.Empty, this, procedures);
    }

    public void StartProcedure<T>()
        where T : ProcedureBase
    {
        StartProcedure(typeof(T));
    }

    public void StartProcedure(Type procedureType)
    {
        IFsm<IProcedureManager> fsm = GetFsm();
        CheckAvailable(fsm, procedureType);
        fsm.Start(procedureType);
    }

    public bool HasProcedure<T>()
        where T : ProcedureBase
    {
        return GetFsm().HasState<T>();
    }

    public bool HasProcedure(Type procedureType) => GetFsm().HasState(procedureType);

    public T? GetProcedure<T>()
        where T : ProcedureBase
    {
        return GetFsm().GetState<T>();
    }

    public ProcedureBase? GetProcedure(Type procedureType) => (ProcedureBase?)GetFsm().GetState(procedureType);

    public void AddProcedure(ProcedureBase procedure)
    {
        if (procedure is null)
        {
            throw new FrameworkException("Procedure is invalid: null.");
        }
        GetFsm().AddState(procedure);
    }

    public void ChangeProcedure<T>()
        where T : ProcedureBase
    {
        ChangeProcedure(typeof(T));
    }

    public void ChangeProcedure(Type procedureType)
    {
        IFsm<IProcedureManager> fsm = GetFsm();
        CheckAvailable(fsm, procedureType);
        fsm.ChangeState(procedureType);
    }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal override void Shutdown()
    {
        // Without a completed Initialize, or on a repeated call, there is nothing to destroy. The
        // fields are cleared only after DestroyFsm, so procedures can still query this manager
        // while the machine is torn down.
        if (m_FsmManager is not null && m_ProcedureFsm is not null)
        {
            m_FsmManager.DestroyFsm(m_ProcedureFsm);
        }
        m_ProcedureFsm = null;
        m_FsmManager = null;
    }

    private IFsm<IProcedureManager> GetFsm()
    {
        return m_ProcedureFsm ?? throw new FrameworkException("You must initialize procedure first.");
    }

    /// <summary>
    /// Checks run from general to specific: null first, because the later messages read FullName,
    /// then the base type, then membership. For example, typeof(string) fails the second check,
    /// while an unregistered procedure class fails the third.
    /// </summary>
    private static void CheckAvailable(IFsm<IProcedureManager> fsm, Type procedureType)
    {
        if (procedureType is null)
        {
            throw new FrameworkException("Procedure type is invalid: null.");
        }
        if (!typeof(ProcedureBase).IsAssignableFrom(procedureType))
        {
            throw new FrameworkException($"Procedure type '{procedureType.FullName}' is not a procedure.");
        }
        if (!fsm.HasState(procedureType))
        {
            throw new FrameworkException($"Procedure '{procedureType.FullName}' is not available.");
        }
    }
}
