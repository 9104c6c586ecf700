/*
 * Tests LocalizationManager without a scene or host: its store of raw strings, the formatting done
 * by GetString, its choice of language and the way it hands parsing to an ILocalizationHelper.
 * xUnit gives each test a new manager. RecordingHelper takes the parser's place; it keeps the
 * texts it receives and never writes to the manager, so the parsing tests observe the hand-over
 * alone. The device language is the static setting changed here, and Dispose restores it.
 */
using Engine;
using Framework.Localization;
using Xunit;

namespace Framework.Tests.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    private readonly SystemLanguage m_DeviceLanguage = Engine.Application.SystemLanguage;
    private readonly LocalizationManager m_Manager = new();

    public void Dispose() => Engine.Application.SystemLanguage = m_DeviceLanguage;

    /// <summary>A parser that records what it was given and answers as told.</summary>
    private sealed class RecordingHelper : ILocalizationHelper
    {
        public Language SystemLanguage { get; set; } = Language.Korean;

        /// <summary>
        /// Tests swap this between calls to make the same helper accept, reject or throw.
        /// </summary>
        public Func<string, bool> OnText { get; set; } = _ => true;

        public List<string> Texts { get; } = [];

        public bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData) =>
            ParseData(localizationManager, (string)dictionaryAsset, userData);

        public bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
        {
            // The text is recorded before OnText runs, so a text that makes it throw is still
            // listed.
            Texts.Add(dictionaryString);
            return OnText(dictionaryString);
        }

        /// <summary>
        /// Only the given range is decoded, so Texts reveals which start and length the manager
        /// passed on.
        /// </summary>
        public bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData) =>
            ParseData(localizationManager, System.Text.Encoding.UTF8.GetString(dictionaryBytes, startIndex, length), userData);
    }

    [Fact]
    public void A_raw_string_is_added_once_and_a_duplicate_key_changes_nothing()
    {
        Assert.True(m_Manager.AddRawString("Title", "Hello"));
        Assert.False(m_Manager.AddRawString("Title", "Other"));
        Assert.Equal("Hello", m_Manager.GetRawString("Title"));
        Assert.True(m_Manager.HasRawString("Title"));
        Assert.Equal(1, m_Manager.DictionaryCount);
        // Keys are case-sensitive, so this is a second entry and not a duplicate.
        Assert.True(m_Manager.AddRawString("title", "lower case is another key"));
        Assert.Equal(2, m_Manager.DictionaryCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_key_is_refused_with_the_framework_exception_and_never_found(string? key)
    {
        // Only adding raises. Lookup and removal treat a null or empty key like any key that is
        // missing.
        Assert.Throws<FrameworkException>(() => m_Manager.AddRawString(key!, "x"));
        Assert.False(m_Manager.HasRawString(key!));
        Assert.Null(m_Manager.GetRawString(key!));
        Assert.False(m_Manager.RemoveRawString(key!));
        // Null joins as empty text, so both rows expect the bare marker "<NoKey>".
        Assert.Equal("<NoKey>" + key, m_Manager.GetString(key!));
    }

    [Fact]
    public void A_null_text_is_refused()
    {
        Assert.Throws<FrameworkException>(() => m_Manager.AddRawString("k", null!));
        Assert.False(m_Manager.HasRawString("k"));
    }

    [Fact]
    public void Raw_strings_are_removed_one_by_one_or_all_at_once()
    {
        m_Manager.AddRawString("a", "1");
        m_Manager.AddRawString("b", "2");
        Assert.True(m_Manager.RemoveRawString("a"));
        Assert.False(m_Manager.RemoveRawString("a"));
        Assert.False(m_Manager.HasRawString("a"));
        m_Manager.RemoveAllRawStrings();
        Assert.Equal(0, m_Manager.DictionaryCount);
        // A key that was removed earlier is free again and does not count as a duplicate.
        Assert.True(m_Manager.AddRawString("a", "again"));
    }

    /// <summary>
    /// The invariant culture makes 1234.56 with N1 come out as 1,234.6 on every machine. A null
    /// argument fills its place with nothing, surplus arguments are ignored, and doubled braces
    /// shrink to single ones because formatting does run.
    /// </summary>
    [Theory]
    [InlineData("Hello {0}", new object?[] { "Ann" }, "Hello Ann")]
    [InlineData("{0} of {1}", new object?[] { 3, 10 }, "3 of 10")]
    [InlineData("{0:N1} MB", new object?[] { 1234.56 }, "1,234.6 MB")]
    [InlineData("Value {0}.", new object?[] { null }, "Value .")]
    [InlineData("No placeholder", new object?[] { "ignored" }, "No placeholder")]
    [InlineData("Braces {{0}} stay", new object?[] { 1 }, "Braces {0} stay")]
    public void Arguments_fill_numbered_placeholders_with_the_invariant_culture(string text, object?[] args, string expected)
    {
        m_Manager.AddRawString("k", text);
        Assert.Equal(expected, m_Manager.GetString("k", args));
    }

    /// <summary>
    /// Formatting must be skipped when there are no arguments: "50%{" is not a valid format, "Hello
    /// {0}" would lack a value and "{{literal}}" would lose a pair of braces.
    /// </summary>
    [Theory]
    [InlineData("50%{")]
    [InlineData("Hello {0}")]
    [InlineData("{{literal}}")]
    public void Without_arguments_the_stored_text_is_returned_as_it_is(string text)
    {
        m_Manager.AddRawString("k", text);
        Assert.Equal(text, m_Manager.GetString("k"));
        // An empty argument array and, below, a null one both count as no arguments.
        Assert.Equal(text, m_Manager.GetString("k", []));
        Assert.Equal(text, m_Manager.GetString("k", null));
    }

    [Fact]
    public void A_missing_key_answers_the_no_key_marker()
    {
        Assert.Equal("<NoKey>ForceUpdate.Title", m_Manager.GetString("ForceUpdate.Title"));
        // With the key missing there is no text to format, so the arguments leave no trace in the
        // answer.
        Assert.Equal("<NoKey>ForceUpdate.Title", m_Manager.GetString("ForceUpdate.Title", 1, 2));
    }

    /// <summary>
    /// The error form joins key, stored text and arguments with commas. A null argument adds empty
    /// text, so the third row ends in "1.5," with nothing after the last comma.
    /// </summary>
    [Theory]
    [InlineData("Need {1}", new object?[] { "a" }, "<Error>k,Need {1},a")]
    [InlineData("50%{", new object?[] { 7 }, "<Error>k,50%{,7")]
    [InlineData("{0} and {2}", new object?[] { 1.5, null }, "<Error>k,{0} and {2},1.5,")]
    public void A_text_that_does_not_fit_its_arguments_answers_the_error_form_without_raising(string text, object?[] args, string expected)
    {
        using LogCapture log = new();
        m_Manager.AddRawString("k", text);
        Assert.Equal(expected, m_Manager.GetString("k", args));
        // The second call gives the same answer but must not log again: Single below allows one
        // error line for this key.
        Assert.Equal(expected, m_Manager.GetString("k", args));
        Assert.Single(log.Lines, l => l.Level == FrameworkLogLevel.Error && l.Message.Contains("'k'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_argument_whose_text_form_fails_gives_the_error_form_instead_of_raising()
    {
        using LogCapture log = new();
        m_Manager.AddRawString("k", "Hello {0}");
        // ToString fails during formatting and would fail again while the error form lists the
        // arguments, so that listing has to guard each one and writes "?" instead.
        Assert.Equal("<Error>k,Hello {0},?", m_Manager.GetString("k", new BrokenText()));
    }

    private sealed class BrokenText
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void The_language_starts_as_the_device_language_and_follows_the_helper_once_one_is_set()
    {
        Engine.Application.SystemLanguage = SystemLanguage.German;
        // The manager was built before German was set, so the device language is evidently read on
        // demand and not at construction.
        Assert.Equal(Language.German, m_Manager.SystemLanguage);
        Assert.Equal(Language.German, m_Manager.Language);

        m_Manager.SetLocalizationHelper(new RecordingHelper { SystemLanguage = Language.Korean });
        // Having read Language earlier does not fix it; until one is assigned it follows the
        // helper.
        Assert.Equal(Language.Korean, m_Manager.Language);

        m_Manager.Language = Language.Japanese;
        Assert.Equal(Language.Japanese, m_Manager.Language);
        Assert.Equal(Language.Korean, m_Manager.SystemLanguage);
    }

    [Theory]
    [InlineData(Language.Unspecified)]
    [InlineData((Language)51)]
    public void A_language_that_names_none_is_refused(Language language)
    {
        m_Manager.Language = Language.English;
        Assert.Throws<FrameworkException>(() => m_Manager.Language = language);
        // The refused assignment must leave the earlier choice in place.
        Assert.Equal(Language.English, m_Manager.Language);
    }

    [Fact]
    public void Parsing_goes_to_the_helper_whose_answer_and_errors_reach_the_caller()
    {
        Assert.Throws<FrameworkException>(() => m_Manager.ParseData("text"));
        var helper = new RecordingHelper();
        m_Manager.SetLocalizationHelper(helper);

        // A single space is not treated as empty; it reaches the helper like any text.
        Assert.True(m_Manager.ParseData(" "));
        helper.OnText = _ => false;
        Assert.False(m_Manager.ParseData("rejected"));
        helper.OnText = _ => throw new FormatException("bad dictionary");
        // An exception from the helper reaches the caller of ParseData unwrapped, with its own
        // type and message.
        Assert.Equal("bad dictionary", Assert.Throws<FormatException>(() => m_Manager.ParseData("boom")).Message);
        Assert.Equal([" ", "rejected", "boom"], helper.Texts);
        // The helper still throws FormatException at this point, so a FrameworkException shows
        // that the manager refused null before asking it. The cast selects the string overload.
        Assert.Throws<FrameworkException>(() => m_Manager.ParseData((string)null!));
    }

    [Fact]
    public void Byte_dictionaries_are_parsed_within_their_range_and_a_range_outside_the_bytes_is_refused()
    {
        var helper = new RecordingHelper();
        m_Manager.SetLocalizationHelper(helper);
        byte[] bytes = "xxabcxx"u8.ToArray();
        // Starting at index 2, three bytes of "xxabcxx" give "abc".
        Assert.True(m_Manager.ParseData(bytes, 2, 3));
        Assert.True(m_Manager.ParseData(bytes));
        Assert.Equal(["abc", "xxabcxx"], helper.Texts);
        // The start lies inside the seven bytes, but 5 + 3 = 8 runs past the end, so both ends
        // need checking.
        Assert.Throws<FrameworkException>(() => m_Manager.ParseData(bytes, 5, 3));
        Assert.Throws<FrameworkException>(() => m_Manager.ParseData(bytes, -1, 2));
        Assert.Throws<FrameworkException>(() => m_Manager.ParseData((byte[])null!));
    }
}
