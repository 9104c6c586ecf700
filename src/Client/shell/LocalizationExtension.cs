using Framework.Localization;

namespace Client.Shell;

/// <summary>
/// Localized text lookups on the localization component (<c>GF.Localization</c>) or its module that fall back to the
/// key itself when the store has no text for it.
/// </summary>
public static class LocalizationExtension
{
    /// <summary>The text of <paramref name="key"/> as stored (no formatting is applied), or the key itself when it is not held.</summary>
    public static string GetText(this LocalizationComponent localizationComponent, string key)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetString(key) : key;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with <paramref name="args"/> filled into its numbered placeholders, or the key
    /// itself when it is not held. Never raises for a text that does not fit its arguments: the formatted lookup
    /// answers with its error form and logs.
    /// </summary>
    public static string GetText(this LocalizationComponent localizationComponent, string key, params object?[] args)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetString(key, args) : key;
    }

    /// <summary>The text of <paramref name="key"/> as stored (no formatting is applied), or the key itself when it is not held.</summary>
    public static string GetText(this ILocalizationManager localizationComponent, string key)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetString(key) : key;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with <paramref name="args"/> filled into its numbered placeholders, or the key
    /// itself when it is not held. Never raises for a text that does not fit its arguments.
    /// </summary>
    public static string GetText(this ILocalizationManager localizationComponent, string key, params object?[] args)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetString(key, args) : key;
    }
}
