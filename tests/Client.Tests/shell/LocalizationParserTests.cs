/*
 * Checks the JSON and XML parsers that fill a LocalizationManager with raw texts. Both are
 * attached to one scene object and write into the same store, whose language is English unless a
 * test changes it. They report trouble differently: the JSON parser raises FrameworkException for
 * bad text, while the XML parser logs a warning and returns false. The JSON helper is a static
 * hook, so the constructor installs a known one and Dispose puts the former back.
 */
using Client.Shell;
using Engine;
using Framework;
using Framework.Localization;
using Xunit;

namespace Client.Tests.Shell;

public sealed class LocalizationParserTests : IDisposable
{
    /// <summary>
    /// Taken before the constructor replaces the helper, so that Dispose can restore it.
    /// </summary>
    private readonly IJsonHelper? m_PreviousJson = Utility.Json.JsonHelper;
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly CapturedLogs m_Logs = new();
    private readonly LocalizationManager m_Store = new() { Language = Framework.Localization.Language.English };
    private readonly JsonLocalizationHelper m_Json;
    private readonly XmlLocalizationHelper m_Xml;

    public LocalizationParserTests()
    {
        var holder = new SceneObject("Parsers");
        m_Json = holder.AttachComponent<JsonLocalizationHelper>();
        m_Xml = holder.AttachComponent<XmlLocalizationHelper>();
        Utility.Json.SetJsonHelper(new TypedJsonHelper());
    }

    public void Dispose()
    {
        m_Logs.Dispose();
        m_Host.Dispose();
        Utility.Json.SetJsonHelper(m_PreviousJson);
    }

    [Fact]
    public void Json_object_adds_its_members_in_order_and_skips_keys_already_held()
    {
        // The parse below meets this key again and must skip it without a warning and go on. The
        // store ends with 3 keys: a with its old text, and b and c from the JSON.
        m_Store.AddRawString("a", "kept");

        Assert.True(m_Json.ParseData(m_Store, """{"a":"1","b":"Hello {0}","c":""}""", null));

        Assert.Equal("kept", m_Store.GetRawString("a"));
        Assert.Equal("Hello {0}", m_Store.GetRawString("b"));
        // An empty value is a valid text and is stored, unlike an empty key, which raises.
        Assert.Equal("", m_Store.GetRawString("c"));
        Assert.Equal(3, m_Store.DictionaryCount);
        Assert.Empty(m_Logs.FrameworkEntries);
    }

    /// <summary>
    /// Both texts add nothing, but only an empty object counts as success; a JSON null returns
    /// false without raising.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("null", false)]
    public void Json_empty_object_and_null_add_nothing(string text, bool expected)
    {
        Assert.Equal(expected, m_Json.ParseData(m_Store, text, null));

        Assert.Equal(0, m_Store.DictionaryCount);
    }

    /// <summary>
    /// Each value must be a string: a number or a nested object is refused just like an array or
    /// malformed text, and nothing reaches the store.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("not json")]
    [InlineData("""{"a":1}""")]
    [InlineData("""{"a":{"b":"c"}}""")]
    public void Json_text_that_is_no_object_of_texts_raises_the_framework_exception(string text)
    {
        Assert.Throws<FrameworkException>(() => m_Json.ParseData(m_Store, text, null));

        Assert.Equal(0, m_Store.DictionaryCount);
    }

    [Fact]
    public void Json_empty_key_raises_and_keeps_what_came_before()
    {
        // Members are added one by one and not taken back: x is already stored when the empty key
        // raises, and y is never reached.
        Assert.Throws<FrameworkException>(() => m_Json.ParseData(m_Store, """{"x":"1","":"2","y":"3"}""", null));

        Assert.Equal("1", m_Store.GetRawString("x"));
        Assert.False(m_Store.HasRawString("y"));
    }

    [Fact]
    public void Json_parser_reads_through_whichever_helper_the_hook_holds()
    {
        // The type is looked up by its full name and created through a constructor that may be
        // non-public. Because of throwOnError, a renamed type fails on this line.
        Type mapper = typeof(TypedJsonHelper).Assembly.GetType("Client.Shell.MapperJsonHelper", throwOnError: true)!;
        Utility.Json.SetJsonHelper((IJsonHelper)Activator.CreateInstance(mapper, nonPublic: true)!);

        Assert.True(m_Json.ParseData(m_Store, """{"ForceUpdate.Title":"Update required","Date":"2020-01-01T00:00:00Z"}""", null));

        Assert.Equal("Update required", m_Store.GetRawString("ForceUpdate.Title"));
        // The date-like value must come through as the exact text, not as a date that was read and
        // written again.
        Assert.Equal("2020-01-01T00:00:00Z", m_Store.GetRawString("Date"));
    }

