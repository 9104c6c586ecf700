using Framework.Localization;

namespace Client.Shell;

/// <summary>
/// Localized text lookups on the localization component (<c>GF.Localization</c>) or its module that fall back to the
/// key itself when the store has no text for it. The held text always goes through the formatted lookup, so "{{"
/// reads "{" also without arguments; a text that does not fit its arguments never raises: the formatted lookup
/// answers with its error form and logs.
/// </summary>
public static class LocalizationExtension
{
    /// <summary>The text of <paramref name="key"/> formatted with an empty argument list, or the key itself when it is not held.</summary>
    public static string GetText(this LocalizationComponent localizationComponent, string key)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetFormattedString(key, []) : key;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with <paramref name="args"/> filled into its numbered placeholders, or the key
    /// itself when it is not held.
    /// </summary>
    public static string GetText(this LocalizationComponent localizationComponent, string key, params object?[] args)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetFormattedString(key, args) : key;
    }

    /// <summary>The text of <paramref name="key"/> formatted with an empty argument list, or the key itself when it is not held.</summary>
    public static string GetText(this ILocalizationManager localizationComponent, string key)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetFormattedString(key, []) : key;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with <paramref name="args"/> filled into its numbered placeholders, or the key
    /// itself when it is not held.
    /// </summary>
    public static string GetText(this ILocalizationManager localizationComponent, string key, params object?[] args)
    {
        return localizationComponent.HasRawString(key) ? localizationComponent.GetFormattedString(key, args) : key;
    }
}
