/*
 * Builds a complete launcher scene on disk for one test and runs it in a headless host. The
 * LaunchScene constructor lays out the folders, writes the scene and its assets as JSON from a
 * LaunchSceneOptions, points process-wide values such as the Application paths at them and then
 * loads the scene. A test moves the launch forward with the RunUntil methods and reads the outcome
 * from the logs, the scripted dialog, the recorded design events and the loading form. Dispose
 * shuts the modules down, lets pending work finish and restores the earlier values. Because that
 * state is shared by the process, one scene has to be disposed before the next is built.
 */
using System.Globalization;
using System.Text;
using Client.Launch;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Assets;
using Engine.SceneFiles;
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Framework.Setting;
using Platform.Analytics;

namespace Client.Tests.Launch;

/// <summary>What a <see cref="LaunchScene"/> is built with.</summary>
internal sealed class LaunchSceneOptions
{
    /// <summary>
    /// Used twice: it is written into the resource component and it picks the build output to copy,
    /// the package directory for Package and the packaged directory for the other modes.
    /// </summary>
    public ResourceMode ResourceMode { get; init; } = ResourceMode.Updatable;

    public string CheckVersionUrl { get; init; } = string.Empty;

    /// <summary>
    /// Sets both the base component's field and Application.InEditor, so the two agree when the
    /// scene loads.
    /// </summary>
    public bool EditorResourceMode { get; init; }

    public Framework.Localization.Language EditorLanguage { get; init; }

    public bool SplashStartEvent { get; init; } = true;

    /// <summary>
    /// Becomes m_EndAfterFrames of the test splash, so a larger value keeps the launch on the
    /// splash for longer.
    /// </summary>
    public int SplashFrames { get; init; } = 1;

    /// <summary>Full names of the available procedures; the nine of the launch by default.</summary>
    public string[]? Procedures { get; init; }

    /// <summary>
    /// Full type name of the first procedure. It is not derived from Procedures, so a custom list
    /// without the splash needs a matching value here.
    /// </summary>
    public string Entrance { get; init; } = typeof(ProcedureSplash).FullName!;

    /// <summary>Settings stored before the scene loads.</summary>
    public Action<ISettingHelper>? StoredSettings { get; init; }

    public RunningPlatform Platform { get; init; } = RunningPlatform.LinuxPlayer;

    public NetworkReachability Reachability { get; init; } = NetworkReachability.LocalNetwork;

    /// <summary>
    /// With 1, a download that keeps failing is tried twice, the first try and one retry, before it
    /// is given up.
    /// </summary>
    public int UpdateRetryCount { get; init; } = 1;

    /// <summary>
    /// Raw JSON pasted behind the last field of the build info, neither quoted nor checked. Unless
    /// it is empty it must begin with a comma, as in: , "someField": 1
    /// </summary>
    public string BuildInfoExtra { get; init; } = string.Empty;

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;

    /// <summary>Open the platform's native dialog instead of the scripted one.</summary>
    public bool NativeDialog { get; init; }

    /// <summary>A read-write folder to use instead of a new empty one (kept after the scene).</summary>
    public string? ReadWritePath { get; init; }
}

/// <summary>
/// The launcher scene as a test needs it, built in code: every framework component the launch uses, <c>GF</c> and the
/// builtin components (build information, builtin texts, a test splash, a loading form), loaded by the engine's scene
/// loader into a fresh headless host, with its own read-only folder (a copy of the packaged output), read-write folder
/// and persistent-data folder. Disposing puts every process-wide value back.
/// </summary>
internal sealed class LaunchScene : IDisposable
{
    /// <summary>
    /// The scene file refers to procedures by full type name. Taking the names from typeof keeps
    /// them right when a class is renamed or moved.
    /// </summary>
    public static readonly string[] LaunchProcedures =
    [
        typeof(ProcedureSplash).FullName!, typeof(ProcedureLaunch).FullName!, typeof(ProcedureInitResources).FullName!,
        typeof(ProcedureCheckVersion).FullName!, typeof(ProcedureUpdateVersion).FullName!, typeof(ProcedureVerifyResources).FullName!,
        typeof(ProcedureCheckResources).FullName!, typeof(ProcedureUpdateResources).FullName!, typeof(ProcedureLoadHotUpdate).FullName!,
    ];

