/*
 * Exercises muting and volume on a SoundManager made by hand, checking both the live group and the
 * settings file in a temporary folder. The setters change the group and also store a value under a
 * key made from the group's name, such as "Setting.MusicVolume"; the getters read the group alone.
 * The setting manager comes from the static FrameworkEntry, so it is shut down before and after
 * each test, and its helper must be set before a setter runs.
 */
using Client.Shell;
using Framework;
using Framework.Setting;
using Framework.Sound;
using Xunit;

namespace Client.Tests.Shell;

public sealed class SoundExtensionTests : IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly CapturedLogs m_Logs = new();
    private readonly SoundManager m_Sound = new();

    public SoundExtensionTests()
    {
        // Discards a setting manager left by another test, so that the stored count can be
        // expected to start at zero.
        FrameworkEntry.Shutdown();
        FrameworkEntry.GetModule<ISettingManager>().SetSettingHelper(new DefaultSettingHelper(m_Temp.Path));
        m_Sound.AddSoundGroup("Music", 0);
        m_Sound.AddSoundGroup("UISound", 0);
    }

    public void Dispose()
    {
        FrameworkEntry.Shutdown();
        m_Logs.Dispose();
        m_Temp.Dispose();
    }

    [Fact]
    public void Mute_and_volume_reach_the_group_and_the_saved_settings_file()
    {
        m_Sound.Mute("Music", true);
        // Volumes outside 0 to 1 are kept as given: 1.7 and -0.25 reach both the group and the
        // file without clamping.
        m_Sound.SetVolume("Music", 1.7f);
        m_Sound.SetVolume("UISound", -0.25f);

        Assert.True(m_Sound.GetSoundGroup("Music")!.Mute);
        Assert.True(m_Sound.IsMuted("Music"));
        Assert.Equal(1.7f, m_Sound.GetVolume("Music"));
        Assert.Equal(-0.25f, m_Sound.GetSoundGroup("UISound")!.Volume);
        ISettingHelper saved = Saved();
        Assert.True(saved.GetBool("Setting.MusicMuted", false));
        Assert.Equal(1.7f, saved.GetFloat("Setting.MusicVolume", 0f));
        Assert.Equal(-0.25f, saved.GetFloat("Setting.UISoundVolume", 0f));
        // Setting the volume stores the volume alone; the mute key appears only once Mute is
        // called.
        Assert.False(saved.HasSetting("Setting.UISoundMuted"));

        m_Sound.Mute("Music", false);
        Assert.False(m_Sound.IsMuted("Music"));
        // The fallback is the opposite of the expected value, so a missing entry would fail the
        // test.
        Assert.False(Saved().GetBool("Setting.MusicMuted", true));
        Assert.Empty(m_Logs.FrameworkLines(FrameworkLogLevel.Warning));
    }

    [Fact]
    public void Reads_come_from_the_group_not_the_settings()
    {
        // The stored setting and the group are made to disagree, and the group wins.
        FrameworkEntry.GetModule<ISettingManager>().SetBool("Setting.MusicMuted", true);
        m_Sound.GetSoundGroup("Music")!.Volume = 0.4f;

        Assert.False(m_Sound.IsMuted("Music"));
        Assert.Equal(0.4f, m_Sound.GetVolume("Music"));
    }

    /// <summary>
    /// Group names are matched with case, so "music" does not find "Music". Null and empty share
    /// one message. Each of the four calls logs its own warning, and the reads answer muted and 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Sound group is invalid.")]
    [InlineData("", "Sound group is invalid.")]
    [InlineData("Voice", "Sound group 'Voice' is invalid.")]
    [InlineData("music", "Sound group 'music' is invalid.")]
    public void Bad_group_names_warn_change_nothing_and_read_as_muted_silence(string? name, string warning)
    {
        m_Sound.Mute(name!, true);
        m_Sound.SetVolume(name!, 0.5f);
        bool muted = m_Sound.IsMuted(name!);
        float volume = m_Sound.GetVolume(name!);

        Assert.True(muted);
        Assert.Equal(0f, volume);
        Assert.Equal([warning, warning, warning, warning], m_Logs.FrameworkLines(FrameworkLogLevel.Warning));
        Assert.Equal(0, FrameworkEntry.GetModule<ISettingManager>().Count);
        Assert.False(File.Exists(m_Temp.Combine(DefaultSettingHelper.DefaultFileName)));
        Assert.False(m_Sound.GetSoundGroup("Music")!.Mute);
    }

    /// <summary>
    /// The group keeps its starting volume of 1 and no setting is written. The single warning comes
    /// from SetVolume, as reading a valid group logs nothing.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_volume_that_is_no_number_is_refused_and_not_stored(float volume)
    {
        m_Sound.SetVolume("Music", volume);

        Assert.Equal(1f, m_Sound.GetVolume("Music"));
        Assert.Single(m_Logs.FrameworkLines(FrameworkLogLevel.Warning));
        Assert.False(FrameworkEntry.GetModule<ISettingManager>().HasSetting("Setting.MusicVolume"));
    }

    /// <summary>
    /// Loads the file through a new helper, bypassing the manager's copy in memory. It fails if
    /// nothing has been saved yet.
    /// </summary>
    private ISettingHelper Saved()
    {
        var helper = new DefaultSettingHelper(m_Temp.Path);
        Assert.True(helper.Load());
        return helper;
    }
}
