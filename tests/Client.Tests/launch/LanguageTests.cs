/*
 * Pins down three static language helpers of ProcedureLaunch: which languages are supported, which
 * variant code each one maps to, and which stored texts parse to a language. The three answers are
 * independent: "200" parses although that value is not supported, and PortuguesePortugal has a
 * variant without being supported.
 */
using Client.Launch;
using Framework.Localization;
using Xunit;

namespace Client.Tests.Launch;

public sealed class LanguageTests
{
    [Fact]
    public void Exactly_the_nine_languages_of_the_table_are_supported()
    {
        // GetValues returns declared members in ascending numeric order, so the expected list must
        // keep that order too.
        Language[] supported = Enum.GetValues<Language>().Where(ProcedureLaunch.IsSupported).ToArray();
        Assert.Equal(
            [
                Language.ChineseSimplified, Language.ChineseTraditional, Language.English, Language.Italian, Language.Japanese,
                Language.Korean, Language.PortugueseBrazil, Language.Russian, Language.Spanish,
            ],
            supported);
        // A cast can produce numbers that GetValues does not list, so the filter above cannot
        // cover them.
        Assert.False(ProcedureLaunch.IsSupported((Language)200));
        Assert.False(ProcedureLaunch.IsSupported((Language)63));
    }

    /// <summary>
    /// Both Portuguese languages share "pt"; German and Unspecified fall back to "en".
    /// </summary>
    [Theory]
    [InlineData(Language.ChineseSimplified, "zh-cn")]
    [InlineData(Language.ChineseTraditional, "zh-tw")]
    [InlineData(Language.English, "en")]
    [InlineData(Language.Italian, "it")]
    [InlineData(Language.Japanese, "ja")]
    [InlineData(Language.Korean, "ko")]
    [InlineData(Language.PortugueseBrazil, "pt")]
    [InlineData(Language.PortuguesePortugal, "pt")]
    [InlineData(Language.Russian, "ru")]
    [InlineData(Language.Spanish, "es")]
    [InlineData(Language.German, "en")]
    [InlineData(Language.Unspecified, "en")]
    public void Each_language_maps_to_its_variant(Language language, string variant)
    {
        Assert.Equal(variant, ProcedureLaunch.GetVariant(language));
    }

    /// <summary>
    /// Enum.TryParse alone would accept " Japanese", "+8" and the comma list, so parsing has to be
    /// stricter. Digits may have leading zeros ("036" gives 36) but must fit 0 to 255, so "256"
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("Japanese", true, Language.Japanese)]
    [InlineData("36", true, Language.PortugueseBrazil)]
    [InlineData("036", true, Language.PortugueseBrazil)]
    [InlineData("200", true, (Language)200)]
    [InlineData("japanese", false, Language.Unspecified)]
    [InlineData("Japanesee", false, Language.Unspecified)]
    [InlineData(" Japanese", false, Language.Unspecified)]
    [InlineData("Italian, ChineseSimplified", false, Language.Unspecified)]
    [InlineData("-1", false, Language.Unspecified)]
    [InlineData("+8", false, Language.Unspecified)]
    [InlineData("256", false, Language.Unspecified)]
    [InlineData("99999999999999999999", false, Language.Unspecified)]
    [InlineData("1e3", false, Language.Unspecified)]
    [InlineData("", false, Language.Unspecified)]
    [InlineData(null, false, Language.Unspecified)]
    public void A_stored_language_is_an_exact_name_or_a_byte_number(string? text, bool parsed, Language expected)
    {
        Assert.Equal(parsed, ProcedureLaunch.TryParseLanguage(text, out Language language));
        // A rejected text must also leave the out value at Unspecified.
        Assert.Equal(expected, language);
    }
}
