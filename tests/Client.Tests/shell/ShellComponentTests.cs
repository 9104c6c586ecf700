/*
 * Runs the localization parsers and the sound component in a headless host, reached through the
 * framework's components and not called directly. Create attaches a component to a dormant object,
 * lets the test configure it, and only then adds it to the active scene. The framework modules and
 * the JSON helper are static state, so the constructor resets them and Dispose puts them back or
 * shuts them down.
 */
using Client.Shell;
using Engine;
using Framework;
using Framework.Localization;
using Framework.Setting;
using Framework.Sound;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The helpers as a scene uses them: selected by type name, called through the framework's components.</summary>
public sealed class ShellComponentTests : IDisposable
{
    private static readonly Type s_Anchor;

    /// <summary>
    /// Captured before the constructor installs its own helper; it may be null, and null is then
    /// what Dispose restores.
    /// </summary>
    private readonly IJsonHelper? m_PreviousJson = Utility.Json.JsonHelper;
    private readonly TempFolder m_Temp = new();
    private readonly HeadlessHost m_Host;
    private readonly CapturedLogs m_Logs = new();

    static ShellComponentTests()
    {
        // The framework's type lookup sees only assemblies loaded when it first looks.
        s_Anchor = typeof(XmlLocalizationHelper);
        // Must follow the typeof above, which makes sure the parsers' assembly is loaded.
        Utility.Assembly.TakeSnapshot();
    }

    public ShellComponentTests()
    {
        // Drops modules an earlier test may have left, before this test's host is made.
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
        Utility.Json.SetJsonHelper(new TypedJsonHelper());
    }

    public void Dispose()
    {
        m_Logs.Dispose();
        // The host goes before the framework shuts down, so the modules still exist while the
        // scene is torn down.
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Utility.Json.SetJsonHelper(m_PreviousJson);
        m_Temp.Dispose();
    }

    [Theory]
    [InlineData(typeof(XmlLocalizationHelper), """<Dictionaries><Dictionary Language="English"><String Key="NotReachable.Title" Value="No network" /><String Key="UpdateResourceDataNetwork.Message" Value="Download {0}?" /></Dictionary></Dictionaries>""")]
    [InlineData(typeof(JsonLocalizationHelper), """{"NotReachable.Title":"No network","UpdateResourceDataNetwork.Message":"Download {0}?"}""")]
    public void Parser_named_by_the_scene_fills_the_component_and_GetText_falls_back_to_the_key(Type parser, string text)
    {
        LocalizationComponent localization = Create<LocalizationComponent>(c => c.LocalizationHelperTypeName = parser.FullName!);
        localization.Language = Framework.Localization.Language.English;

        Assert.IsType(parser, localization.LocalizationHelper);
        Assert.True(localization.ParseData(text));

        Assert.Equal("No network", localization.GetText("NotReachable.Title"));
        Assert.Equal("Download 12 MB?", localization.GetText("UpdateResourceDataNetwork.Message", "12 MB"));
        Assert.Equal("NotReachable.Tips", localization.GetText("NotReachable.Tips"));
        Assert.Equal("NotReachable.Tips", localization.GetText("NotReachable.Tips", "x"));
        Assert.Same(s_Anchor.Assembly, parser.Assembly);
    }

    [Fact]
    public void Sound_component_applies_and_stores_group_settings()
    {
        // Points the settings at the temporary folder before the sound component stores anything.
        FrameworkEntry.GetModule<ISettingManager>().SetSettingHelper(new DefaultSettingHelper(m_Temp.Path));
        SoundComponent sound = Create<SoundComponent>(_ => { });
        sound.AddSoundGroup("Music", 0);

        sound.Mute("Music", true);
        sound.SetVolume("Music", 0.3f);
        sound.Mute("Voice", true);

        Assert.True(sound.IsMuted("Music"));
        Assert.Equal(0.3f, sound.GetVolume("Music"));
        // No "Voice" group was added, so this call and the earlier Mute log a warning each. An
        // unknown group reads as muted, and an empty name as volume 0.
        Assert.True(sound.IsMuted("Voice"));
        Assert.Equal(0f, sound.GetVolume(""));
        // A second helper on the same folder reads what reached the disk. The defaults passed
        // below differ from the expected values, so a missing key fails the test.
        var saved = new DefaultSettingHelper(m_Temp.Path);
        Assert.True(saved.Load());
        Assert.True(saved.GetBool("Setting.MusicMuted", false));
        Assert.Equal(0.3f, saved.GetFloat("Setting.MusicVolume", 1f));
        Assert.Equal(["Sound group 'Voice' is invalid.", "Sound group 'Voice' is invalid.", "Sound group is invalid."], m_Logs.FrameworkLines(FrameworkLogLevel.Warning));
    }

    private T Create<T>(Action<T> configure)
        where T : Component
    {
        // Dormant until configured, so the component does not come to life with its default
        // fields.
        SceneObject holder = SceneObject.CreateDormant(typeof(T).Name);
        T component = holder.AttachComponent<T>();
        configure(component);
        m_Host.World.ActiveScene.AddRoot(holder);
        return component;
    }
}
