using System.Security.Cryptography;
using System.Text;
using Client.Launch;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Assets;
using Engine.SceneFiles;
using Engine.UI;
using Framework;
using Framework.Procedure;
using Platform.Analytics;
using Platform.HotUpdate;
using Platform.Security;

namespace Client.Tests.Launch;

/// <summary>What a <see cref="HotUpdateScene"/> is built with.</summary>
internal sealed class HotUpdateSceneOptions
{
    /// <summary>
    /// The read-only folder to use (for example the staged package output, in package mode); null for a new empty one,
    /// with modules as loose files under the asset root (editor resource mode).
    /// </summary>
    public string? PackageDirectory { get; init; }

    /// <summary>The read-write folder to use; null for a new empty one.</summary>
    public string? ReadWritePath { get; init; }

    /// <summary>Full names of the available procedures; none builds no procedure machine.</summary>
    public string[] Procedures { get; init; } = [];

    public string Entrance { get; init; } = typeof(ProcedureLoadHotUpdate).FullName!;

    public string HomologousImageMode { get; init; } = "SuperSet";

    /// <summary>Whether the splash ends at its first frame (the loading form is then up from the start) or waits for <see cref="ManualSplash.EndLive"/>.</summary>
    public bool SplashEndsAtOnce { get; init; }

    /// <summary>Whether the component's object sits under a parent object (as the launcher scene has it) or at the root.</summary>
    public bool ComponentUnderParent { get; init; } = true;
}

/// <summary>
/// A headless scene for loading game logic: the framework components the hot-update loading uses, <c>GF</c>, a splash
/// that ends when the test says, a loading form and the <see cref="HotUpdateComponent"/> on an object "Loader" under
/// "Builtin". Modules, lists and the signed manifest are written as loose files under the asset root (editor resource
/// mode), signed with the scene's own trusted key, whose public half is in the read-only folder; or the scene reads a
/// built package output. Disposing puts every process-wide value back.
/// </summary>
internal sealed class HotUpdateScene : IDisposable
{
    private readonly string m_PreviousAssetRoot = AssetDatabase.Root;
    private readonly string m_PreviousPackagedReadOnly = Application.PackagedReadOnlyPath;
    private readonly string m_PreviousPersistent = Application.PersistentPath;
    private readonly bool m_PreviousIsEditor = Application.InEditor;
    private readonly IJsonHelper? m_PreviousJson = Utility.Json.JsonHelper;
    private readonly string m_Folder;
    private readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly List<float> m_Progress = [];

    public HotUpdateScene(HotUpdateSceneOptions? options = null)
    {
        options ??= new HotUpdateSceneOptions();
        FrameworkEntry.Shutdown();
        HotUpdateProbe.Reset();
        ManualSplash.EndOnFirstFrame = options.SplashEndsAtOnce;
        m_Folder = Directory.CreateTempSubdirectory("hotupdate-scene-").FullName;
        AssetRoot = Path.Combine(m_Folder, "content");
        ReadOnlyPath = options.PackageDirectory ?? Path.Combine(m_Folder, "readonly");
        ReadWritePath = options.ReadWritePath ?? Path.Combine(m_Folder, "readwrite");
        string persistent = Path.Combine(m_Folder, "persistent");
        Directory.CreateDirectory(ReadOnlyPath);
        Directory.CreateDirectory(persistent);
        if (options.PackageDirectory is null)
        {
            File.WriteAllText(Path.Combine(ReadOnlyPath, ModuleManifest.PublicKeyFileName), m_Key.ExportSubjectPublicKeyInfoPem() + "\n");
        }
        WriteScene(options);

        Logs = new CapturedLogs();
        AnalyticsClient.Shared.Start(persistent);
        AnalyticsClient.Shared.ClearRecordedEvents();
        Application.PackagedReadOnlyPath = ReadOnlyPath;
        Application.PersistentPath = persistent;
        Application.InEditor = false;
        AssetDatabase.Root = AssetRoot;
        Host = HeadlessHost.CreateForTests();
        SceneLoader.LoadScene("Assets/Test/HotUpdate.scene.json");
        Component.Runtime = Runtime;
        if (options.PackageDirectory is null)
        {
            // Loose files without the editor host: the code check applies, since the modules come from resources.
            FrameworkComponents.Get<Framework.Resource.ResourceComponent>()!.SetEditorResourceMode(true, AssetRoot);
        }
    }

