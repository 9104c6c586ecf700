using Engine;
using Engine.SceneFiles;
using Framework.Localization;

namespace Framework;

/// <summary>
/// The framework's base component. When created it installs the helpers the scene names by type (log, version, JSON),
/// takes the type-lookup snapshot, logs the framework, game and internal game versions, applies the game speed, and
/// joins the engine host's frame loop: every frame, in the host's update phase (after every behaviour's update, before
/// main-loop continuations and the GUI pass), it runs <see cref="FrameworkEntry.Update"/> once with the frame's scaled
/// and unscaled seconds. It also carries the editor resource mode flag and the editor language.
/// </summary>
public sealed class BaseComponent : FrameworkComponent, IAfterDeserialize
{
    [SceneField]
    private bool m_EditorResourceMode = true;

    [SceneField]
    private Language m_EditorLanguage = Language.Unspecified;

    [SceneField]
    private string m_LogHelperTypeName = string.Empty;

    [SceneField]
    private string m_VersionHelperTypeName = string.Empty;

    [SceneField]
    private string m_JsonHelperTypeName = string.Empty;

    [SceneField]
    private int m_FrameRate = 60;

    [SceneField]
    private float m_GameSpeed = 1f;

    private static BaseComponent? s_Driver;
    private readonly FrameworkUpdateSystem m_UpdateSystem = new();
    private EngineHost? m_Host;
    private float m_GameSpeedBeforePause = 1f;
    private bool m_IsShutdown;

    /// <summary>Resources are read from loose editor files; only ever true in the editor host.</summary>
    public bool EditorResourceMode
    {
        get => m_EditorResourceMode && Engine.Application.InEditor;
        set => m_EditorResourceMode = value;
    }

    /// <summary>The language the editor forces; <see cref="Language.Unspecified"/> for none.</summary>
    public Language EditorLanguage
    {
        get => m_EditorLanguage;
        set => m_EditorLanguage = value;
    }

    /// <summary>Full type name of the log helper the scene installs; empty keeps the engine-log helper.</summary>
    public string LogHelperTypeName
    {
        get => m_LogHelperTypeName;
        set => m_LogHelperTypeName = value ?? string.Empty;
    }

    /// <summary>Full type name of the version helper the scene installs; empty installs none.</summary>
    public string VersionHelperTypeName
    {
        get => m_VersionHelperTypeName;
        set => m_VersionHelperTypeName = value ?? string.Empty;
    }

    /// <summary>Full type name of the JSON helper the scene installs; empty installs none.</summary>
    public string JsonHelperTypeName
    {
        get => m_JsonHelperTypeName;
        set => m_JsonHelperTypeName = value ?? string.Empty;
    }

    /// <summary>The frame rate the scene asks for; the host caps its own loop with its options.</summary>
    public int FrameRate
    {
        get => m_FrameRate;
        set => m_FrameRate = value;
    }

    /// <summary>The game speed: the engine's time scale (1 is normal, 0 is paused).</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set
        {
            m_GameSpeed = value >= 0f && float.IsFinite(value) ? value : 0f;
            Time.Scale = m_GameSpeed;
        }
    }

    /// <summary>True while the game speed is 0.</summary>
    public bool IsGamePaused => m_GameSpeed <= 0f;

    /// <summary>True while the game speed is 1.</summary>
    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    /// <summary>Stops game time, remembering the speed for <see cref="ResumeGame"/>.</summary>
    public void PauseGame()
    {
        if (IsGamePaused)
        {
            return;
        }
        m_GameSpeedBeforePause = m_GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Restores the speed from before <see cref="PauseGame"/>.</summary>
    public void ResumeGame()
    {
        if (IsGamePaused)
        {
            GameSpeed = m_GameSpeedBeforePause;
        }
    }

    /// <summary>Sets the game speed back to 1.</summary>
    public void ResetNormalGameSpeed() => GameSpeed = 1f;

    /// <summary>Stops driving the modules and shuts every module down; <see cref="FrameworkComponents.Shutdown"/> calls it.</summary>
    public void Shutdown()
    {
        if (m_IsShutdown)
        {
            return;
        }
        m_IsShutdown = true;
        m_Host?.RemoveSystem(m_UpdateSystem);
        m_Host = null;
        if (ReferenceEquals(s_Driver, this))
        {
            s_Driver = null;
        }
        FrameworkEntry.Shutdown();
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        Utility.Assembly.TakeSnapshot();
        GameSpeed = m_GameSpeed;
        // Join the frame loop before installing helpers: a helper named wrongly is reported, but the modules still run.
        JoinFrameLoop();
        InstallHelpers();
        Log.Info("Framework version: {0}", AppVersion.FrameworkVersion);
        Log.Info("Game version: {0} ({1})", AppVersion.GameVersion, AppVersion.InternalGameVersion);
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (ReferenceEquals(s_Driver, this))
        {
            Shutdown();
        }
        base.OnTeardown();
    }

    private void JoinFrameLoop()
    {
        if (s_Driver is not null && !s_Driver.IsDestroyed && !s_Driver.m_IsShutdown)
        {
            Log.Error("A second base component on '{0}' is ignored: the modules are already driven by one.", SceneObject.Path);
            return;
        }
        m_Host = EngineHost.Current;
        if (m_Host is null)
        {
            Log.Warning("No engine host runs: the framework modules are not updated until one does.");
            return;
        }
        s_Driver = this;
        m_Host.AddSystem(m_UpdateSystem);
    }

    /// <summary>A helper type name that finds no helper of its kind makes the scene file bad, not a silent default.</summary>
    void IAfterDeserialize.OnAfterDeserialize()
    {
        CheckHelper<ILogHelper>(nameof(m_LogHelperTypeName), m_LogHelperTypeName);
        CheckHelper<IVersionHelper>(nameof(m_VersionHelperTypeName), m_VersionHelperTypeName);
        CheckHelper<IJsonHelper>(nameof(m_JsonHelperTypeName), m_JsonHelperTypeName);
    }

    private static void CheckHelper<T>(string field, string helperTypeName)
        where T : class
    {
        if (!string.IsNullOrEmpty(helperTypeName) && HelperFactory.GetHelperTypeError<T>(helperTypeName) is { } error)
        {
            throw new SceneFieldException(field, error);
        }
    }

    private void InstallHelpers()
    {
        if (!string.IsNullOrEmpty(m_LogHelperTypeName))
        {
            Log.SetLogHelper(HelperFactory.CreateHelper<ILogHelper>(m_LogHelperTypeName));
        }
        if (!string.IsNullOrEmpty(m_VersionHelperTypeName))
        {
            AppVersion.SetVersionHelper(HelperFactory.CreateHelper<IVersionHelper>(m_VersionHelperTypeName));
        }
        if (!string.IsNullOrEmpty(m_JsonHelperTypeName))
        {
            Utility.Json.SetJsonHelper(HelperFactory.CreateHelper<IJsonHelper>(m_JsonHelperTypeName));
        }
    }

    /// <summary>The host system that runs the modules once per frame.</summary>
    private sealed class FrameworkUpdateSystem : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Update;

        // First in the update phase: the framework's modules before any other higher-layer system.
        public int Order => int.MinValue;

        public void RunFrame(EngineHost host) => FrameworkEntry.Update(Time.FrameDelta, Time.UnscaledFrameDelta);
    }
}
