/*
 * Drives one loader through its localization, form and sound interfaces and checks which source
 * answers. The constructor writes similar files under a resources folder and a builtin folder with
 * different contents, so the text or object name that arrives tells its origin. Loads from the
 * resources need frames to run before they answer and count in the resource component; loads from
 * the builtin assets answer inside the call and do not. Callbacks record into two lists that the
 * tests read afterwards.
 */
using Engine;
using Engine.Assets;
using Framework.Event;
using Framework.Localization;
using Framework.Resource;
using Framework.Sound;
using Framework.UI;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>
/// The modules' asset loader over a real resource manager reading loose files: what the resources hold comes from
/// there (answered later, given back there), anything else from the engine's own assets (answered at once).
/// </summary>
public sealed class ResourceAssetLoaderTests : IDisposable
{
    private readonly string m_PreviousRoot = AssetDatabase.Root;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-asset-loader-").FullName;
    private readonly HeadlessHost m_Host;
    private readonly ResourceComponent m_Resource;
    /// <summary>
    /// Called through a cast to one of the asset loader interfaces, which picks the LoadAsset with
    /// that interface's callbacks and arguments.
    /// </summary>
    private readonly ResourceAssetLoader m_Loader;
    /// <summary>
    /// One line per callback, success or failure, in the order they arrive.
    /// </summary>
    private readonly List<string> m_Answers = [];
    /// <summary>
    /// Holds loaded assets only, so after a failure its indices no longer match those of the
    /// answers.
    /// </summary>
    private readonly List<object> m_Assets = [];

    public ResourceAssetLoaderTests()
    {
        FrameworkEntry.Shutdown();
        Write("resources/Assets/Game/Words.json", "{\"hello\":\"from the resources\"}");
        Write("resources/Assets/Game/Form.template.json", "{ \"name\": \"Form\" }");
        Write("builtin/Assets/Launcher/Words.json", "{\"hello\":\"built in\"}");
        Write("builtin/Assets/Launcher/Form.template.json", "{ \"name\": \"Builtin Form\" }");
        // Replaces a static root, which is why the previous value is kept and put back in Dispose.
        AssetDatabase.Root = Path.Combine(m_Folder, "builtin");
        m_Host = HeadlessHost.CreateForTests();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        m_Resource = framework.AttachComponent<ResourceComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Resource.SetEditorResourceMode(true, Path.Combine(m_Folder, "resources"));
        m_Host.RunFrame();
        // Built on the manager module that the resource component also works with, so the
        // component's loaded count shows what this loader holds.
        m_Loader = new ResourceAssetLoader(FrameworkEntry.GetModule<IResourceManager>());
    }

    public void Dispose()
    {
        // The host and the modules close before the root is restored and the folder deleted,
        // because both read files from there.
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void A_dictionary_the_resources_hold_loads_later_as_text_and_goes_back_to_the_resource_manager()
    {
        ((ILocalizationAssetLoader)m_Loader).LoadAsset("Assets/Game/Words.json", DictionaryLoaded, DictionaryFailed, "u");
        // No frame has run yet, so an answer here would mean the callback was called inside the
        // request.
        Assert.Empty(m_Answers);

        m_Host.RunUntil(() => m_Answers.Count > 0, maxFrames: 100, because: "the resource load answered");

        Assert.Equal(["Assets/Game/Words.json TextAsset u"], m_Answers);
        Assert.Equal("{\"hello\":\"from the resources\"}", ((TextAsset)m_Assets[0]).Text);
        Assert.Equal(1, m_Resource.LoadedAssetCount);
        m_Loader.UnloadAsset(m_Assets[0]);
        // The count is read after a frame, by which time the returned asset must be gone from the
        // manager.
        m_Host.RunFrame();
        Assert.Equal(0, m_Resource.LoadedAssetCount);
    }

    [Fact]
    public void What_the_resources_do_not_hold_comes_from_the_builtin_assets_at_once_and_stays_with_them()
    {
        ((ILocalizationAssetLoader)m_Loader).LoadAsset("Assets/Launcher/Words.json", DictionaryLoaded, DictionaryFailed, null);
        ((IUIFormAssetLoader)m_Loader).LoadAsset("Assets/Launcher/Form.template.json", 0,
            (name, asset, duration, userData) => { m_Answers.Add($"{name} {((SceneObject)asset).Name}"); m_Assets.Add(asset); },
            (name, message, userData) => m_Answers.Add("failure " + message), null);
        ((ISoundAssetLoader)m_Loader).LoadAsset("Assets/Launcher/Missing.wav",
            (name, asset, duration, userData) => m_Answers.Add("sound " + name),
            (name, message, userData) => m_Answers.Add($"failure {name}: {message}"), null);

        // No frame runs between the requests and this check, so all three answers must have come
        // during the calls themselves.
        Assert.Equal(3, m_Answers.Count);
        // The line ends in a space because null user data is formatted as nothing.
        Assert.Equal("Assets/Launcher/Words.json TextAsset ", m_Answers[0]);
        Assert.Equal("Assets/Launcher/Form.template.json Builtin Form", m_Answers[1]);
        Assert.StartsWith("failure Assets/Launcher/Missing.wav: Asset 'Assets/Launcher/Missing.wav' not found", m_Answers[2]);
        // Builtin assets go back through the same call, and the manager's count stays 0 since it
        // did not load them.
        m_Loader.UnloadAsset(m_Assets[0]);
        m_Loader.UnloadAsset(m_Assets[1]);
        Assert.Equal(0, m_Resource.LoadedAssetCount);
    }

    [Fact]
    public void A_form_template_the_resources_hold_is_loaded_through_them()
    {
        ((IUIFormAssetLoader)m_Loader).LoadAsset("Assets/Game/Form.template.json", 5,
            (name, asset, duration, userData) => { m_Answers.Add($"{name} {((SceneObject)asset).Name} {userData}"); m_Assets.Add(asset); },
            (name, message, userData) => m_Answers.Add("failure " + message), "form");

        m_Host.RunUntil(() => m_Answers.Count > 0, maxFrames: 100, because: "the resource load answered");

        Assert.Equal(["Assets/Game/Form.template.json Form form"], m_Answers);
        // A count of 1 shows the template came through the resource manager, as a builtin one
        // would leave it at 0.
        Assert.Equal(1, m_Resource.LoadedAssetCount);
    }

    /// <summary>
    /// Records the runtime type name, so the tests also see that a dictionary arrives as a
    /// TextAsset.
    /// </summary>
    private void DictionaryLoaded(string assetName, object asset, float duration, object? userData)
    {
        m_Answers.Add($"{assetName} {asset.GetType().Name} {userData}");
        m_Assets.Add(asset);
    }

    private void DictionaryFailed(string assetName, string errorMessage, object? userData) => m_Answers.Add("failure " + errorMessage);

    private void Write(string relativePath, string text)
    {
        // Creates the folders in between, so callers can name a nested file directly.
        string file = Path.Combine(m_Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
