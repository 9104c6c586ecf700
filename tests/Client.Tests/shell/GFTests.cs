/*
 * Checks the static accessors of GF: how they are declared, and how they are filled when a scene
 * object carrying GF starts. The tests that cover the whole set are driven by s_Table, whose types
 * both build the components and say what each accessor must return. A test creates its scene
 * objects first, then GF, then runs a host frame, because the binding happens in the start
 * callback and the accessors hold its result only afterwards. The constructor redirects the
 * persistent folder to a temporary one for the length of each test, and Dispose puts the former
 * path back.
 */
using System.Reflection;
using Client.Shell;
using Engine;
using Framework;
using Framework.Config;
using Framework.DataNode;
using Framework.DataTable;
using Framework.Debugger;
using Framework.Download;
using Framework.Entity;
using Framework.Event;
using Framework.FileSystem;
using Framework.Fsm;
using Framework.Localization;
using Framework.Network;
using Framework.ObjectPool;
using Framework.Procedure;
using Framework.Resource;
using Framework.Scene;
using Framework.Setting;
using Framework.Sound;
using Framework.UI;
using Framework.WebRequest;
using Xunit;

namespace Client.Tests.Shell;

public sealed class GFTests : IDisposable
{
    // The accessors of the framework's components and the builtin screens, with their types, in binding order.
    private static readonly (string Name, Type Type)[] s_Table =
    [
        ("Base", typeof(BaseComponent)), ("Config", typeof(ConfigComponent)), ("DataNode", typeof(DataNodeComponent)),
        ("DataTable", typeof(DataTableComponent)), ("Debugger", typeof(DebuggerComponent)), ("Download", typeof(DownloadComponent)),
        ("Entity", typeof(EntityComponent)), ("Event", typeof(EventComponent)), ("FileSystem", typeof(FileSystemComponent)),
        ("Fsm", typeof(FsmComponent)), ("Localization", typeof(LocalizationComponent)), ("Network", typeof(NetworkComponent)),
        ("ObjectPool", typeof(ObjectPoolComponent)), ("Procedure", typeof(ProcedureComponent)), ("Resource", typeof(ResourceComponent)),
        ("Scene", typeof(SceneComponent)), ("Setting", typeof(SettingComponent)), ("Sound", typeof(SoundComponent)),
        ("Thing", typeof(ThingScene.ThingComponent)), ("UI", typeof(UIComponent)), ("WebRequest", typeof(WebRequestComponent)), ("BuiltinData", typeof(BuiltinDataComponent)),
        ("Splash", typeof(SplashComponent)), ("Loading", typeof(LoadingComponent)), ("Waiting", typeof(WaitingComponent)),
        ("Singleton", typeof(SingletonComponent)), ("GlobalVolume", typeof(GlobalVolumeComponent)), ("AssetPool", typeof(AssetPoolComponent)),
    ];

    private readonly TempFolder m_Persistent = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the redirect.
    /// </summary>
    private readonly string m_PreviousPersistent = Application.PersistentPath;
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public GFTests()
    {
        // The settings component reads and writes its file in the persistent folder.
        Application.PersistentPath = m_Persistent.Path;
    }

    public void Dispose()
    {
        // The host goes first, while the persistent path still names the temporary folder, so a
        // write during its teardown would land there. The folder is released last, once the path
        // no longer names it.
        m_Host.Dispose();
        Application.PersistentPath = m_PreviousPersistent;
        m_Persistent.Dispose();
    }

