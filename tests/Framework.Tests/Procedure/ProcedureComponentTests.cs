using Engine;
using Framework;
using Framework.Config;
using Framework.DataNode;
using Framework.DataTable;
using Framework.Debugger;
using Framework.Entity;
using Framework.Event;
using Framework.FileSystem;
using Framework.Fsm;
using Framework.Network;
using Framework.ObjectPool;
using Framework.Procedure;
using Framework.Scene;
using Framework.Setting;
using Framework.UI;
using Xunit;

namespace Framework.Tests.Procedure;

/// <summary>Shared record of what happened, in order, across the scene and the procedures.</summary>
public static class FrameRecord
{
    /// <summary>
    /// Static because the procedures are configured by type name and the behaviours by type, so a
    /// test has no instance to hand a list to. Entries stay until a test or the constructor clears
    /// them.
    /// </summary>
    public static List<string> Calls { get; } = [];
}

/// <summary>A scene behaviour whose start callback runs late in the first frame.</summary>
public sealed class LateStarter : Behaviour
{
    protected override void OnBeforeFirstFrame() => FrameRecord.Calls.Add($"start late {Time.FrameNumber}");
}

public interface IFrameMarkerModule
{
}

internal sealed class FrameMarkerModule : FrameworkModule, IFrameMarkerModule
{
    protected internal override void Update(float elapseSeconds, float realElapseSeconds) => FrameRecord.Calls.Add($"modules {Time.FrameNumber}");

    protected internal override void Shutdown()
    {
    }
}

public sealed class EntranceProcedure : ProcedureBase
{
    /// <summary>
    /// Serves two purposes: LoadScene adds these components to the scene, and OnEnter looks each of
    /// them up. A component type added here is therefore both created and checked.
    /// </summary>
    public static Type[] ComponentTypes { get; } =
    [
        typeof(BaseComponent), typeof(ConfigComponent), typeof(DataNodeComponent), typeof(DataTableComponent),
        typeof(DebuggerComponent), typeof(EntityComponent), typeof(EventComponent), typeof(FileSystemComponent),
        typeof(FsmComponent), typeof(NetworkComponent), typeof(ObjectPoolComponent), typeof(ProcedureComponent),
        typeof(SceneComponent), typeof(SettingComponent), typeof(UIComponent), typeof(LateRegisteredComponent),
    ];

    /// <summary>
    /// Filled on entry and read after the frame. An empty list means something only if OnEnter ran,
    /// which the test establishes first through the call record.
    /// </summary>
    public static List<Type> Missing { get; } = [];

    protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        FrameRecord.Calls.Add($"init entrance {Time.FrameNumber}");
    }

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        FrameRecord.Calls.Add($"enter entrance {Time.FrameNumber}");
        Missing.Clear();
        foreach (Type type in ComponentTypes)
        {
            if (FrameworkComponents.Get(type) is null)
            {
                Missing.Add(type);
            }
        }
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        FrameRecord.Calls.Add($"update entrance {Time.FrameNumber}");
    }
}

/// <summary>
/// Placed on the second root instead of beside the procedure component, so finding it on entry
/// shows that components on later objects are registered by then.
/// </summary>
public sealed class LateRegisteredComponent : FrameworkComponent
{
}

/// <summary>
/// Never entered in these tests: it is either available but unused, or left out of the list to
/// provoke an error.
/// </summary>
public sealed class SecondProcedure : ProcedureBase
{
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        FrameRecord.Calls.Add("enter second");
    }
}

/// <summary>
/// Joins through AddProcedure at run time and is not named in a scene's list, so its init entry
/// comes from that call.
/// </summary>
public sealed class GameLogicProcedure : ProcedureBase
{
    protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        FrameRecord.Calls.Add("init game");
    }

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        FrameRecord.Calls.Add("enter game");
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        FrameRecord.Calls.Add("update game");
    }
}