    public HeadlessHost Host { get; }

    public CapturedLogs Logs { get; }

    /// <summary>A runtime of the scene's own, so registrations of one test do not meet another's.</summary>
    public HotUpdateRuntime Runtime { get; } = new();

    public string AssetRoot { get; }

    public string ReadOnlyPath { get; }

    public string ReadWritePath { get; }

    public HotUpdateComponent Component => FrameworkComponents.Get<HotUpdateComponent>()!;

    public ProcedureBase? Current => FrameworkComponents.Get<ProcedureComponent>()?.CurrentProcedure;

    /// <summary>Names of the design events sent since the scene was built.</summary>
    public string[] DesignEvents => AnalyticsClient.Shared.RecordedEvents.Select(e => e.Name).ToArray();

    /// <summary>Every distinct value the loading bar showed, in order, as seen by <see cref="RunFrames"/> and <see cref="RunUntil"/>.</summary>
    public IReadOnlyList<float> Progress => m_Progress;

    /// <summary>The loading form's hint text, or null without a form.</summary>
    public string? Hint => FormPart<Text>("Hint")?.Value;

    public string[] Lines(FrameworkLogLevel level) => Logs.FrameworkLines(level);

    /// <summary>Error lines about module loading and entering the game.</summary>
    public string[] Failures => Lines(FrameworkLogLevel.Error).Where(l => l.StartsWith("Failed to", StringComparison.Ordinal)).ToArray();

    /// <summary>Fails the test with every failure line when there is one.</summary>
    public void AssertNoFailures(string? hint = null)
    {
        string[] failures = Failures;
        if (failures.Length > 0)
        {
            Xunit.Assert.Fail(string.Join(Environment.NewLine, failures) + (hint is null ? string.Empty : Environment.NewLine + hint));
        }
    }

    /// <summary>Writes a module image as the loose asset of its kind: "Metadata" or "HotUpdate".</summary>
    public string WriteModule(string kind, string name, byte[] image)
    {
        string asset = $"Assets/GameMain/Dlls/{kind}/{name}.bytes";
        WriteAsset(asset, image);
        return asset;
    }

