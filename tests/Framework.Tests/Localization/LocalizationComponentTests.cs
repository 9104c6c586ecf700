using Engine;
using Engine.Assets;
using Framework.Event;
using Framework.Localization;
using Xunit;

namespace Framework.Tests.Localization;

public sealed class LocalizationComponentTests : IDisposable
{
    private readonly string m_PreviousRoot = AssetDatabase.Root;
    private readonly bool m_PreviousEditor = Engine.Application.InEditor;
    private readonly SystemLanguage m_PreviousLanguage = Engine.Application.SystemLanguage;
    private readonly string m_Root = Directory.CreateTempSubdirectory("localization-component-").FullName;
    private readonly HeadlessHost m_Host;
    private readonly List<string> m_Events = [];

    public LocalizationComponentTests()
    {
        // FrameworkEntry is static, so whatever an earlier test left in it is dropped before a new
        // host starts.
        FrameworkEntry.Shutdown();
        Directory.CreateDirectory(Path.Combine(m_Root, "Assets"));
        File.WriteAllText(Path.Combine(m_Root, "Assets", "Dict.txt"), "Title\tHello {0}");
        // Asset names such as Assets/Dict.txt are resolved against this root, so the root is the
        // parent of the Assets folder and not the folder itself.
        AssetDatabase.Root = m_Root;
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        Engine.Application.InEditor = m_PreviousEditor;
        Engine.Application.SystemLanguage = m_PreviousLanguage;
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>A parser chosen by type name in the scene.</summary>
    public sealed class UpperCaseHelper : DefaultLocalizationHelper
    {
        /// <summary>
        /// The whole text is raised to upper case before parsing, so keys change as well as values:
        /// "key\tvalue" is stored as KEY with VALUE.
        /// </summary>
        public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData) =>
            base.ParseData(localizationManager, dictionaryString.ToUpperInvariant(), userData);
    }

    private (LocalizationComponent Localization, EventComponent Events, BaseComponent Base) Create(Action<LocalizationComponent, BaseComponent>? configure = null)
    {
        SceneObject framework = SceneObject.CreateDormant("Framework");
        BaseComponent baseComponent = framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        LocalizationComponent localization = framework.AttachComponent<LocalizationComponent>();
        configure?.Invoke(localization, baseComponent);
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Host.RunFrame();
        events.Subscribe(LoadDictionarySuccessEventArgs.EventId, (_, e) =>
        {
            var s = (LoadDictionarySuccessEventArgs)e;
            m_Events.Add($"success {s.DictionaryAssetName} {s.UserData}");
        });
        events.Subscribe(LoadDictionaryFailureEventArgs.EventId, (_, e) =>
        {
            var f = (LoadDictionaryFailureEventArgs)e;
            m_Events.Add($"failure {f.DictionaryAssetName} {f.UserData}");
        });
        return (localization, events, baseComponent);
    }

    [Fact]
    public void Dictionary_reads_are_reported_through_the_event_pool_at_its_next_dispatch()
    {
        using LogCapture log = new();
        (LocalizationComponent localization, _, _) = Create();
        Assert.Same(localization, FrameworkComponents.Get<LocalizationComponent>());

        localization.ReadData("Assets/Dict.txt", "ud");
        localization.ReadData("Assets/None.txt");
        // The pool holds the events until the next frame, yet the dictionary itself is already
        // usable, as the next line shows.
        Assert.Empty(m_Events);
        Assert.Equal("Hello Ann", localization.GetString("Title", "Ann"));

        m_Host.RunFrame();
        // The second read passed no user data, and null formats as empty text, hence the trailing
        // space.
        Assert.Equal(["success Assets/Dict.txt ud", "failure Assets/None.txt "], m_Events);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "Assets/None.txt"));
    }

    [Fact]
    public void The_default_helper_is_created_under_the_component_and_parses_texts()
    {
        (LocalizationComponent localization, _, _) = Create();
        DefaultLocalizationHelper helper = Assert.IsType<DefaultLocalizationHelper>(localization.LocalizationHelper);
        Assert.Same(localization.Transform, helper.Transform.Parent);
        Assert.Equal("Localization Helper", helper.SceneObject.Name);
        Assert.True(localization.ParseData("A\t1"));
        Assert.Equal("1", localization.GetRawString("A"));
    }

    [Fact]
    public void A_helper_named_by_type_is_used_and_a_wrong_name_is_reported_without_stopping_the_component()
    {
        (LocalizationComponent custom, _, _) = Create((l, _) => l.LocalizationHelperTypeName = typeof(UpperCaseHelper).FullName!);
        Assert.IsType<UpperCaseHelper>(custom.LocalizationHelper);
        Assert.True(custom.ParseData("key\tvalue"));
        Assert.Equal("VALUE", custom.GetRawString("KEY"));

        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        using var host = HeadlessHost.CreateForTests();
        using LogCapture log = new();
        SceneObject framework = new("Framework2");
        framework.SetActive(false);
        framework.AttachComponent<BaseComponent>();
        LocalizationComponent broken = framework.AttachComponent<LocalizationComponent>();
        broken.LocalizationHelperTypeName = "No.Such.Helper";
        framework.SetActive(true);
        Assert.True(log.Has(FrameworkLogLevel.Error, "No.Such.Helper"));
        Assert.True(broken.AddRawString("k", "v"));
        Assert.Throws<FrameworkException>(() => broken.ParseData("k2\tv"));
    }

    [Fact]
    public void The_language_is_the_device_language_unless_the_editor_sets_one_in_editor_resource_mode()
    {
        Engine.Application.SystemLanguage = SystemLanguage.Korean;
        Engine.Application.InEditor = false;
        (LocalizationComponent player, _, _) = Create((_, b) => b.EditorLanguage = Language.Japanese);
        Assert.Equal(Language.Korean, player.Language);

        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Engine.Application.InEditor = true;
        using var host = HeadlessHost.CreateForTests();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>().EditorLanguage = Language.Japanese;
        LocalizationComponent editor = framework.AttachComponent<LocalizationComponent>();
        host.World.ActiveScene.AddRoot(framework);
        host.RunFrame();
        Assert.Equal(Language.Japanese, editor.Language);
        Assert.Equal(Language.Korean, editor.SystemLanguage);
    }
}