    [Fact]
    public void Xml_reads_every_dictionary_of_the_current_language_in_order()
    {
        // Only String elements directly inside a Dictionary whose Language matches exactly are
        // read. That leaves One and Two: the Other element, the loose text, the String inside
        // Group, the lower-case 'english', the Chinese dictionary and the String under the root
        // are all passed over.
        const string xml = """
            <?xml version="1.0" encoding="utf-8"?>
            <Dictionaries>
              <!-- builtin texts -->
              <Dictionary Language="English">
                <String Key="One" Value="1" />
                <Other Key="Skipped" Value="x" />
                text between
                <Group><String Key="TooDeep" Value="x" /></Group>
              </Dictionary>
              <Dictionary Language="english"><String Key="WrongCase" Value="x" /></Dictionary>
              <Dictionary Language="ChineseSimplified"><String Key="Chinese" Value="中" /></Dictionary>
              <String Key="UnderRoot" Value="x" />
              <Dictionary Language="English"><String Key="Two" Value="Hello {0} &amp; &lt;you&gt;" /></Dictionary>
            </Dictionaries>
            """;

        Assert.True(m_Xml.ParseData(m_Store, xml, null));

        Assert.Equal(2, m_Store.DictionaryCount);
        Assert.Equal("1", m_Store.GetRawString("One"));
        // The escaped characters of the attribute arrive decoded, while the {0} placeholder stays
        // as it is because the raw text is not formatted.
        Assert.Equal("Hello {0} & <you>", m_Store.GetRawString("Two"));
        // Skipped elements leave no log entry, so a misspelled language name in a file would go
        // unnoticed here.
        Assert.Empty(m_Logs.FrameworkEntries);
    }

    [Fact]
    public void Xml_follows_the_current_language_of_the_store()
    {
        // The parser compares the Language attribute with the store's language, so this must be
        // set before the parse.
        m_Store.Language = Framework.Localization.Language.ChineseSimplified;

        Assert.True(m_Xml.ParseData(m_Store, """<Dictionaries><Dictionary Language="English"><String Key="E" Value="e" /></Dictionary><Dictionary Language="ChineseSimplified"><String Key="C" Value="中" /></Dictionary></Dictionaries>""", null));

        Assert.False(m_Store.HasRawString("E"));
        Assert.Equal("中", m_Store.GetRawString("C"));
    }

    /// <summary>
    /// Finding nothing to add counts as success, even when the root element has another name.
    /// </summary>
    [Theory]
    [InlineData("<Other><Dictionary Language=\"English\"><String Key=\"K\" Value=\"v\" /></Dictionary></Other>")]
    [InlineData("<Dictionaries><Dictionary Language=\"French\"><String Key=\"K\" Value=\"v\" /></Dictionary></Dictionaries>")]
    [InlineData("<Dictionaries />")]
    public void Xml_with_nothing_for_the_language_is_true_and_adds_nothing(string xml)
    {
        Assert.True(m_Xml.ParseData(m_Store, xml, null));

        Assert.Equal(0, m_Store.DictionaryCount);
    }

    [Fact]
    public void Xml_duplicate_key_warns_with_the_key_and_keeps_earlier_strings()
    {
        m_Store.AddRawString("Dup", "first");
        const string xml = """<Dictionaries><Dictionary Language="English"><String Key="A" Value="a" /><String Key="Dup" Value="second" /><String Key="B" Value="b" /></Dictionary></Dictionaries>""";

        // Unlike the JSON parser, this one stops at a key already held: A was added before it and
        // stays, Dup keeps its first text, and B is never read.
        Assert.False(m_Xml.ParseData(m_Store, xml, null));

        Assert.Equal(["Cannot add raw string with key 'Dup' which may be invalid or duplicate."], m_Logs.FrameworkLines(FrameworkLogLevel.Warning));
        Assert.Equal("a", m_Store.GetRawString("A"));
        Assert.Equal("first", m_Store.GetRawString("Dup"));
        Assert.False(m_Store.HasRawString("B"));
    }