    /// <summary>
    /// Tests compare dialogs and hints with these texts word for word, so a change to the wording
    /// or to the order of the placeholders has to be made in the tests too. "Download {0}?" with a
    /// size of 1 KB gives "Download 1 KB?", for example.
    /// </summary>
    public const string Texts = """
        {
          "ForceUpdate.Title": "Update required", "ForceUpdate.Message": "A new version is out.",
          "ForceUpdate.UpdateButton": "Update", "ForceUpdate.QuitButton": "Quit",
          "NotReachable.Title": "No network", "NotReachable.Tips": "Check the network.",
          "NotReachable.RetryButton": "Retry", "NotReachable.QuitButton": "Quit",
          "UpdateResourceViaCarrierDataNetwork.Title": "Download", "UpdateResourceViaCarrierDataNetwork.Message": "Use mobile data?",
          "UpdateResourceViaCarrierDataNetwork.UpdateButton": "Download", "UpdateResourceViaCarrierDataNetwork.QuitButton": "Quit",
          "UpdateResourceDataNetwork.Message": "Download {0}?",
          "UpdateResource.Tips": "{0}/{1} {2}/{3} {4}"
        }
        """;

    /// <summary>
    /// These initialisers run before the constructor body and so read the values as they were
    /// before the scene replaces them. A process-wide value newly changed by the scene needs a
    /// field here and a line in Dispose.
    /// </summary>
    private readonly string m_PreviousAssetRoot = AssetDatabase.Root;
    private readonly string m_PreviousPackagedReadOnly = Application.PackagedReadOnlyPath;
    private readonly string m_PreviousPersistent = Application.PersistentPath;
    private readonly RunningPlatform m_PreviousPlatform = Application.RunningPlatform;
    private readonly NetworkReachability m_PreviousReachability = Application.NetworkReachability;
    private readonly bool m_PreviousIsEditor = Application.InEditor;
    private readonly SystemLanguage m_PreviousSystemLanguage = Application.SystemLanguage;
    private readonly Action<string> m_PreviousUrlOpener = Application.UrlOpener;
    /// <summary>
    /// The constructor does not set the JSON and version helpers itself; the scene's base component
    /// names its own, so the earlier ones are kept here as well.
    /// </summary>
    private readonly IJsonHelper? m_PreviousJson = Utility.Json.JsonHelper;
    private readonly IVersionHelper? m_PreviousVersion = AppVersion.VersionHelper;
    private readonly IConfirmDialog? m_PreviousDialog = ConfirmDialog.Current;
    /// <summary>
    /// Parent of the scene's own folders and deleted with everything in it by Dispose. A read-write
    /// folder given in the options lies outside it and therefore survives.
    /// </summary>
    private readonly string m_Folder;

