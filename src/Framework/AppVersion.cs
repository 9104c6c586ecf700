namespace Framework;

/// <summary>
/// The version hook: the game version and internal game version, asked of the installed <see cref="IVersionHelper"/>.
/// Named so it never clashes with <see cref="System.Version"/> in callers.
/// </summary>
public static class AppVersion
{
    private static IVersionHelper? s_VersionHelper;

    /// <summary>The version of this framework.</summary>
    public static string FrameworkVersion => "1.0.0";

    /// <summary>The installed helper, or null.</summary>
    public static IVersionHelper? VersionHelper => s_VersionHelper;

    /// <summary>The game version text; empty when no helper is installed.</summary>
    public static string GameVersion => s_VersionHelper?.GameVersion ?? string.Empty;

    /// <summary>The internal game version; 0 when no helper is installed.</summary>
    public static int InternalGameVersion => s_VersionHelper?.InternalGameVersion ?? 0;

    /// <summary>Installs the helper (null to remove it).</summary>
    public static void SetVersionHelper(IVersionHelper? versionHelper) => s_VersionHelper = versionHelper;
}
