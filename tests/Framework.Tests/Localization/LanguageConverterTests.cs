/*
 * Pins the mapping from the engine's device languages to the framework's Language values, and the
 * numbers behind those values. A table fixes chosen pairs, a loop over the whole device enum
 * covers the rest, and the last two tests guard the numeric values and the range that IsDefined
 * accepts.
 */
using Engine;
using Framework.Localization;
using Xunit;

namespace Framework.Tests.Localization;

public sealed class LanguageConverterTests
{
    /// <summary>
    /// The rows to watch are those whose names differ: Chinese becomes ChineseSimplified,
    /// Portuguese becomes PortuguesePortugal and Unknown becomes Unspecified.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, Language.English)]
    [InlineData(SystemLanguage.Chinese, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.ChineseTraditional)]
    [InlineData(SystemLanguage.Japanese, Language.Japanese)]
    [InlineData(SystemLanguage.Korean, Language.Korean)]
    [InlineData(SystemLanguage.German, Language.German)]
    [InlineData(SystemLanguage.Portuguese, Language.PortuguesePortugal)]
    [InlineData(SystemLanguage.Russian, Language.Russian)]
    [InlineData(SystemLanguage.SerboCroatian, Language.SerboCroatian)]
    [InlineData(SystemLanguage.Spanish, Language.Spanish)]
    [InlineData(SystemLanguage.Vietnamese, Language.Vietnamese)]
    [InlineData(SystemLanguage.Afrikaans, Language.Afrikaans)]
    [InlineData(SystemLanguage.Unknown, Language.Unspecified)]
    public void Device_languages_map_to_framework_languages(SystemLanguage device, Language expected)
    {
        Assert.Equal(expected, LanguageConverter.FromSystemLanguage(device));
    }

    [Fact]
    public void Every_known_device_language_maps_to_a_framework_language_of_the_same_name_or_its_nearest()
    {
        // Walking the enum means a device language added later without a mapping fails here.
        foreach (SystemLanguage device in Enum.GetValues<SystemLanguage>())
        {
            Language language = LanguageConverter.FromSystemLanguage(device);
            // Unknown must leave the loop early, because IsDefined rejects Unspecified.
            if (device == SystemLanguage.Unknown)
            {
                Assert.Equal(Language.Unspecified, language);
                continue;
            }
            Assert.True(LanguageConverter.IsDefined(language), $"{device} maps to {language}");
            // Where Language has no member of that name, being some defined language is enough.
            if (Enum.TryParse(device.ToString(), out Language sameName))
            {
                Assert.Equal(sameName, language);
            }
        }
    }

    [Theory]
    [InlineData(Language.Unspecified, 0)]
    [InlineData(Language.ChineseSimplified, 8)]
    [InlineData(Language.English, 14)]
    [InlineData(Language.Japanese, 27)]
    [InlineData(Language.PortugueseBrazil, 36)]
    [InlineData(Language.PortuguesePortugal, 37)]
    [InlineData(Language.Spanish, 45)]
    [InlineData(Language.Vietnamese, 50)]
    public void Language_numbers_are_fixed_because_settings_store_them(Language language, byte number)
    {
        Assert.Equal(number, (byte)language);
        // The cast above could hide a wider enum: a value of 270 would be cut to 14 and still pass
        // for English.
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(Language)));
    }

    /// <summary>
    /// The rows sit on the edges: 0 is Unspecified, 50 is Vietnamese, 51 is just past it and 255 is
    /// the largest byte.
    /// </summary>
    [Theory]
    [InlineData((Language)0, false)]
    [InlineData((Language)1, true)]
    [InlineData((Language)50, true)]
    [InlineData((Language)51, false)]
    [InlineData((Language)255, false)]
    public void Only_named_languages_other_than_unspecified_are_defined(Language language, bool defined)
    {
        Assert.Equal(defined, LanguageConverter.IsDefined(language));
    }
}
