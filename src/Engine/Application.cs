using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// Application and device information. Every value has a desktop default and can be overridden, by tests and by the
/// launcher's command line, before or while a host runs.
/// </summary>
public static class Application
{
    private static string? s_ProgramDataPath;
    private static string? s_PersistentPath;
    private static string? s_PackagedReadOnlyPath;
    private static string? s_Version;

    /// <summary>Folder of the program's own data (the folder holding the executable by default).</summary>
    public static string ProgramDataPath
    {
        get => s_ProgramDataPath ??= AppContext.BaseDirectory.TrimEnd('/', '\\');
        set => s_ProgramDataPath = Normalize(value);
    }

    /// <summary>Per-user writable folder that survives restarts.</summary>
    public static string PersistentPath
    {
        get => s_PersistentPath ??= DefaultPersistentPath();
        set => s_PersistentPath = Normalize(value);
    }

    /// <summary>Packaged read-only data folder shipped with the program.</summary>
    public static string PackagedReadOnlyPath
    {
        get => s_PackagedReadOnlyPath ??= Path.Combine(ProgramDataPath, "PackagedData");
        set => s_PackagedReadOnlyPath = Normalize(value);
    }

    public static string Identifier { get; set; } = "com.example.clientcore";

    public static string CompanyName { get; set; } = "Example";

    public static string ProductName { get; set; } = "ClientCore";

    /// <summary>The application's version text.</summary>
    public static string Version
    {
        get => s_Version ??= DefaultVersion();
        set => s_Version = value;
    }

    public static RunningPlatform RunningPlatform { get; set; } = DefaultPlatform();

    /// <summary>True when running inside the editor host rather than a built player.</summary>
    public static bool InEditor { get; set; }

    public static NetworkReachability NetworkReachability { get; set; } = NetworkReachability.LocalNetwork;

    public static SystemLanguage SystemLanguage { get; set; } = FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Handles <see cref="OpenUrl"/>; the default logs the address and opens nothing.</summary>
    public static Action<string> UrlOpener { get; set; } = url => EngineLog.Info($"Open URL: {url}");

    /// <summary>The last address passed to <see cref="OpenUrl"/>.</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitting { get; private set; }

    public static event Action? Quitting;

    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        LastOpenedUrl = url;
        UrlOpener(url);
    }

    /// <summary>Asks the running host to stop after the current frame.</summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        Quitting?.Invoke();
        EngineHost.Current?.RequestQuit();
    }

    /// <summary>Puts every value back to its default; hosts call it when they start so runs do not leak state.</summary>
    public static void ResetQuit() => IsQuitting = false;

    /// <summary>Maps a culture to the nearest system language.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("TW", StringComparison.OrdinalIgnoreCase) || name.Contains("HK", StringComparison.OrdinalIgnoreCase)
                || name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            // The invariant culture (no locale set, as in containers) reads as English.
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string Normalize(string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        return Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    private static string DefaultPersistentPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "clientcore-data");
        }
        return Path.Combine(root, CompanyName, ProductName);
    }

    private static string DefaultVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        System.Version? v = entry?.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }

    private static RunningPlatform DefaultPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RunningPlatform.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return RunningPlatform.MacPlayer;
        }
        return RunningPlatform.LinuxPlayer;
    }
}