    /// <summary>
    /// The order matters: folders, stored settings and assets must exist before the scene loads,
    /// and the log capture and process-wide values must be in place by then too, since the
    /// components can read them while loading.
    /// </summary>
    public LaunchScene(LaunchServerFixture server, LaunchSceneOptions? options = null, CapturedLogs? logs = null)
    {
        options ??= new LaunchSceneOptions();
        // Drops framework modules left by an earlier test, so this scene does not start with their
        // state.
        FrameworkEntry.Shutdown();
        m_Folder = CreateFolder();
        AssetRoot = Path.Combine(m_Folder, "content");
        ReadOnlyPath = Path.Combine(m_Folder, "readonly");
        ReadWritePath = options.ReadWritePath ?? Path.Combine(m_Folder, "readwrite");
        PersistentPath = Path.Combine(m_Folder, "persistent");
        // A copy lets a test add or change packaged files without touching the build output that
        // other tests share.
        CopyFolder(options.ResourceMode == ResourceMode.Package ? server.Build.PackageDirectory : server.Build.PackagedDirectory, ReadOnlyPath);
        // The packaged version file carries the name the running application looks for.
        string packagedVersionFile = Path.Combine(ReadOnlyPath, server.Build.PackagedVersionFileName);
        if (File.Exists(packagedVersionFile) && server.Build.PackagedVersionFileName != Constant.HotUpdate.VersionFileName)
        {
            File.Move(packagedVersionFile, Path.Combine(ReadOnlyPath, Constant.HotUpdate.VersionFileName));
        }
        // Has to come before the stored settings, which are saved into this folder.
        Directory.CreateDirectory(PersistentPath);
        if (options.StoredSettings is not null)
        {
            var settings = new DefaultSettingHelper(PersistentPath);
            options.StoredSettings(settings);
            settings.Save();
        }
        // Needs the asset root and both resource paths, which are written into the scene file, so
        // it cannot move above their assignments.
        WriteAssets(options);

        // A capture passed in stays with the caller, who can read it after the scene is gone; one
        // created here is disposed with the scene.
        Logs = logs ?? new CapturedLogs();
        m_OwnsLogs = logs is null;
        AnalyticsClient.Shared.Start(PersistentPath);
        // The analytics client is shared by the process, so events of earlier scenes are removed
        // to let DesignEvents start empty.
        AnalyticsClient.Shared.ClearRecordedEvents();
        Application.PackagedReadOnlyPath = ReadOnlyPath;
        Application.PersistentPath = PersistentPath;
        Application.RunningPlatform = options.Platform;
        Application.NetworkReachability = options.Reachability;
        Application.InEditor = options.EditorResourceMode;
        Application.SystemLanguage = options.SystemLanguage;
        // Records addresses in place of opening a browser, so a test can check which one the
        // launch asked for.
        Application.UrlOpener = url => OpenedUrls.Add(url);
        // Null leaves no scripted dialog in place, which is how the native one comes to be used.
        ConfirmDialog.Current = options.NativeDialog ? null : Dialog;
        AssetDatabase.Root = AssetRoot;
        Host = HeadlessHost.CreateForTests();
        // Resolved against AssetDatabase.Root, so it must match the path that WriteAssets uses
        // below the asset root. Loading does not finish the launch; the procedures advance as the
        // test runs frames.
        SceneLoader.LoadScene("Assets/Launch/Launch.scene.json");
    }

    private readonly bool m_OwnsLogs;

    public HeadlessHost Host { get; }

    public CapturedLogs Logs { get; }

    public ScriptedDialog Dialog { get; } = new();

    public List<string> OpenedUrls { get; } = [];

    public string AssetRoot { get; }

    public string ReadOnlyPath { get; }

    public string ReadWritePath { get; }

    public string PersistentPath { get; }

    /// <summary>
    /// Null while there is no procedure component or no procedure has started, which lets the
    /// RunUntil conditions be evaluated at any time.
    /// </summary>
    public ProcedureBase? Current => FrameworkComponents.Get<ProcedureComponent>()?.CurrentProcedure;

    /// <summary>
    /// Unlike Current it expects the component and its state machine to exist, so it is meant for
    /// use after the launch has started.
    /// </summary>
    public IFsm<IProcedureManager> Fsm => FrameworkComponents.Get<ProcedureComponent>()!.ProcedureFsm!;

    /// <summary>Names of the design events sent since the scene was built.</summary>
    public string[] DesignEvents => AnalyticsClient.Shared.RecordedEvents.Select(e => e.Name).ToArray();

    /// <summary>Lines of the framework's log at <paramref name="level"/>.</summary>
    public string[] Lines(FrameworkLogLevel level) => Logs.FrameworkLines(level);