    [Fact]
    public void Every_accessor_is_read_only_static_and_typed_with_its_components_own_type()
    {
        foreach ((string name, Type type) in s_Table)
        {
            // The binding flags make the lookup return null for an accessor that is absent, not
            // public or not static, so the check below covers all three.
            PropertyInfo? accessor = typeof(GF).GetProperty(name, BindingFlags.Public | BindingFlags.Static);
            Assert.True(accessor is not null, $"GF.{name} exists");
            Assert.Equal(type, accessor.PropertyType);
            // SetMethod also returns a setter that is not public, so an accessor of the table
            // passes with a private or internal setter.
            Assert.False(accessor.SetMethod!.IsPublic, $"{name} is written only by the binding");
        }
        // This second pass also reaches public static properties that s_Table does not list, and
        // accepts one that has no setter.
        foreach (PropertyInfo accessor in typeof(GF).GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            Assert.False(accessor.SetMethod?.IsPublic ?? false, $"{accessor.Name} is written only by the binding");
        }
    }

    [Fact]
    public void The_start_callback_binds_every_accessor_to_the_component_of_exactly_its_type()
    {
        var go = new SceneObject("Components", s_Table.Select(row => row.Type).ToArray());
        new SceneObject("Registry", typeof(GF));
        // The start callbacks run in this frame, so the accessors must not be read before it.
        m_Host.RunFrame();

        foreach ((string name, Type type) in s_Table)
        {
            Assert.Same(go.FindComponent(type), Accessor(name));
        }
    }

    [Fact]
    public void A_missing_component_binds_empty_the_first_of_two_wins_a_derived_type_is_not_bound_and_nothing_is_logged()
    {
        // With these two types left out, Waiting has no candidate at all and Splash has only the
        // derived one made below, which must not count.
        Type[] types = s_Table.Select(row => row.Type).Where(t => t != typeof(WaitingComponent) && t != typeof(SplashComponent)).ToArray();
        var first = new SceneObject("Components", types);
        var second = new SceneObject("More", typeof(SoundComponent), typeof(DerivedSplashComponent));
        // The components get a frame of their own before the logs are captured, so what they log
        // while starting is not taken for output of the binding.
        m_Host.RunFrame();

        using var logs = new CapturedLogs();
        new SceneObject("Registry", typeof(GF));
        m_Host.RunFrame();

        Assert.Null(GF.Waiting);
        Assert.Null(GF.Splash);
        Assert.Same(first.FindComponent<SoundComponent>(), GF.Sound);
        Assert.NotSame(second.FindComponent<SoundComponent>(), GF.Sound);
        Assert.Same(first.FindComponent<LoadingComponent>(), GF.Loading);
        Assert.Empty(logs.FrameworkEntries);
        Assert.Empty(logs.EngineEntries);
    }

    [Fact]
    public void A_component_created_after_the_binding_is_not_seen()
    {
        new SceneObject("Registry", typeof(GF));
        m_Host.RunFrame();
        Assert.Null(GF.Waiting);

        new SceneObject("Late", typeof(WaitingComponent));
        // Two more frames give a later rebinding the chance to happen; the accessor must still be
        // empty after them.
        m_Host.RunFrames(2);

        Assert.Null(GF.Waiting);
    }

    [Fact]
    public void Quit_shuts_the_framework_down_and_ends_the_application_while_the_accessors_keep_their_components()
    {
        var go = new SceneObject("Components", typeof(BaseComponent), typeof(EventComponent), typeof(LoadingComponent));
        new SceneObject("Registry", typeof(GF));
        m_Host.RunFrame();
        using var logs = new CapturedLogs();

        // No frame runs after this call, so the shutdown and the quit request must both have taken
        // effect by the time it returns.
        GF.Quit();

        Assert.True(m_Host.QuitRequested);
        Assert.Equal(0, FrameworkComponents.Count);
        Assert.Contains(logs.FrameworkLines(FrameworkLogLevel.Info), line => line.StartsWith("Shutdown framework", StringComparison.Ordinal));
        Assert.Same(go.FindComponent<EventComponent>(), GF.Event);
        Assert.Same(go.FindComponent<LoadingComponent>(), GF.Loading);
    }

    /// <summary>
    /// The name must be one of s_Table's accessors, since a missing property gives null and raises
    /// here. GetValue takes null because the property is static.
    /// </summary>
    private static object? Accessor(string name) => typeof(GF).GetProperty(name)!.GetValue(null);
}
