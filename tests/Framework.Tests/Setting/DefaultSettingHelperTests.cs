/*
 * Exercises DefaultSettingHelper, which holds named settings in memory and reads and writes them
 * as one JSON file. Most tests save with one helper and load with a second on the same folder, so
 * what they compare has passed through the disk. A save goes by way of a temporary file beside the
 * real one, and an unreadable file is moved aside under a new name; the tests check both by
 * looking at the folder's contents. LogCapture shows which failures are reported by log and return
 * value instead of by an exception.
 */
using System.Text;
using Framework;
using Framework.Setting;
using Xunit;

namespace Framework.Tests.Setting;

public sealed class DefaultSettingHelperTests : IDisposable
{
    /// <summary>
    /// Only a unique path; the folder is not created here, and a test that never writes leaves
    /// none, which is why Dispose checks first.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void Values_of_every_kind_round_trip_through_the_file()
    {
        DefaultSettingHelper helper = new(m_Folder);
        // No file exists yet, and that counts as a successful load with no settings.
        Assert.True(helper.Load());
        helper.SetBool("Setting.MusicMuted", true);
        helper.SetInt("Setting.QuitAppTime", -42);
        // 0.1 has no exact binary form, and the value is compared below without tolerance, so the
        // written text must give back exactly the same float.
        helper.SetFloat("Setting.MusicVolume", 0.1f);
        helper.SetString("Setting.Language", "Japanese \"quoted\" \u65e5\u672c");
        Assert.True(helper.Save());

        DefaultSettingHelper reloaded = new(m_Folder);
        Assert.True(reloaded.Load());
        Assert.True(reloaded.GetBool("Setting.MusicMuted", false));
        Assert.Equal(-42, reloaded.GetInt("Setting.QuitAppTime", 0));
        Assert.Equal(0.1f, reloaded.GetFloat("Setting.MusicVolume", 1f));
        Assert.Equal("Japanese \"quoted\" \u65e5\u672c", reloaded.GetString("Setting.Language", null));
        // Names come back sorted, not in the order they were set, which was MusicMuted,
        // QuitAppTime, MusicVolume, Language.
        Assert.Equal(["Setting.Language", "Setting.MusicMuted", "Setting.MusicVolume", "Setting.QuitAppTime"], reloaded.GetAllSettingNames());
        Assert.False(File.Exists(reloaded.FilePath + ".tmp"));
    }

    [Fact]
    public void Absent_and_mistyped_values_give_the_default()
    {
        using LogCapture log = new();
        DefaultSettingHelper helper = new(m_Folder);
        helper.SetString("text", "not a number");
        // The stored text does not parse as a number, so the caller's default is returned and a
        // warning names the setting; nothing is thrown.
        Assert.Equal(7, helper.GetInt("text", 7));
        Assert.Equal(1f, helper.GetFloat("text", 1f));
        Assert.True(helper.GetBool("missing", true));
        Assert.Null(helper.GetString("missing", null));
        Assert.True(log.Has(FrameworkLogLevel.Warning, "text"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        DefaultSettingHelper helper = new(m_Folder);
        helper.SetInt("a", 1);
        Assert.True(helper.Save());
        // A crash mid-save leaves a temporary file beside the real one; it is ignored and overwritten.
        File.WriteAllText(helper.FilePath + ".tmp", "half written");
        helper.SetInt("a", 2);
        Assert.True(helper.Save());

        // Lists the whole folder, so a leftover of any name would fail the test, not just the
        // planted temporary file.
        Assert.Equal([helper.FilePath], Directory.GetFiles(m_Folder));
        DefaultSettingHelper reloaded = new(m_Folder);
        reloaded.Load();
        Assert.Equal(2, reloaded.GetInt("a", 0));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_file_whole()
    {
        using LogCapture log = new();
        DefaultSettingHelper helper = new(m_Folder);
        helper.SetInt("a", 1);
        Assert.True(helper.Save());
        // A directory where the temporary file would go makes the write fail before the rename.
        Directory.CreateDirectory(helper.FilePath + ".tmp");
        helper.SetInt("a", 2);
        // The failure is reported by the return value and the log. The new value 2 never reaches
        // the disk, so the reload below finds 1.
        Assert.False(helper.Save());
        Assert.True(log.Has(FrameworkLogLevel.Error, helper.FilePath));

        DefaultSettingHelper reloaded = new(m_Folder);
        Assert.True(reloaded.Load());
        Assert.Equal(1, reloaded.GetInt("a", 0));
    }

    /// <summary>
    /// The rows fail at different depths, among them JSON that is never closed, an array as the
    /// root, version 99, an object as a setting's value and a missing settings object.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"version\":1,\"settings\":{\"a\":\"1\""),
        Encoding.UTF8.GetBytes("[1,2,3]"),
        Encoding.UTF8.GetBytes("{\"version\":99,\"settings\":{}}"),
        Encoding.UTF8.GetBytes("{\"version\":1,\"settings\":{\"a\":{\"nested\":1}}}"),
        Encoding.UTF8.GetBytes("{\"version\":1}"),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B },
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_replaced_by_defaults(byte[] content)
    {
        using LogCapture log = new();
        Directory.CreateDirectory(m_Folder);
        DefaultSettingHelper helper = new(m_Folder);
        File.WriteAllBytes(helper.FilePath, content);
        // A copy kept from an earlier failure: the new one must get a name of its own and not
        // overwrite it.
        string earlierCopy = helper.FilePath + ".corrupt-earlier";
        File.WriteAllText(earlierCopy, "kept");

        Assert.False(helper.Load());
        Assert.Equal(0, helper.Count);
        Assert.True(log.Has(FrameworkLogLevel.Error, "corrupt"));

        string[] asides = Directory.GetFiles(m_Folder, DefaultSettingHelper.DefaultFileName + ".corrupt-*");
        // The earlier copy and the one just set aside.
        Assert.Equal(2, asides.Length);
        string aside = Assert.Single(asides, f => f != earlierCopy);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal("kept", File.ReadAllText(earlierCopy));
        // The corrupt file was moved, not copied, so the next save starts from a free name.
        Assert.False(File.Exists(helper.FilePath));

        helper.SetBool("fresh", true);
        Assert.True(helper.Save());
        DefaultSettingHelper reloaded = new(m_Folder);
        Assert.True(reloaded.Load());
        Assert.True(reloaded.GetBool("fresh", false));
    }

    [Fact]
    public void Hand_edited_plain_numbers_and_booleans_are_read()
    {
        Directory.CreateDirectory(m_Folder);
        DefaultSettingHelper helper = new(m_Folder);
        // Starts with a byte order mark, as some editors write, and has bare numbers and booleans
        // where other content here has quoted text; both must be accepted.
        File.WriteAllText(helper.FilePath, "\uFEFF{\"version\":1,\"settings\":{\"n\":12,\"b\":true,\"f\":0.5}}");
        Assert.True(helper.Load());
        Assert.Equal((12, true, 0.5f), (helper.GetInt("n", 0), helper.GetBool("b", false), helper.GetFloat("f", 0f)));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/file.json")]
    [InlineData("..")]
    [InlineData("")]
    public void File_names_that_leave_the_folder_are_refused(string fileName)
    {
        // The constructor itself throws, so a bad name is caught before anything is loaded or
        // saved.
        Assert.Throws<FrameworkException>(() => new DefaultSettingHelper(m_Folder, fileName));
    }
}