    /// <summary>
    /// The second value is a part of the warning that names the cause: the exception type for
    /// malformed text, the name of the missing attribute, or the message for an empty key.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\"", "XmlException")]
    [InlineData("not xml at all", "XmlException")]
    [InlineData("", "XmlException")]
    [InlineData("<Dictionaries><Dictionary><String Key=\"A\" Value=\"a\" /></Dictionary></Dictionaries>", "'Language'")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" /></Dictionary></Dictionaries>", "'Value'")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Value=\"a\" /></Dictionary></Dictionaries>", "'Key'")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"\" Value=\"a\" /></Dictionary></Dictionaries>", "Key is invalid")]
    public void Xml_failures_are_one_parse_warning_and_false(string xml, string cause)
    {
        // The failure must come back as false and not as an exception, so a caller has to check
        // the result.
        Assert.False(m_Xml.ParseData(m_Store, xml, null));

        string warning = Assert.Single(m_Logs.FrameworkLines(FrameworkLogLevel.Warning));
        Assert.StartsWith("Cannot parse dictionary data with exception '", warning);
        Assert.EndsWith("'.", warning);
        Assert.Contains(cause, warning, StringComparison.Ordinal);
        Assert.Equal(0, m_Store.DictionaryCount);
    }

    /// <summary>
    /// The first document has an entity that points to a real file; in the second, b repeats a ten
    /// times, which would expand to 10 x 10 = 100 characters. Both must be refused because they
    /// carry a DTD, before any entity matters.
    /// </summary>
    [Fact]
    public void Xml_parser_refuses_a_dtd_and_never_reads_an_external_entity()
    {
        using var temp = new TempFolder();
        string secret = temp.Write("secret.txt", "SECRET-MARKER");
        string external = $"""
            <?xml version="1.0"?>
            <!DOCTYPE Dictionaries [ <!ENTITY leak SYSTEM "file://{secret}"> ]>
            <Dictionaries><Dictionary Language="English"><String Key="Leak" Value="&leak;" /></Dictionary></Dictionaries>
            """;
        const string expansion = """
            <!DOCTYPE Dictionaries [ <!ENTITY a "aaaaaaaaaa"> <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"> ]>
            <Dictionaries><Dictionary Language="English"><String Key="Bomb" Value="&b;" /></Dictionary></Dictionaries>
            """;
        // Taken after the file is written and before either parse, so the comparison at the end
        // covers only the parsing.
        DateTime accessedBefore = File.GetLastAccessTimeUtc(secret);

        Assert.False(m_Xml.ParseData(m_Store, external, null));
        Assert.False(m_Xml.ParseData(m_Store, expansion, null));

        Assert.Equal(0, m_Store.DictionaryCount);
        string[] warnings = m_Logs.FrameworkLines(FrameworkLogLevel.Warning);
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, line => Assert.Contains("DTD", line, StringComparison.Ordinal));
        // The marker would appear in a log entry if the file's content had been read and quoted in
        // a message.
        Assert.DoesNotContain(m_Logs.FrameworkEntries, line => line.Message.Contains("SECRET-MARKER", StringComparison.Ordinal));
        Assert.Equal(accessedBefore, File.GetLastAccessTimeUtc(secret));
    }

    [Fact]
    public void Parsers_answer_the_managers_parse_and_the_asset_reads_of_the_base()
    {
        m_Store.SetLocalizationHelper(m_Xml);

        // This goes through the manager's overload for bytes, which hands the work to the helper
        // set just before; the JSON call below uses the one for strings.
        Assert.True(m_Store.ParseData("""<Dictionaries><Dictionary Language="English"><String Key="T" Value="text" /></Dictionary></Dictionaries>"""u8.ToArray()));
        m_Store.SetLocalizationHelper(m_Json);
        Assert.True(m_Store.ParseData("""{"J":"json"}"""));

        // Changing the helper does not clear the store, so the text read by the XML parser is
        // still there after the JSON parse.
        Assert.Equal("text", m_Store.GetString("T"));
        Assert.Equal("json", m_Store.GetString("J"));
    }
}
