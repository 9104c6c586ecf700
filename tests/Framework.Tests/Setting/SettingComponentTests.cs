/*
 * Exercises setting storage across simulated runs of an application. A test writes through one
 * SettingComponent, calls Restart to tear down the host and the framework, then reads through a
 * newly created component. Both runs share a folder unique to the test instance, so a value can
 * only carry over by way of the disk.
 */
using Engine;
using Framework;
using Framework.Setting;
using Xunit;

namespace Framework.Tests.Setting;

public sealed class SettingComponentTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "setting-component-tests-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost m_Host;

    public SettingComponentTests()
    {
        // Static framework state from an earlier test is dropped first, and the path is set before
        // a settings component exists, so its start-up load looks in this test's folder.
        FrameworkEntry.Shutdown();
        Engine.Application.PersistentPath = m_Folder;
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        // The constructor only names the folder. It exists once a save or a test has created it,
        // and deleting a missing directory would throw.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    private static SettingComponent CreateSettings() => new SceneObject("Framework", typeof(BaseComponent), typeof(SettingComponent)).FindComponent<SettingComponent>()!;

    private void Restart()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    [Fact]
    public void Settings_saved_in_one_run_are_read_in_the_next_from_the_persistent_data_folder()
    {
        SettingComponent settings = CreateSettings();
        settings.SetString("Setting.Language", "English");
        settings.SetFloat("Setting.MusicVolume", 0.25f);
        Assert.True(settings.Save());
        Assert.True(File.Exists(Path.Combine(m_Folder, DefaultSettingHelper.DefaultFileName)));

        Restart();
        SettingComponent again = CreateSettings();
        Assert.Equal("English", again.GetString("Setting.Language"));
        // The fallback of 1 differs from the stored 0.25, so a lost value would show.
        Assert.Equal(0.25f, again.GetFloat("Setting.MusicVolume", 1f));
        Assert.False(again.GetBool("Setting.MusicMuted", false));
    }

    [Fact]
    public void A_corrupt_file_at_start_up_is_kept_aside_and_the_store_runs_on_defaults()
    {
        using LogCapture log = new();
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(Path.Combine(m_Folder, DefaultSettingHelper.DefaultFileName), "{ not json");

        SettingComponent settings = CreateSettings();
        Assert.Equal(0, settings.Count);
        Assert.Single(Directory.GetFiles(m_Folder, DefaultSettingHelper.DefaultFileName + ".corrupt-*"));
        settings.SetBool("Setting.SoundMuted", true);
        Assert.True(settings.Save());

        Restart();
        Assert.True(CreateSettings().GetBool("Setting.SoundMuted"));
    }
}
