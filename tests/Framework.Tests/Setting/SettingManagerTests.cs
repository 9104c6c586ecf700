/*
 * Drives ISettingManager through FrameworkEntry without a scene, using a DefaultSettingHelper on a
 * unique temp folder. The constructor gets a fresh module that has no helper yet, so a test that
 * needs storage must call SetSettingHelper first. The JSON hook is static, so its previous value
 * is kept when the test object is built and put back in Dispose.
 */
using System.Text.Json;
using Framework;
using Framework.Setting;
using Xunit;

namespace Framework.Tests.Setting;

public sealed class SettingManagerTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "setting-manager-tests-" + Guid.NewGuid().ToString("N"));
    private readonly IJsonHelper? m_PreviousJson = Utility.Json.JsonHelper;
    private readonly ISettingManager m_Settings;

    public SettingManagerTests()
    {
        FrameworkEntry.Shutdown();
        m_Settings = FrameworkEntry.GetModule<ISettingManager>();
    }

    public void Dispose()
    {
        // Shutdown saves pending changes, so it has to run before the folder is deleted; the other
        // way round it could write the folder again.
        FrameworkEntry.Shutdown();
        Utility.Json.SetJsonHelper(m_PreviousJson);
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>
    /// A record compares by value, so an instance read back from JSON equals the one that was
    /// stored.
    /// </summary>
    public sealed record Account(string Name, int Level);

    private sealed class Json : IJsonHelper
    {
        public string ToJson(object? obj) => JsonSerializer.Serialize(obj);

        public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json);

        public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType);
    }

    [Fact]
    public void Has_get_set_and_remove_with_defaults_and_objects_through_the_json_hook()
    {
        // SetObject and GetObject convert through this hook, so it is installed before either is
        // used.
        Utility.Json.SetJsonHelper(new Json());
        m_Settings.SetSettingHelper(new DefaultSettingHelper(m_Folder));
        // Load returns true even though nothing has been saved in the folder yet.
        Assert.True(m_Settings.Load());

        Assert.False(m_Settings.HasSetting("Setting.Language"));
        Assert.Equal("English", m_Settings.GetString("Setting.Language", "English"));
        Assert.Equal(1f, m_Settings.GetFloat("Setting.SoundVolume", 1f));
        m_Settings.SetString("Setting.Language", "Korean");
        m_Settings.SetObject("Account", new Account("a", 3));
        Assert.Equal(new Account("a", 3), m_Settings.GetObject<Account>("Account"));
        Assert.Equal(new Account("a", 3), m_Settings.GetObject(typeof(Account), "Account"));
        Assert.Null(m_Settings.GetObject<Account>("NoAccount"));
        Assert.True(m_Settings.Save());

        Assert.True(m_Settings.RemoveSetting("Setting.Language"));
        // The second removal finds no entry and answers false instead of throwing.
        Assert.False(m_Settings.RemoveSetting("Setting.Language"));
        m_Settings.RemoveAllSettings();
        Assert.Equal(0, m_Settings.Count);

        // The removals above changed only memory. Load brings back the last saved state, so the
        // language is "Korean" again, not missing.
        Assert.True(m_Settings.Load());
        Assert.Equal("Korean", m_Settings.GetString("Setting.Language"));
        Assert.Throws<FrameworkException>(() => m_Settings.HasSetting(""));
    }

    [Fact]
    public void Shutdown_saves_what_changed_since_the_last_save()
    {
        m_Settings.SetSettingHelper(new DefaultSettingHelper(m_Folder));
        m_Settings.SetBool("Setting.SoundMuted", true);
        FrameworkEntry.Shutdown();

        // A separate helper reads the folder directly, so the value must have reached the disk
        // through Shutdown, as the test never calls Save.
        DefaultSettingHelper reloaded = new(m_Folder);
        Assert.True(reloaded.Load());
        Assert.True(reloaded.GetBool("Setting.SoundMuted", false));
    }

    [Fact]
    public void Use_without_a_helper_raises_the_framework_exception()
    {
        // The constructor sets no helper, so even a plain read with a valid name raises.
        Assert.Throws<FrameworkException>(() => m_Settings.GetBool("x"));
        Assert.Throws<FrameworkException>(() => m_Settings.SetSettingHelper(null!));
    }
}
