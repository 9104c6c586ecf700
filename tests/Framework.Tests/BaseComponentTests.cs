/*
 * Tests the component that ties the framework's modules to a scene: it installs helpers by type
 * name, updates the modules each frame and maps game speed to the engine's time scale. CreateBase
 * configures the component on a dormant object and then adds that object to the active scene.
 * Modules and helpers are process-wide, so the module registry is shut down before and after each
 * test, and Dispose restores the previous helpers.
 */
using Engine;
using Framework;
using Xunit;

namespace Framework.Tests;

/// <summary>
/// Supplies distinctive values that can be found again in the logged line.
/// </summary>
public sealed class SceneVersionHelper : IVersionHelper
{
    public string GameVersion => "9.8.7";

    public int InternalGameVersion => 42;
}

/// <summary>
/// Used both as a valid JSON helper and, in the refusal test, as a type that exists but is not a
/// version helper.
/// </summary>
public sealed class SceneJsonHelper : IJsonHelper
{
    public string ToJson(object? obj) => "\"scene\"";

    public T? ToObject<T>(string json) => default;

    public object? ToObject(Type objectType, string json) => null;
}

public interface ICountingModule
{
    int Updates { get; }
}

/// <summary>
/// Counts its updates so that tests can compare them with the frames run.
/// </summary>
internal sealed class CountingModule : FrameworkModule, ICountingModule
{
    public int Updates { get; private set; }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds) => Updates++;

    protected internal override void Shutdown()
    {
    }
}

public sealed class BaseComponentTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    /// <summary>
    /// Field initializers run before the constructor body, so both fields hold the helpers from
    /// before the test.
    /// </summary>
    private readonly IJsonHelper? m_PreviousJson = Utility.Json.JsonHelper;
    private readonly IVersionHelper? m_PreviousVersion = AppVersion.VersionHelper;

    public BaseComponentTests()
    {
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Utility.Json.SetJsonHelper(m_PreviousJson);
        AppVersion.SetVersionHelper(m_PreviousVersion);
    }

    /// <summary>
    /// The settings must be made before AddRoot, because the component acts on the helper names as
    /// it enters the scene; the helper test checks the result without running a frame.
    /// </summary>
    private BaseComponent CreateBase(Action<BaseComponent> configure)
    {
        SceneObject framework = SceneObject.CreateDormant("Framework");
        BaseComponent baseComponent = framework.AttachComponent<BaseComponent>();
        configure(baseComponent);
        m_Host.World.ActiveScene.AddRoot(framework);
        return baseComponent;
    }

    [Fact]
    public void Installs_the_named_helpers_and_logs_both_game_versions_when_created()
    {
        using LogCapture log = new();
        CreateBase(b =>
        {
            b.VersionHelperTypeName = typeof(SceneVersionHelper).FullName!;
            b.JsonHelperTypeName = typeof(SceneJsonHelper).FullName!;
        });
        Assert.IsType<SceneVersionHelper>(AppVersion.VersionHelper);
        Assert.IsType<SceneJsonHelper>(Utility.Json.JsonHelper);
        Assert.Contains(log.Lines, l => l.Level == FrameworkLogLevel.Info && l.Message.Contains("9.8.7") && l.Message.Contains("42"));
    }

    /// <summary>
    /// The first name matches no type; the second finds one that does not implement the requested
    /// interface.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Helper")]
    [InlineData("Framework.Tests.SceneJsonHelper")]
    public void A_helper_name_that_finds_no_type_or_the_wrong_kind_is_refused_by_name(string typeName)
    {
        FrameworkException e = Assert.Throws<FrameworkException>(() => HelperFactory.CreateHelper<IVersionHelper>(typeName));
        Assert.Contains(typeName, e.Message);

        using EngineLogCapture engineLog = new();
        FrameworkEntry.RegisterModuleType<ICountingModule, CountingModule>();
        ICountingModule counter = FrameworkEntry.GetModule<ICountingModule>();
        // In a scene the same bad name does not throw to the caller but ends up in the engine log.
        CreateBase(b => b.VersionHelperTypeName = typeName);
        Assert.True(engineLog.Has(Engine.LogLevel.Error, typeName));

        // The scene's mistake is reported, and the frame loop still drives the modules.
        m_Host.RunFrame();
        Assert.Equal(1, counter.Updates);
    }

    [Fact]
    public void Helper_components_come_from_a_type_name_or_the_custom_helper_of_the_scene()
    {
        Transform parent = new SceneObject("Owner").Transform;
        // Given a type name, the factory makes a new component on an object below the parent.
        RegisteredComponent made = HelperFactory.CreateHelperComponent<RegisteredComponent>(typeof(RegisteredComponent).FullName, null, parent);
        Assert.Same(parent, made.Transform.Parent);

        RegisteredComponent custom = new SceneObject("Custom").AttachComponent<RegisteredComponent>();
        Assert.Same(custom, HelperFactory.CreateHelperComponent<RegisteredComponent>(null, custom, parent));
        // The scene's own helper serves only the first index; for index 1 another instance is
        // made, so two users do not share one.
        Assert.NotSame(custom, HelperFactory.CreateHelperComponent<RegisteredComponent>(null, custom, parent, index: 1));

        Assert.Throws<FrameworkException>(() => HelperFactory.CreateHelperComponent<RegisteredComponent>(null, null, parent));
        // The type exists and is a component, but not of the requested kind, and the message must
        // name it.
        FrameworkException wrong = Assert.Throws<FrameworkException>(
            () => HelperFactory.CreateHelperComponent<RegisteredComponent>(typeof(OtherRegisteredComponent).FullName, null, parent));
        Assert.Contains(typeof(OtherRegisteredComponent).FullName!, wrong.Message);
    }

    [Fact]
    public void Drives_the_modules_once_per_frame_and_stops_when_destroyed()
    {
        FrameworkEntry.RegisterModuleType<ICountingModule, CountingModule>();
        ICountingModule counter = FrameworkEntry.GetModule<ICountingModule>();
        BaseComponent baseComponent = CreateBase(_ => { });
        m_Host.RunFrames(3);
        Assert.Equal(3, counter.Updates);

        EngineObject.Destroy(baseComponent.SceneObject);
        m_Host.RunFrames(2);
        // Three updates came before the destruction and one more after it, so the second of the
        // last two frames no longer reaches the module. The registry is then empty, which shows
        // that the component shut it down.
        Assert.Equal(4, counter.Updates);
        Assert.Equal(0, FrameworkEntry.ModuleCount);
    }

    [Fact]
    public void Game_speed_is_the_engine_time_scale_and_editor_resource_mode_needs_the_editor()
    {
        BaseComponent baseComponent = CreateBase(b => b.EditorResourceMode = true);
        // InEditor is static, so it is put back even when an assertion fails. The setting stays
        // true throughout; only what the property reports changes.
        bool wasEditor = Engine.Application.InEditor;
        try
        {
            Engine.Application.InEditor = false;
            Assert.False(baseComponent.EditorResourceMode);
            Engine.Application.InEditor = true;
            Assert.True(baseComponent.EditorResourceMode);
        }
        finally
        {
            Engine.Application.InEditor = wasEditor;
        }

        baseComponent.GameSpeed = 2f;
        Assert.Equal(2f, Time.Scale);
        baseComponent.PauseGame();
        Assert.True(baseComponent.IsGamePaused);
        // Resuming must return to the speed from before the pause, 2, and not to the normal speed.
        baseComponent.ResumeGame();
        Assert.Equal(2f, Time.Scale);
        baseComponent.ResetNormalGameSpeed();
        Assert.True(baseComponent.IsNormalGameSpeed);
    }
}
