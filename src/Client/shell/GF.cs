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
using ThingScene;

namespace Client.Shell;

/// <summary>
/// The static component registry, placed in the launcher scene. In its start callback it asks the framework's component
/// registry, accessor by accessor in a fixed order, for the component whose type is exactly the accessor's type, and
/// keeps the answer for the rest of the process (a later component is never seen). Every accessor is null until then,
/// and stays null when the scene lacks its component; callers that run after the first frame (procedures, the game
/// logic) use them without testing. <see cref="Quit"/> ends the application.
/// </summary>
public sealed class GF : Behaviour
{
    /// <summary>The framework's base component (editor resource mode, editor language).</summary>
    public static BaseComponent Base { get; private set; } = null!;

    /// <summary>The framework's configuration component.</summary>
    public static ConfigComponent Config { get; private set; } = null!;

    /// <summary>The framework's data-node component.</summary>
    public static DataNodeComponent DataNode { get; private set; } = null!;

    /// <summary>The framework's data-table component.</summary>
    public static DataTableComponent DataTable { get; private set; } = null!;

    /// <summary>The framework's debugger component.</summary>
    public static DebuggerComponent Debugger { get; private set; } = null!;

    /// <summary>The framework's download component.</summary>
    public static DownloadComponent Download { get; private set; } = null!;

    /// <summary>The framework's entity component (not the thing component).</summary>
    public static EntityComponent Entity { get; private set; } = null!;

    /// <summary>The framework's event component: subscribe, unsubscribe and queued fire.</summary>
    public static EventComponent Event { get; private set; } = null!;

    /// <summary>The framework's file-system component.</summary>
    public static FileSystemComponent FileSystem { get; private set; } = null!;

    /// <summary>The framework's state-machine component.</summary>
    public static FsmComponent Fsm { get; private set; } = null!;

    /// <summary>The framework's localization component.</summary>
    public static LocalizationComponent Localization { get; private set; } = null!;

    /// <summary>The framework's network component.</summary>
    public static NetworkComponent Network { get; private set; } = null!;

    /// <summary>The framework's object-pool component.</summary>
    public static ObjectPoolComponent ObjectPool { get; private set; } = null!;

    /// <summary>The framework's procedure component.</summary>
    public static ProcedureComponent Procedure { get; private set; } = null!;

    /// <summary>The framework's resource component.</summary>
    public static ResourceComponent Resource { get; private set; } = null!;

    /// <summary>The framework's scene component.</summary>
    public static SceneComponent Scene { get; private set; } = null!;

    /// <summary>The framework's settings store.</summary>
    public static SettingComponent Setting { get; private set; } = null!;

    /// <summary>The framework's sound component.</summary>
    public static SoundComponent Sound { get; private set; } = null!;

    /// <summary>The thing component: shows, hides, attaches and queries things.</summary>
    public static ThingComponent Thing { get; private set; } = null!;

    /// <summary>The framework's interface-form component.</summary>
    public static UIComponent UI { get; private set; } = null!;

    /// <summary>The framework's web-request component (not the static HTTP request helper).</summary>
    public static WebRequestComponent WebRequest { get; private set; } = null!;

    /// <summary>The builtin data: build information, builtin localization, accepted resource version, API host.</summary>
    public static BuiltinDataComponent BuiltinData { get; private set; } = null!;

    /// <summary>The splash screen.</summary>
    public static SplashComponent Splash { get; private set; } = null!;

    /// <summary>The loading screen.</summary>
    public static LoadingComponent Loading { get; private set; } = null!;

    /// <summary>The waiting screen.</summary>
    public static WaitingComponent Waiting { get; private set; } = null!;

    /// <summary>The registry of shared instances by type.</summary>
    public static SingletonComponent Singleton { get; private set; } = null!;

    /// <summary>The hot-update component: loads the game-logic modules and enters the game logic.</summary>
    public static Client.Launch.HotUpdateComponent HotUpdate { get; private set; } = null!;

    /// <summary>The switches of the scene's post-processing effects.</summary>
    public static GlobalVolumeComponent GlobalVolume { get; private set; } = null!;

    /// <summary>The pool of instantiated copies, by template.</summary>
    public static AssetPoolComponent AssetPool { get; private set; } = null!;

    /// <summary>Shuts the framework down in quit mode, which ends the application. The accessors keep their values.</summary>
    public static void Quit() => FrameworkComponents.Shutdown(ShutdownType.Quit);

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        InitBuiltinComponents();
    }

    // Every component registers itself when it is created, before any start callback of the scene runs, so the order in
    // which start callbacks run does not matter here.
    private static void InitBuiltinComponents()
    {
        Base = FrameworkComponents.Get<BaseComponent>()!;
        Config = FrameworkComponents.Get<ConfigComponent>()!;
        DataNode = FrameworkComponents.Get<DataNodeComponent>()!;
        DataTable = FrameworkComponents.Get<DataTableComponent>()!;
        Debugger = FrameworkComponents.Get<DebuggerComponent>()!;
        Download = FrameworkComponents.Get<DownloadComponent>()!;
        Entity = FrameworkComponents.Get<EntityComponent>()!;
        Event = FrameworkComponents.Get<EventComponent>()!;
        FileSystem = FrameworkComponents.Get<FileSystemComponent>()!;
        Fsm = FrameworkComponents.Get<FsmComponent>()!;
        Localization = FrameworkComponents.Get<LocalizationComponent>()!;
        Network = FrameworkComponents.Get<NetworkComponent>()!;
        ObjectPool = FrameworkComponents.Get<ObjectPoolComponent>()!;
        Procedure = FrameworkComponents.Get<ProcedureComponent>()!;
        Resource = FrameworkComponents.Get<ResourceComponent>()!;
        Scene = FrameworkComponents.Get<SceneComponent>()!;
        Setting = FrameworkComponents.Get<SettingComponent>()!;
        Sound = FrameworkComponents.Get<SoundComponent>()!;
        Thing = FrameworkComponents.Get<ThingComponent>()!;
        UI = FrameworkComponents.Get<UIComponent>()!;
        WebRequest = FrameworkComponents.Get<WebRequestComponent>()!;
        BuiltinData = FrameworkComponents.Get<BuiltinDataComponent>()!;
        Splash = FrameworkComponents.Get<SplashComponent>()!;
        Loading = FrameworkComponents.Get<LoadingComponent>()!;
        Waiting = FrameworkComponents.Get<WaitingComponent>()!;
        Singleton = FrameworkComponents.Get<SingletonComponent>()!;
        HotUpdate = FrameworkComponents.Get<Client.Launch.HotUpdateComponent>()!;
        GlobalVolume = FrameworkComponents.Get<GlobalVolumeComponent>()!;
        AssetPool = FrameworkComponents.Get<AssetPoolComponent>()!;
    }
}
