using Engine;

namespace Framework.Localization;

/// <summary>Maps the engine's device language to the framework's <see cref="Language"/>.</summary>
public static class LanguageConverter
{
    /// <summary>
    /// The framework language for a device language. The engine reports Chinese without a script as
    /// <see cref="Language.ChineseSimplified"/> and Portuguese without a region as <see cref="Language.PortuguesePortugal"/>
    /// (the engine cannot tell Brazil from Portugal); an unknown device language gives <see cref="Language.Unspecified"/>.
    /// </summary>
    public static Language FromSystemLanguage(SystemLanguage systemLanguage) => systemLanguage switch
    {
        SystemLanguage.Afrikaans => Language.Afrikaans,
        SystemLanguage.Arabic => Language.Arabic,
        SystemLanguage.Basque => Language.Basque,
        SystemLanguage.Belarusian => Language.Belarusian,
        SystemLanguage.Bulgarian => Language.Bulgarian,
        SystemLanguage.Catalan => Language.Catalan,
        SystemLanguage.Chinese => Language.ChineseSimplified,
        SystemLanguage.ChineseSimplified => Language.ChineseSimplified,
        SystemLanguage.ChineseTraditional => Language.ChineseTraditional,
        SystemLanguage.Czech => Language.Czech,
        SystemLanguage.Danish => Language.Danish,
        SystemLanguage.Dutch => Language.Dutch,
        SystemLanguage.English => Language.English,
        SystemLanguage.Estonian => Language.Estonian,
        SystemLanguage.Faroese => Language.Faroese,
        SystemLanguage.Finnish => Language.Finnish,
        SystemLanguage.French => Language.French,
        SystemLanguage.German => Language.German,
        SystemLanguage.Greek => Language.Greek,
        SystemLanguage.Hebrew => Language.Hebrew,
        SystemLanguage.Hungarian => Language.Hungarian,
        SystemLanguage.Icelandic => Language.Icelandic,
        SystemLanguage.Indonesian => Language.Indonesian,
        SystemLanguage.Italian => Language.Italian,
        SystemLanguage.Japanese => Language.Japanese,
        SystemLanguage.Korean => Language.Korean,
        SystemLanguage.Latvian => Language.Latvian,
        SystemLanguage.Lithuanian => Language.Lithuanian,
        SystemLanguage.Norwegian => Language.Norwegian,
        SystemLanguage.Polish => Language.Polish,
        SystemLanguage.Portuguese => Language.PortuguesePortugal,
        SystemLanguage.Romanian => Language.Romanian,
        SystemLanguage.Russian => Language.Russian,
        SystemLanguage.SerboCroatian => Language.SerboCroatian,
        SystemLanguage.Slovak => Language.Slovak,
        SystemLanguage.Slovenian => Language.Slovenian,
        SystemLanguage.Spanish => Language.Spanish,
        SystemLanguage.Swedish => Language.Swedish,
        SystemLanguage.Thai => Language.Thai,
        SystemLanguage.Turkish => Language.Turkish,
        SystemLanguage.Ukrainian => Language.Ukrainian,
        SystemLanguage.Vietnamese => Language.Vietnamese,
        _ => Language.Unspecified,
    };

    /// <summary>True for a named value of <see cref="Language"/> other than <see cref="Language.Unspecified"/>.</summary>
    public static bool IsDefined(Language language) => language != Language.Unspecified && language <= Language.Vietnamese;
}
