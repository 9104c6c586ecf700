using Engine;
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Xunit;

namespace Framework.Tests;

public class RegisteredComponent : FrameworkComponent
{
}

public sealed class DerivedRegisteredComponent : RegisteredComponent
{
}

public sealed class OtherRegisteredComponent : FrameworkComponent
{
}

public sealed class ShutdownWatcherProcedure : ProcedureBase
{
    /// <summary>
    /// Static because the procedure is created from its type name, which leaves the test no
    /// instance to ask. It outlives a single test, so it is cleared before use.
    /// </summary>
    public static List<string> Calls { get; } = [];

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        Calls.Add($"leave {isShutdown}");
        base.OnLeave(procedureOwner, isShutdown);
    }
}

public sealed class FrameworkComponentsTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public FrameworkComponentsTests()
    {
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Fact]
    public void Lookup_answers_the_first_of_exactly_the_type_never_a_derived_one_and_null_when_missing()
    {
        using LogCapture log = new();
        DerivedRegisteredComponent derived = new SceneObject("derived").AttachComponent<DerivedRegisteredComponent>();
        RegisteredComponent first = new SceneObject("first").AttachComponent<RegisteredComponent>();
        RegisteredComponent second = new SceneObject("second").AttachComponent<RegisteredComponent>();

        Assert.Same(first, FrameworkComponents.Get<RegisteredComponent>());
        Assert.Same(first, FrameworkComponents.Get(typeof(RegisteredComponent)));
        Assert.Same(derived, FrameworkComponents.Get<DerivedRegisteredComponent>());
        Assert.Same(first, FrameworkComponents.Get(typeof(RegisteredComponent).FullName!));
        Assert.Null(FrameworkComponents.Get<OtherRegisteredComponent>());
        Assert.True(log.Has(FrameworkLogLevel.Warning, typeof(RegisteredComponent).FullName!));

        EngineObject.Destroy(first.SceneObject);
        m_Host.RunFrame();
        Assert.Same(second, FrameworkComponents.Get<RegisteredComponent>());
    }

    [Fact]
    public void Components_register_when_created_before_any_start_callback_of_the_scene()
    {
        SceneObject dormant = SceneObject.CreateDormant("Framework");
        dormant.AttachComponent<RegisteredComponent>();
        Assert.Null(FrameworkComponents.Get<RegisteredComponent>());
        m_Host.World.ActiveScene.AddRoot(dormant);
        Assert.NotNull(FrameworkComponents.Get<RegisteredComponent>());
    }

    [Fact]
    public void Shutdown_in_quit_mode_logs_shuts_modules_down_empties_the_registry_and_quits()
    {
        using LogCapture log = new();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        ProcedureComponent procedures = framework.AttachComponent<ProcedureComponent>();
        procedures.AvailableProcedureTypeNames = [typeof(ShutdownWatcherProcedure).FullName!];
        procedures.EntranceProcedureTypeName = typeof(ShutdownWatcherProcedure).FullName!;
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Host.RunFrames(2);
        ShutdownWatcherProcedure.Calls.Clear();
        Assert.True(FrameworkEntry.ModuleCount > 0);

        FrameworkComponents.Shutdown(ShutdownType.Quit);

        Assert.True(log.Has(FrameworkLogLevel.Info, "Quit"));
        Assert.Equal(["leave True"], ShutdownWatcherProcedure.Calls);
        Assert.Equal(0, FrameworkEntry.ModuleCount);
        Assert.Equal(0, FrameworkComponents.Count);
        Assert.Null(FrameworkComponents.Get<EventComponent>());
        Assert.True(Engine.Application.IsQuitting);
        Assert.True(m_Host.QuitRequested);
    }
}
