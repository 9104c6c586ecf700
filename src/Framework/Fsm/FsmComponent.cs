namespace Framework.Fsm;

/// <summary>The state-machine module's scene component (see <see cref="IFsmManager"/>).</summary>
public sealed class FsmComponent : FrameworkComponent
{
    private IFsmManager? m_FsmManager;

    private IFsmManager Manager => m_FsmManager ??= FrameworkEntry.GetModule<IFsmManager>();

    /// <summary>Number of machines.</summary>
    public int Count => Manager.Count;

    /// <summary>True when the machine of owner type <typeparamref name="T"/> and <paramref name="name"/> exists.</summary>
    public bool HasFsm<T>(string name = "")
        where T : class => Manager.HasFsm<T>(name);

    /// <summary>The machine of owner type <typeparamref name="T"/> and <paramref name="name"/>, or null.</summary>
    public IFsm<T>? GetFsm<T>(string name = "")
        where T : class => Manager.GetFsm<T>(name);

    /// <summary>Every machine, in creation order.</summary>
    public FsmBase[] GetAllFsms() => Manager.GetAllFsms();

    /// <summary>Creates a machine with the given states.</summary>
    public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states)
        where T : class => Manager.CreateFsm(name, owner, states);

    /// <summary>Destroys the machine of owner type <typeparamref name="T"/> and <paramref name="name"/>.</summary>
    public bool DestroyFsm<T>(string name = "")
        where T : class => Manager.DestroyFsm<T>(name);

    /// <summary>Destroys <paramref name="fsm"/>.</summary>
    public bool DestroyFsm<T>(IFsm<T> fsm)
        where T : class => Manager.DestroyFsm(fsm);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        m_FsmManager = FrameworkEntry.GetModule<IFsmManager>();
    }
}