    /// <summary>Writes a module list ("Metadata" or "HotUpdate") with the given text.</summary>
    public void WriteList(string kind, string text)
    {
        string file = kind == "Metadata" ? Constant.HotUpdate.MetadataListFilePath : Constant.HotUpdate.ListFilePath;
        WriteAsset(file, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Signs a manifest of the given module assets (by default every loose module written so far) with
    /// <paramref name="key"/> (by default the trusted key) and writes it with its signature as loose assets.
    /// </summary>
    public void Sign(IEnumerable<string>? assets = null, ECDsa? key = null, int resourceVersion = 0, IEnumerable<string>? lists = null)
    {
        string root = Path.Combine(AssetRoot, "Assets", "GameMain", "Dlls");
        IEnumerable<string> names = assets ?? (Directory.Exists(root)
            ? Directory.GetFiles(root, "*.bytes", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(AssetRoot, f).Replace('\\', '/'))
            : []);
        // By default both module lists as they are now, when written.
        IEnumerable<string> listNames = lists ?? new[] { Constant.HotUpdate.MetadataListFilePath, Constant.HotUpdate.ListFilePath }.Where(l => File.Exists(Path.Combine(AssetRoot, l)));
        var images = names.Select(n => new KeyValuePair<string, byte[]>(n, File.ReadAllBytes(Path.Combine(AssetRoot, n)))).ToList();
        var listBytes = listNames.Select(n => new KeyValuePair<string, byte[]>(n, File.ReadAllBytes(Path.Combine(AssetRoot, n)))).ToList();
        byte[] manifest = ModuleManifest.Create(images, resourceVersion, listBytes).ToBytes();
        WriteAsset(HotUpdateComponent.ManifestAssetName, manifest);
        WriteAsset(HotUpdateComponent.SignatureAssetName, (key ?? m_Key).SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    public void WriteAsset(string assetName, byte[] bytes)
    {
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
            Observe();
        }
    }

    public void RunUntil(Func<bool> condition, string because, int maxFrames = 600) =>
        Host.RunUntil(() => { Observe(); return condition(); }, maxFrames, TimeSpan.FromSeconds(20), because, Describe);

    /// <summary>Runs frames until <paramref name="task"/> has ended.</summary>
    public void Await(Task task, string because) => RunUntil(() => task.IsCompleted, because);

    public string Describe()
    {
        string[] lines = Logs.FrameworkEntries.TakeLast(8).Select(l => l.Level + ": " + l.Message.Split('\n')[0]).ToArray();
        return $"procedure {Current?.GetType().Name ?? "(none)"}; last lines: {string.Join(" | ", lines)}";
    }

    public void Dispose()
    {
        Host.Dispose();
        FrameworkEntry.Shutdown();
        Logs.Dispose();
        AssetDatabase.Root = m_PreviousAssetRoot;
        Application.PackagedReadOnlyPath = m_PreviousPackagedReadOnly;
        Application.PersistentPath = m_PreviousPersistent;
        Application.InEditor = m_PreviousIsEditor;
        Utility.Json.SetJsonHelper(m_PreviousJson);
        HotUpdateProbe.Reset();
        ManualSplash.EndOnFirstFrame = false;
        m_Key.Dispose();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Observe()
    {
        Slider? bar = FormPart<Slider>("Bar");
        if (bar is not null && EngineObject.IsAlive(bar) && (m_Progress.Count == 0 || m_Progress[^1] != bar.Value))
        {
            m_Progress.Add(bar.Value);
        }
    }

    private static T? FormPart<T>(string child)
        where T : class
    {
        LoadingForm? form = FrameworkComponents.Get<LoadingComponent>()?.SceneObject.FindComponentInSubtree<LoadingForm>(includeInactive: true);
        if (form is null)
        {
            return null;
        }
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

    private void WriteScene(HotUpdateSceneOptions options)
    {
        string procedures = options.Procedures.Length == 0
            ? string.Empty
            : ",\n{ \"type\": \"Framework.Procedure.ProcedureComponent\", \"fields\": { \"m_AvailableProcedureTypeNames\": [ "
                + string.Join(", ", options.Procedures.Select(Quote)) + " ], \"m_EntranceProcedureTypeName\": " + Quote(options.Entrance) + " } }";
        string loader = $$"""{ "name": "Loader", "components": [ { "type": "Client.Launch.HotUpdateComponent", "fields": { "homologousImageMode": "{{options.HomologousImageMode}}" } } ] }""";
        WriteText("Assets/Test/HotUpdate.scene.json", $$"""
            {
              "objects": [
                { "name": "Main Camera", "components": [ { "type": "Engine.Camera" } ] },
                {
                  "name": "Framework",
                  "components": [
                    { "type": "Framework.BaseComponent", "fields": { "m_JsonHelperTypeName": "Client.Shell.TypedJsonHelper" } },
                    { "type": "Framework.Event.EventComponent" },
                    { "type": "Framework.Fsm.FsmComponent" },
                    { "type": "Framework.Resource.ResourceComponent", "fields": {
                        "m_ResourceMode": "Package", "m_ReadOnlyPath": {{Quote(ReadOnlyPath)}}, "m_ReadWritePath": {{Quote(ReadWritePath)}} } }{{procedures}}
                  ]
                },
                { "name": "GF", "components": [ { "type": "Client.Shell.GF" } ] },
                {{(options.ComponentUnderParent ? string.Empty : loader + ",")}}
                {
                  "name": "Builtin",
                  "children": [
                    { "name": "BuiltinData", "components": [ { "type": "Client.Shell.BuiltinDataComponent" } ] },
                    {
                      "name": "Splash",
                      "components": [ { "type": "Client.Shell.SplashComponent", "fields": {
                          "splashTemplate": { "asset": "Assets/Test/Splash.template.json" }, "m_StartTimeout": 0, "m_ShowOnStart": true } } ]
                    },
                    {
                      "name": "Loading",
                      "components": [ { "type": "Client.Shell.LoadingComponent", "fields": { "loadingFormTemplate": { "asset": "Assets/Test/LoadingForm.template.json" } } } ]
                    }{{(options.ComponentUnderParent ? "," + loader : string.Empty)}}
                  ]
                }
              ]
            }
            """);
        WriteText("Assets/Test/Splash.template.json", """{ "name": "Splash", "components": [ { "type": "Client.Tests.Launch.ManualSplash" } ] }""");
        WriteText("Assets/Test/LoadingForm.template.json", """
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

    private void WriteText(string assetPath, string text) => WriteAsset(assetPath, new UTF8Encoding(false).GetBytes(text));

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
