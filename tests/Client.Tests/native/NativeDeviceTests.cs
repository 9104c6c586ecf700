using Client.Native;
using Client.Tests.Shell;
using Engine;
using Engine.JavaBridge;
using Xunit;

namespace Client.Tests.Native;

public sealed class NativeDeviceTests : IDisposable
{
    private readonly RunningPlatform m_PreviousPlatform = Application.RunningPlatform;
    private readonly SystemLanguage m_PreviousLanguage = Application.SystemLanguage;
    private readonly TempFolder m_Folder = new();
    private readonly CapturedLogs m_Logs = new();

    public NativeDeviceTests() => JavaSide.Reset();

    public void Dispose()
    {
        m_Logs.Dispose();
        Application.RunningPlatform = m_PreviousPlatform;
        Application.SystemLanguage = m_PreviousLanguage;
        NativeDevice.BatteryCapacityPath = NativeDevice.BatteryCapacityFile;
        JavaSide.Reset();
        m_Folder.Dispose();
    }

    [Theory]
    [InlineData(SystemLanguage.French, "FR")]
    [InlineData(SystemLanguage.Hungarian, "EN")]
    [InlineData(SystemLanguage.Unknown, "EN")]
    [InlineData(SystemLanguage.ChineseSimplified, "ZH-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "ZH-TW")]
    [InlineData(SystemLanguage.Chinese, "ZH")]
    [InlineData(SystemLanguage.Afrikaans, "AF")]
    [InlineData(SystemLanguage.Hebrew, "HE")]
    [InlineData(SystemLanguage.Icelandic, "IS")]
    [InlineData(SystemLanguage.Vietnamese, "VI")]
    [InlineData((SystemLanguage)(-1), "EN")]
    [InlineData((SystemLanguage)99, "EN")]
    public void Off_Android_the_country_code_is_the_code_of_the_system_language(SystemLanguage language, string code)
    {
        Application.RunningPlatform = RunningPlatform.LinuxPlayer;
        Application.SystemLanguage = language;

        Assert.Equal(code, NativeDevice.GetCountryCode());
        Assert.Empty(JavaSide.Accesses);
    }

    [Fact]
    public void Off_Android_and_the_iPhone_every_unique_id_is_a_new_random_identifier()
    {
        Application.RunningPlatform = RunningPlatform.WindowsPlayer;

        string first = NativeDevice.GetUniqueId();
        string second = NativeDevice.GetUniqueId();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", second);
        Assert.NotEqual(first, second);
        Application.RunningPlatform = RunningPlatform.IPhonePlayer;
        Assert.Equal(string.Empty, NativeDevice.GetUniqueId());
    }

    [Theory]
    [InlineData("85\n", 0.85f, false)]
    [InlineData("100", 1f, false)]
    [InlineData(" 42 \r\n", 0.42f, false)]
    [InlineData("120", 1.2f, false)]
    [InlineData("abc", 1f, true)]
    [InlineData("", 1f, true)]
    [InlineData("-5", 1f, true)]
    [InlineData("99999999999", 1f, true)]
    [InlineData(null, 1f, true)]
    public void On_Android_the_battery_level_is_the_capacity_file_over_100_or_1_with_an_info_line(string? content, float level, bool logged)
    {
        Application.RunningPlatform = RunningPlatform.Android;
        string path = Path.Combine(m_Folder.Path, "capacity");
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }
        NativeDevice.BatteryCapacityPath = path;

        Assert.Equal(level, NativeDevice.GetBatteryLevel(), 0.0001f);
        string[] info = m_Logs.EngineLines(LogLevel.Info);
        if (logged)
        {
            Assert.StartsWith("Failed to read android battery level; ", Assert.Single(info));
        }
        else
        {
            Assert.Empty(info);
        }
    }

    [Fact]
    public void Off_Android_the_battery_level_is_1_without_reading_the_file()
    {
        Application.RunningPlatform = RunningPlatform.LinuxPlayer;
        string path = Path.Combine(m_Folder.Path, "capacity");
        File.WriteAllText(path, "50");
        NativeDevice.BatteryCapacityPath = path;

        Assert.Equal(1f, NativeDevice.GetBatteryLevel());
        Assert.Empty(m_Logs.EngineEntries);
    }

    [Fact]
    public void On_Android_the_unique_id_is_the_secure_setting_read_through_the_bridge_whose_references_are_all_released()
    {
        Application.RunningPlatform = RunningPlatform.Android;
        var resolver = new ScriptedJavaObject("android.content.ContentResolver");
        object?[]? asked = null;
        using var activity = new ScriptedActivity();
        activity.Returns("getContentResolver", resolver);
        JavaSide.SetCurrentActivity(activity);
        JavaSide.DefineClass("android.provider.Settings$Secure").SetField("ANDROID_ID", "android_id").OnCall("getString", args =>
        {
            asked = args;
            return "abc123";
        });

        Assert.Equal("abc123", NativeDevice.GetUniqueId());
        Assert.Equal(new object?[] { resolver, "android_id" }, asked);
        Assert.Equal(
            [$"{JavaSide.PlayerClassName}.currentActivity", $"{activity.ClassName}.getContentResolver()", "android.provider.Settings$Secure.ANDROID_ID",
             "android.provider.Settings$Secure.getString(android.content.ContentResolver, \"android_id\")"],
            JavaSide.Accesses.Select(a => a.ToString()));
        Assert.Equal(0, JavaSide.LiveReferences);
        Assert.Empty(m_Logs.EngineEntries);
    }

    [Fact]
    public void On_Android_a_Java_error_gives_an_empty_id_and_a_warning()
    {
        Application.RunningPlatform = RunningPlatform.Android;
        using var activity = new ScriptedActivity();
        activity.Returns("getContentResolver", new ScriptedJavaObject("android.content.ContentResolver"));
        JavaSide.SetCurrentActivity(activity);
        JavaSide.DefineClass("android.provider.Settings$Secure").SetField("ANDROID_ID", "android_id")
            .OnCall("getString", new Func<object?[], object?>(_ => throw new JavaException("boom")));

        Assert.Equal(string.Empty, NativeDevice.GetUniqueId());
        Assert.Equal(["Get device id failed :boom"], m_Logs.EngineLines(LogLevel.Warning));
        Assert.Equal(0, JavaSide.LiveReferences);

        JavaSide.Reset();
        Assert.Equal(string.Empty, NativeDevice.GetUniqueId());
        Assert.Equal("Get device id failed :java.lang.ClassNotFoundException: " + JavaSide.PlayerClassName, m_Logs.EngineLines(LogLevel.Warning)[1]);
    }

    [Theory]
    [InlineData(30, "DE")]
    [InlineData(24, "DE")]
    [InlineData(23, "FR")]
    public void On_Android_the_country_is_read_from_the_locale_list_from_API_level_24_and_from_the_locale_field_below(int apiLevel, string country)
    {
        Application.RunningPlatform = RunningPlatform.Android;
        ScriptedActivity activity = ScriptLocales(apiLevel);

        Assert.Equal(country, NativeDevice.GetCountryCode());
        string[] accesses = JavaSide.Accesses.Select(a => a.ToString()).ToArray();
        if (apiLevel >= 24)
        {
            Assert.Contains("android.os.LocaleList.get(0)", accesses);
            Assert.DoesNotContain("android.content.res.Configuration.locale", accesses);
        }
        else
        {
            Assert.Contains("android.content.res.Configuration.locale", accesses);
            Assert.DoesNotContain(accesses, a => a.Contains("getLocales", StringComparison.Ordinal));
        }
        Assert.Equal(0, JavaSide.LiveReferences);
        activity.Dispose();
    }

    [Fact]
    public void On_Android_any_failure_of_the_country_gives_empty_text_without_a_log()
    {
        Application.RunningPlatform = RunningPlatform.Android;
        using ScriptedActivity activity = ScriptLocales(30);
        activity.RemoveMethod("getResources");

        Assert.Equal(string.Empty, NativeDevice.GetCountryCode());
        JavaSide.Reset();
        Assert.Equal(string.Empty, NativeDevice.GetCountryCode());
        Assert.Empty(m_Logs.EngineEntries);
        Assert.Empty(m_Logs.FrameworkEntries);
    }

    [Theory]
    [InlineData(RunningPlatform.Android)]
    [InlineData(RunningPlatform.IPhonePlayer)]
    [InlineData(RunningPlatform.LinuxPlayer)]
    public void The_microphone_check_always_succeeds_and_the_haptic_calls_do_nothing(RunningPlatform platform)
    {
        Application.RunningPlatform = platform;

        Assert.True(NativeDevice.CheckMicrophone());
        NativeDevice.HapticLight();
        NativeDevice.HapticMedium();
        NativeDevice.HapticHeavy();

        Assert.Empty(JavaSide.Accesses);
        Assert.Empty(m_Logs.EngineEntries);
    }

    private static ScriptedActivity ScriptLocales(int apiLevel)
    {
        var listLocale = new ScriptedJavaObject("java.util.Locale").Returns("getCountry", "DE");
        var fieldLocale = new ScriptedJavaObject("java.util.Locale").Returns("getCountry", "FR");
        var list = new ScriptedJavaObject("android.os.LocaleList").OnCall("get", args => (int)args[0]! == 0 ? listLocale : null);
        var configuration = new ScriptedJavaObject("android.content.res.Configuration").SetField("locale", fieldLocale).Returns("getLocales", list);
        var resources = new ScriptedJavaObject("android.content.res.Resources").Returns("getConfiguration", configuration);
        var activity = new ScriptedActivity();
        activity.Returns("getResources", resources);
        JavaSide.SetCurrentActivity(activity);
        JavaSide.DefineClass("android.os.Build$VERSION").SetField("SDK_INT", apiLevel);
        return activity;
    }
}
