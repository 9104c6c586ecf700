using System.Globalization;
using Engine;
using Engine.JavaBridge;

namespace Client.Native;

/// <summary>
/// Device queries for the game logic: an identifier, the battery level, the country code, a microphone check and three
/// haptic calls. On Android it asks the system through the engine's Java bridge and the battery capacity file; on other
/// platforms it answers from the engine or with fixed values. Stateless; runs on the caller's thread.
/// </summary>
public static class NativeDevice
{
    /// <summary>Where Android keeps the battery's charge in percent, as decimal text.</summary>
    public const string BatteryCapacityFile = "/sys/class/power_supply/battery/capacity";

    // Indexed by the system language's value; languages past the end (and Unknown) read "EN".
    private static readonly string[] s_IsoCodes =
    [
        "AF", "AR", "EU", "BE", "BG", "CA", "ZH", "CS", "DA", "NL", "EN", "ET", "FO", "FI", "FR", "DE", "EL", "HE",
        "EN", "IS", "ID", "IT", "JA", "KO", "LV", "LT", "NO", "PL", "PT", "RO", "RU", "SR", "SK", "SL", "ES", "SV",
        "TH", "TR", "UK", "VI", "ZH-CN", "ZH-TW",
    ];

    /// <summary>The capacity file read on Android; a test points it at a file of its own.</summary>
    internal static string BatteryCapacityPath { get; set; } = BatteryCapacityFile;

    /// <summary>
    /// Android: the device's secure-settings identifier (empty text, with a warning, when the Java side fails). iPhone:
    /// empty text. Elsewhere: a new random identifier on every call (36 lower-case hexadecimal characters in groups),
    /// so it is not a stable identity there.
    /// </summary>
    public static string GetUniqueId()
    {
        switch (Application.RunningPlatform)
        {
            case RunningPlatform.Android:
                try
                {
                    using JavaObject activity = CurrentActivity();
                    using JavaObject resolver = activity.Call<JavaObject>("getContentResolver");
                    using var secure = new JavaClass("android.provider.Settings$Secure");
                    string settingName = secure.GetStatic<string>("ANDROID_ID");
                    return secure.CallStatic<string>("getString", resolver, settingName) ?? string.Empty;
                }
                catch (JavaException e)
                {
                    EngineLog.Warning("Get device id failed :" + e.Message);
                    return string.Empty;
                }
            case RunningPlatform.IPhonePlayer:
                return string.Empty;
            default:
                return Guid.NewGuid().ToString("D");
        }
    }

    /// <summary>
    /// Android: the capacity file's percentage / 100, not clamped (1.0, with an info line, when it cannot be read or is
    /// not a whole number). Elsewhere: 1.0.
    /// </summary>
    public static float GetBatteryLevel()
    {
        if (Application.RunningPlatform != RunningPlatform.Android)
        {
            return 1f;
        }
        try
        {
            string text = File.ReadAllText(BatteryCapacityPath);
            // Digits only (white space around them allowed): a sign is no charge the kernel writes.
            return int.Parse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture) / 100f;
        }
        catch (Exception e)
        {
            EngineLog.Info("Failed to read android battery level; " + e.Message);
            return 1f;
        }
    }

    /// <summary>Always true: the microphone is not checked.</summary>
    public static bool CheckMicrophone() => true;

    /// <summary>
    /// Android: the region of the device's first locale (empty text when anything fails, without a log). Elsewhere: the
    /// code of the engine's system language, such as "FR" (a language code, not a country).
    /// </summary>
    public static string GetCountryCode()
    {
        if (Application.RunningPlatform != RunningPlatform.Android)
        {
            return GetIsoCodeFromSystemLanguage(Application.SystemLanguage);
        }
        try
        {
            int apiLevel;
            using (var version = new JavaClass("android.os.Build$VERSION"))
            {
                apiLevel = version.GetStatic<int>("SDK_INT");
            }
            using JavaObject activity = CurrentActivity();
            using JavaObject resources = activity.Call<JavaObject>("getResources");
            using JavaObject configuration = resources.Call<JavaObject>("getConfiguration");
            if (apiLevel >= 24)
            {
                using JavaObject locales = configuration.Call<JavaObject>("getLocales");
                using JavaObject first = locales.Call<JavaObject>("get", 0);
                return first.Call<string>("getCountry") ?? string.Empty;
            }
            using JavaObject locale = configuration.Get<JavaObject>("locale");
            return locale.Call<string>("getCountry") ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>No effect on any platform.</summary>
    public static void HapticLight()
    {
    }

    /// <summary>No effect on any platform.</summary>
    public static void HapticMedium()
    {
    }

    /// <summary>No effect on any platform.</summary>
    public static void HapticHeavy()
    {
    }

    private static string GetIsoCodeFromSystemLanguage(SystemLanguage language) =>
        (uint)language < (uint)s_IsoCodes.Length ? s_IsoCodes[(int)language] : "EN";

    /// <summary>The running activity; a Java error when the player has none.</summary>
    internal static JavaObject CurrentActivity()
    {
        using var player = new JavaClass(JavaSide.PlayerClassName);
        return player.GetStatic<JavaObject>(JavaSide.CurrentActivityField)
            ?? throw new JavaException("java.lang.NullPointerException: the player has no current activity");
    }
}
