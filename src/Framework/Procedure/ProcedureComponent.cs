using Engine;
using Engine.SceneFiles;
using Framework.Fsm;

namespace Framework.Procedure;

/// <summary>
/// The procedure machine's scene component. The scene lists the available procedures and the entrance procedure by full
/// type name. In its start callback the component creates every listed procedure and runs their initialisation; it
/// enters the entrance procedure at the end of that first frame, after every start callback and the framework's module
/// update of the frame, so every component is registered and bound when the entrance procedure is entered. Game logic
/// that arrives later adds its procedures with <see cref="AddProcedure"/> and takes over with <see cref="ChangeProcedure(Type)"/>.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent, IAfterDeserialize
{
    [SceneField]
    private string[] m_AvailableProcedureTypeNames = [];

    [SceneField]
    private string m_EntranceProcedureTypeName = string.Empty;

    private IProcedureManager? m_ProcedureManager;
    private Type? m_EntranceProcedureType;

    /// <summary>Full type names of the procedures the machine is made of.</summary>
    public string[] AvailableProcedureTypeNames
    {
        get => m_AvailableProcedureTypeNames;
        set => m_AvailableProcedureTypeNames = value ?? [];
    }

    /// <summary>Full type name of the procedure entered at the end of the first frame.</summary>
    public string EntranceProcedureTypeName
    {
        get => m_EntranceProcedureTypeName;
        set => m_EntranceProcedureTypeName = value ?? string.Empty;
    }

    /// <summary>True once the entrance procedure has been entered.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The procedure machine (named data lives here), or null before the start callback.</summary>
    public IFsm<IProcedureManager>? ProcedureFsm => Manager.ProcedureFsm;

    /// <summary>The current procedure, or null before the entrance procedure is entered.</summary>
    public ProcedureBase? CurrentProcedure => Manager.ProcedureFsm is null ? null : Manager.CurrentProcedure;

    /// <summary>Scaled seconds spent in the current procedure; 0 before the entrance procedure is entered.</summary>
    public float CurrentProcedureTime => Manager.ProcedureFsm is null ? 0f : Manager.CurrentProcedureTime;

    private IProcedureManager Manager => m_ProcedureManager ??= FrameworkEntry.GetModule<IProcedureManager>();

    /// <summary>True when procedure <typeparamref name="T"/> is available.</summary>
    public bool HasProcedure<T>()
        where T : ProcedureBase => Manager.HasProcedure<T>();

    /// <summary>True when the procedure of <paramref name="procedureType"/> is available.</summary>
    public bool HasProcedure(Type procedureType) => Manager.HasProcedure(procedureType);

    /// <summary>The available procedure <typeparamref name="T"/>, or null.</summary>
    public T? GetProcedure<T>()
        where T : ProcedureBase => Manager.GetProcedure<T>();

    /// <summary>The available procedure of <paramref name="procedureType"/>, or null.</summary>
    public ProcedureBase? GetProcedure(Type procedureType) => Manager.GetProcedure(procedureType);

    /// <summary>Makes a procedure available at run time and runs its initialisation at once.</summary>
    /// <exception cref="FrameworkException">The machine does not exist yet, or a procedure of this type is already available.</exception>
    public void AddProcedure(ProcedureBase procedure) => Manager.AddProcedure(procedure);

    /// <summary>Changes to procedure <typeparamref name="T"/> synchronously, from outside any procedure.</summary>
    /// <exception cref="FrameworkException">The machine has not started, or the procedure is not available.</exception>
    public void ChangeProcedure<T>()
        where T : ProcedureBase => Manager.ChangeProcedure<T>();

    /// <summary>Changes to the procedure of <paramref name="procedureType"/> synchronously, from outside any procedure.</summary>
    /// <exception cref="FrameworkException">The machine has not started, or the procedure is not available.</exception>
    public void ChangeProcedure(Type procedureType) => Manager.ChangeProcedure(procedureType);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        m_ProcedureManager = FrameworkEntry.GetModule<IProcedureManager>();
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        if (m_AvailableProcedureTypeNames.Length == 0)
        {
            Log.Warning("No procedure is available: the procedure machine is not created.");
            return;
        }
        ProcedureBase[] procedures = new ProcedureBase[m_AvailableProcedureTypeNames.Length];
        for (int i = 0; i < procedures.Length; i++)
        {
            procedures[i] = CreateProcedure(m_AvailableProcedureTypeNames[i]);
            if (string.Equals(m_AvailableProcedureTypeNames[i], m_EntranceProcedureTypeName, StringComparison.Ordinal))
            {
                m_EntranceProcedureType = procedures[i].GetType();
            }
        }
        if (m_EntranceProcedureType is null)
        {
            throw new FrameworkException($"Entrance procedure '{m_EntranceProcedureTypeName}' is not among the available procedures.");
        }
        Manager.Initialize(FrameworkEntry.GetModule<IFsmManager>(), procedures);

        // Enter at the end of the frame: procedures are entered only once every component of the scene has started.
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            StartEntrance();
        }
        else
        {
            host.AtEndOfFrame(StartEntrance);
        }
    }

    private void StartEntrance()
    {
        if (IsDestroyed || m_EntranceProcedureType is null || Manager.ProcedureFsm is null)
        {
            return;
        }
        Manager.StartProcedure(m_EntranceProcedureType);
        IsStarted = true;
    }

    /// <summary>
    /// A scene whose procedures do not exist, or whose entrance is not among them, is a bad scene file: the machine
    /// could never start, so it is refused when the file is read.
    /// </summary>
    void IAfterDeserialize.OnAfterDeserialize()
    {
        foreach (string typeName in m_AvailableProcedureTypeNames)
        {
            try
            {
                FindProcedureType(typeName);
            }
            catch (FrameworkException e)
            {
                throw new SceneFieldException(nameof(m_AvailableProcedureTypeNames), e.Message);
            }
        }
        if (m_AvailableProcedureTypeNames.Length > 0 && Array.IndexOf(m_AvailableProcedureTypeNames, m_EntranceProcedureTypeName) < 0)
        {
            throw new SceneFieldException(nameof(m_EntranceProcedureTypeName), $"Entrance procedure '{m_EntranceProcedureTypeName}' is not among the available procedures.");
        }
    }

    private static Type FindProcedureType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            throw new FrameworkException("Procedure type name is invalid: empty.");
        }
        Type type = Utility.Assembly.GetType(typeName) ?? throw new FrameworkException($"Can not find procedure type '{typeName}'.");
        if (!typeof(ProcedureBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new FrameworkException($"Procedure type '{typeName}' is not a concrete procedure.");
        }
        return type;
    }

    private static ProcedureBase CreateProcedure(string typeName)
    {
        Type type = FindProcedureType(typeName);
        try
        {
            return (ProcedureBase)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            throw new FrameworkException($"Can not create procedure instance '{typeName}': {(e.InnerException ?? e).Message}", e);
        }
    }
}