public sealed class ProcedureComponentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so persisted data cannot carry over from
    /// one test to another.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "procedure-component-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;

    public ProcedureComponentTests()
    {
        FrameworkEntry.Shutdown();
        FrameRecord.Calls.Clear();
        Engine.Application.PersistentPath = m_Folder;
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        // The folder exists only if something was written to it, and deleting a missing directory
        // would throw.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    private ProcedureComponent LoadScene(string[] available, string entrance, bool allComponents = false)
    {
        // Built dormant and added at once, as a scene file is: every object is created before any start callback.
        SceneObject late = SceneObject.CreateDormant("Late");
        late.AttachComponent<LateStarter>();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        ProcedureComponent procedures = framework.AttachComponent<ProcedureComponent>();
        procedures.AvailableProcedureTypeNames = available;
        procedures.EntranceProcedureTypeName = entrance;
        if (allComponents)
        {
            foreach (Type type in EntranceProcedure.ComponentTypes)
            {
                if (framework.FindComponent(type) is null && type != typeof(LateRegisteredComponent))
                {
                    framework.AttachComponent(type);
                }
            }
            late.AttachComponent<LateRegisteredComponent>();
        }
        m_Host.World.ActiveScene.AddRoots([framework, late]);
        return procedures;
    }

    [Fact]
    public void The_entrance_procedure_is_entered_at_the_end_of_the_first_frame_with_every_component_registered()
    {
        // Registered after the constructor's shutdown and requested before the first frame, so the
        // marker is already updated in frame 1.
        FrameworkEntry.RegisterModuleType<IFrameMarkerModule, FrameMarkerModule>();
        FrameworkEntry.GetModule<IFrameMarkerModule>();
        ProcedureComponent procedures = LoadScene(
            [typeof(EntranceProcedure).FullName!, typeof(SecondProcedure).FullName!], typeof(EntranceProcedure).FullName!, allComponents: true);

        m_Host.RunFrame();
        // Procedures are initialised during the start callbacks, but entry waits until the late
        // start and the module update are done. There is no update entry, since the procedure is
        // not updated in the frame that enters it.
        Assert.Equal(["init entrance 1", "start late 1", "modules 1", "enter entrance 1"], FrameRecord.Calls);
        Assert.Empty(EntranceProcedure.Missing);
        Assert.True(procedures.IsStarted);
        Assert.IsType<EntranceProcedure>(procedures.CurrentProcedure);

        m_Host.RunFrame();
        // Skips the four entries of the first frame.
        Assert.Equal(["modules 2", "update entrance 2"], FrameRecord.Calls.Skip(4));
    }

    [Fact]
    public void Game_logic_adds_its_procedure_and_takes_the_machine_over_from_outside()
    {
        ProcedureComponent procedures = LoadScene([typeof(EntranceProcedure).FullName!], typeof(EntranceProcedure).FullName!);
        // The first frame enters the entrance procedure and the second updates it, so the takeover
        // starts from a running machine.
        m_Host.RunFrames(2);
        FrameRecord.Calls.Clear();

        procedures.AddProcedure(new GameLogicProcedure());
        // Adding initialises at once, and the change below also enters within the call; neither
        // waits for a frame.
        Assert.Equal(["init game"], FrameRecord.Calls);
        procedures.ChangeProcedure<GameLogicProcedure>();
        Assert.Equal(["init game", "enter game"], FrameRecord.Calls);
        Assert.Equal(0f, procedures.CurrentProcedureTime);

        m_Host.RunFrame();
        Assert.Equal("update game", FrameRecord.Calls[^1]);
        // SecondProcedure was neither listed nor added here, so the change is refused.
        Assert.Throws<FrameworkException>(() => procedures.ChangeProcedure<SecondProcedure>());
    }

    [Fact]
    public void An_unknown_procedure_type_is_reported_by_name_and_nothing_is_entered()
    {
        using EngineLogCapture engineLog = new();
        // The entrance itself is valid and listed, which shows that one unresolved name is enough
        // to stop the whole start.
        ProcedureComponent procedures = LoadScene(["Game.NoSuchProcedure", typeof(EntranceProcedure).FullName!], typeof(EntranceProcedure).FullName!);
        m_Host.RunFrames(2);
        Assert.True(engineLog.Has(Engine.LogLevel.Error, "Game.NoSuchProcedure"));
        Assert.False(procedures.IsStarted);
        Assert.Null(procedures.CurrentProcedure);
    }

    [Fact]
    public void An_entrance_that_is_not_available_is_reported_by_name()
    {
        using EngineLogCapture engineLog = new();
        // The entrance type exists but is absent from the available list, so resolving its name is
        // not sufficient.
        ProcedureComponent procedures = LoadScene([typeof(SecondProcedure).FullName!], typeof(EntranceProcedure).FullName!);
        m_Host.RunFrame();
        Assert.True(engineLog.Has(Engine.LogLevel.Error, typeof(EntranceProcedure).FullName!));
        Assert.False(procedures.IsStarted);
    }

    [Fact]
    public void An_empty_procedure_list_leaves_the_machine_uncreated_without_failing()
    {
        using LogCapture log = new();
        ProcedureComponent procedures = LoadScene([], string.Empty);
        m_Host.RunFrames(2);
        Assert.False(procedures.IsStarted);
        // No state machine is created for an empty list, and the outcome is a warning, not an
        // error.
        Assert.Null(procedures.ProcedureFsm);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "No procedure"));
    }
}