    /// <summary>Runs frames until the current procedure is a <paramref name="procedureTypeName"/> (a full or short name).</summary>
    public void RunUntil(string procedureTypeName, int maxFrames = 600)
    {
        // Compares the exact runtime type, so a class derived from the wanted procedure does not
        // count. The wait is bounded by the number of frames and by 20 seconds, and Describe is
        // handed over as a method so that it can report the state at the time it is called.
        Host.RunUntil(
            () => Current is { } p && (p.GetType().FullName == procedureTypeName || p.GetType().Name == procedureTypeName),
            maxFrames,
            TimeSpan.FromSeconds(20),
            "procedure " + procedureTypeName,
            Describe);
    }

    public void RunUntil<T>(int maxFrames = 600)
        where T : ProcedureBase => RunUntil(typeof(T).FullName!, maxFrames);

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition, string because, int maxFrames = 600, TimeSpan? timeout = null) =>
        Host.RunUntil(condition, maxFrames, timeout ?? TimeSpan.FromSeconds(20), because, Describe);

    public string Describe()
    {
        // Keeps the last eight entries and only the first line of each, so that a stack trace does
        // not swamp the message.
        string[] lines = Logs.FrameworkEntries.TakeLast(8).Select(l => l.Level + ": " + l.Message.Split('\n')[0]).ToArray();
        return $"procedure {Current?.GetType().Name ?? "(none)"}, dialogs {Dialog.Dialogs.Count}; last lines: {string.Join(" | ", lines)}";
    }

    /// <summary>
    /// Modules go first, then the pending work, then the host, and the process-wide values last, so
    /// that code still running during the teardown sees this scene's values.
    /// </summary>
    public void Dispose()
    {
        // Shut the modules down, then let transfers already in flight post their ends to this host, not to the next.
        FrameworkEntry.Shutdown();
        long settle = System.Diagnostics.Stopwatch.GetTimestamp();
        // Waits in slices of 50 ms and runs what has arrived after each one. The limit of five
        // seconds keeps a transfer that never ends from hanging the test run, and whatever Drain
        // passes to the callback is ignored.
        while (MainLoop.PendingWork > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(settle) < TimeSpan.FromSeconds(5))
        {
            MainLoop.WaitForWork(TimeSpan.FromMilliseconds(50));
            MainLoop.Drain(_ => { });
        }
        Host.Dispose();
        // Repeated so that a module brought back while the work was drained or the host torn down
        // does not reach the next test.
        FrameworkEntry.Shutdown();
        if (m_OwnsLogs)
        {
            Logs.Dispose();
        }
        AssetDatabase.Root = m_PreviousAssetRoot;
        Application.PackagedReadOnlyPath = m_PreviousPackagedReadOnly;
        Application.PersistentPath = m_PreviousPersistent;
        Application.RunningPlatform = m_PreviousPlatform;
        Application.NetworkReachability = m_PreviousReachability;
        Application.InEditor = m_PreviousIsEditor;
        Application.SystemLanguage = m_PreviousSystemLanguage;
        Application.UrlOpener = m_PreviousUrlOpener;
        Utility.Json.SetJsonHelper(m_PreviousJson);
        AppVersion.SetVersionHelper(m_PreviousVersion);
        ConfirmDialog.Current = m_PreviousDialog;
        Platform.Dialogs.NativeDialog.Reset();
        try
        {
            // An IOException, such as one for a file still held open, is ignored: a folder left
            // behind should not fail a test that has passed.
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void WriteAssets(LaunchSceneOptions options)
    {
        // Each name is quoted before joining, so two names become "A", "B" and fit straight into
        // the JSON array below.
        string procedures = string.Join(", ", (options.Procedures ?? LaunchProcedures).Select(Quote));
        // With two dollar signs only doubled braces are filled in, and single ones stay as JSON.
        // Paths go through Quote because a backslash has to be escaped, while enum values are
        // written by name between plain quotes.
        WriteAsset("Assets/Launch/Launch.scene.json", $$"""
            {
              "objects": [
                { "name": "Main Camera", "components": [ { "type": "Engine.Camera" } ] },
                {
                  "name": "Framework",
                  "components": [
                    { "type": "Framework.BaseComponent", "fields": {
                        "m_EditorResourceMode": {{Bool(options.EditorResourceMode)}}, "m_EditorLanguage": "{{options.EditorLanguage}}",
                        "m_JsonHelperTypeName": "Client.Shell.TypedJsonHelper", "m_VersionHelperTypeName": "Client.Shell.BuildInfoVersionHelper" } },
                    { "type": "Framework.Event.EventComponent" },
                    { "type": "Framework.Fsm.FsmComponent" },
                    { "type": "Framework.Procedure.ProcedureComponent", "fields": {
                        "m_AvailableProcedureTypeNames": [ {{procedures}} ], "m_EntranceProcedureTypeName": {{Quote(options.Entrance)}} } },
                    { "type": "Framework.Setting.SettingComponent" },
                    { "type": "Framework.Localization.LocalizationComponent", "fields": { "m_LocalizationHelperTypeName": "Client.Shell.JsonLocalizationHelper" } },
                    { "type": "Framework.Sound.SoundComponent", "fields": { "m_SoundGroups": [ { "name": "Music" }, { "name": "Sound" }, { "name": "UISound" } ] } },
                    { "type": "Framework.Download.DownloadComponent" },
                    { "type": "Framework.WebRequest.WebRequestComponent", "fields": { "m_Timeout": 10 } },
                    { "type": "Framework.Resource.ResourceComponent", "fields": {
                        "m_ResourceMode": "{{options.ResourceMode}}", "m_ReadOnlyPath": {{Quote(ReadOnlyPath)}}, "m_ReadWritePath": {{Quote(ReadWritePath)}},
                        "m_UpdateRetryCount": {{options.UpdateRetryCount}} } }
                  ]
                },
                { "name": "GF", "components": [ { "type": "Client.Shell.GF" } ] },
                {
                  "name": "Builtin",
                  "children": [
                    {
                      "name": "BuiltinData",
                      "components": [ { "type": "Client.Shell.BuiltinDataComponent", "fields": {
                          "buildInfo": { "asset": "Assets/Launch/BuildInfo.asset.json" }, "localizationTextAsset": { "asset": "Assets/Launch/Texts.json" } } } ]
                    },
                    {
                      "name": "Splash",
                      "components": [ { "type": "Client.Shell.SplashComponent", "fields": {
                          "enableSplashStartEvent": {{Bool(options.SplashStartEvent)}}, "splashTemplate": { "asset": "Assets/Launch/Splash.template.json" } } } ]
                    },
                    { "name": "HotUpdate", "components": [ { "type": "Client.Launch.HotUpdateComponent" } ] },
                    {
                      "name": "Loading",
                      "components": [ { "type": "Client.Shell.LoadingComponent", "fields": { "loadingFormTemplate": { "asset": "Assets/Launch/LoadingForm.template.json" } } } ]
                    }
                  ]
                }
              ]
            }
            """);
        WriteAsset("Assets/Launch/BuildInfo.asset.json", $$"""
            { "type": "Client.Shell.BuildInfo", "fields": {
                "gameVersion": "1.0.0", "internalGameVersion": 3, "checkVersionUrl": {{Quote(options.CheckVersionUrl)}},
                "windowsAppUrl": "https://store.example/windows", "macOSAppUrl": "https://store.example/mac",
                "iOSAppUrl": "https://store.example/ios", "androidAppUrl": "https://store.example/android" {{options.BuildInfoExtra}} } }
            """);
        WriteAsset("Assets/Launch/Texts.json", Texts);
        WriteAsset("Assets/Launch/Splash.template.json", $$"""
            { "name": "Splash", "components": [ { "type": "Client.Tests.Launch.TestSplash", "fields": { "m_EndAfterFrames": {{options.SplashFrames}} } } ] }
            """);
        // The refs must name the children declared below them, and LoadingFormPart finds Bar and
        // Hint by the same names, so a renamed child has to be changed in all these places.
        WriteAsset("Assets/Launch/LoadingForm.template.json", """
            {
              "name": "LoadingForm",
              "components": [ { "type": "Client.Shell.LoadingForm", "fields": {
                  "progressBar": { "ref": "LoadingForm/Bar" }, "progressText": { "ref": "LoadingForm/Percent" }, "hintText": { "ref": "LoadingForm/Hint" } } } ],
              "children": [
                { "name": "Bar", "components": [ { "type": "Engine.UI.Slider", "fields": { "m_Minimum": 0, "m_Maximum": 1, "m_Value": 0 } } ] },
                { "name": "Percent", "components": [ { "type": "Engine.UI.Text" } ] },
                { "name": "Hint", "components": [ { "type": "Engine.UI.Text" } ] }
              ]
            }
            """);
    }

    /// <summary>The loading bar's value, or NaN while there is no loading form.</summary>
    public float ProgressBarValue => LoadingFormPart<Engine.UI.Slider>("Bar")?.Value ?? float.NaN;

    /// <summary>The loading form's hint, or null while there is no loading form.</summary>
    public string? Hint => LoadingFormPart<Engine.UI.Text>("Hint")?.Value;

    private T? LoadingFormPart<T>(string child)
        where T : class
    {
        // Inactive objects are searched too, so the bar and the hint can be read while the form is
        // hidden. Without a loading component the whole chain gives null.
        LoadingForm? form = FrameworkComponents.Get<LoadingComponent>()?.SceneObject.FindComponentInSubtree<LoadingForm>(includeInactive: true);
        if (form is null)
        {
            return null;
        }
        // Looks at direct children only and stops at the first with the name. If that child lacks
        // the component the result is null, just as when there is no such child, and
        // ProgressBarValue turns it into NaN.
        for (int i = 0; i < form.Transform.ChildCount; i++)
        {
            SceneObject part = form.Transform.GetChild(i).SceneObject;
            if (part.Name == child)
            {
                return part.FindComponent<T>();
            }
        }
        return null;
    }

    private void WriteAsset(string assetPath, string text)
    {
        string path = Path.Combine(AssetRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written as UTF-8 without a byte order mark, so the JSON begins with its first brace. An
        // existing file is replaced.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    // Memory-backed when the machine has it: the launch saves its settings several times, each flushed to disk.
    private static string CreateFolder()
    {
        const string memory = "/dev/shm";
        if (OperatingSystem.IsLinux() && Directory.Exists(memory))
        {
            try
            {
                // The GUID keeps scenes of parallel test processes apart. If the folder cannot be
                // created, the catch lets the method fall through to the ordinary temporary
                // directory.
                return Directory.CreateDirectory(Path.Combine(memory, "launch-scene-" + Guid.NewGuid().ToString("N"))).FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return Directory.CreateTempSubdirectory("launch-scene-").FullName;
    }

    /// <summary>
    /// bool.ToString would give True or False, which JSON does not accept.
    /// </summary>
    private static string Bool(bool value) => value ? "true" : "false";

    /// <summary>
    /// Adds the surrounding quotes as well as the escapes: C:\a becomes "C:\\a". The placeholder in
    /// the template must therefore stand without quotes.
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    private static void CopyFolder(string from, string to)
    {
        // Made up front so that the target exists even when the source holds no files. Subfolders
        // are created only for the files in them, so empty ones are not copied.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target already exists, so the destination has to be a fresh folder.
            File.Copy(file, target);
        }
    }
}
