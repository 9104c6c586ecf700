/*
 * Checks how DefaultLocalizationHelper turns text, bytes and assets into raw strings. Each test
 * passes the manager straight to the helper and then reads the outcome from the manager, which
 * starts empty because xUnit builds a new instance per test. Refused input shows as a false result
 * plus a warning, so LogCapture is created before the call.
 */
using System.Text;
using Engine.Assets;
using Framework.Localization;
using Xunit;

namespace Framework.Tests.Localization;

public sealed class DefaultLocalizationHelperTests
{
    private readonly LocalizationManager m_Store = new();
    private readonly DefaultLocalizationHelper m_Helper = new();

    [Fact]
    public void Lines_of_key_tab_text_become_raw_strings_and_comments_and_blank_lines_are_skipped()
    {
        // The parser sees real tabs after the keys but a backslash and t inside the Tips text,
        // which it unescapes. It sees C:\\games\x for Path: the double backslash becomes one,
        // while \x is no known escape and stays.
        const string text = "# launch texts\r\nForceUpdate.Title\tUpdate required\r\n\r\nNotReachable.Tips\tNo network.\\tRetry?\nPath\tC:\\\\games\\x\n";
        Assert.True(m_Helper.ParseData(m_Store, text, null));
        Assert.Equal(3, m_Store.DictionaryCount);
        Assert.Equal("Update required", m_Store.GetRawString("ForceUpdate.Title"));
        Assert.Equal("No network.\tRetry?", m_Store.GetRawString("NotReachable.Tips"));
        Assert.Equal("C:\\games\\x", m_Store.GetRawString("Path"));
    }

    [Fact]
    public void An_empty_text_parses_to_nothing()
    {
        Assert.True(m_Helper.ParseData(m_Store, "", null));
        Assert.Equal(0, m_Store.DictionaryCount);
    }

    [Theory]
    [InlineData("a\t1\nno tab here\nb\t2", "line 2")]
    [InlineData("a\t1\n\tno key\nb\t2", "line 2")]
    [InlineData("a\t1\na\t2\nb\t3", "key 'a'")]
    public void A_bad_line_stops_the_parse_with_a_warning_and_earlier_lines_stay(string text, string fragment)
    {
        using LogCapture log = new();
        Assert.False(m_Helper.ParseData(m_Store, text, null));
        // In the duplicate case this also shows that the first value wins.
        Assert.Equal("1", m_Store.GetRawString("a"));
        Assert.False(m_Store.HasRawString("b"));
        Assert.True(log.Has(FrameworkLogLevel.Warning, fragment));
    }

    [Fact]
    public void Bytes_are_read_as_utf8_with_an_optional_byte_order_mark()
    {
        // If the mark were kept, it would become part of the key and the lookup of Title would
        // miss.
        byte[] bytes = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("Title\t日本語")];
        Assert.True(m_Helper.ParseData(m_Store, bytes, 0, bytes.Length, null));
        Assert.Equal("日本語", m_Store.GetRawString("Title"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_with_a_warning_and_add_nothing()
    {
        using LogCapture log = new();
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte, so strict decoding
        // must fail.
        byte[] bytes = [(byte)'k', (byte)'\t', 0xC3, 0x28];
        Assert.False(m_Helper.ParseData(m_Store, bytes, 0, bytes.Length, null));
        Assert.Equal(0, m_Store.DictionaryCount);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "UTF-8"));
    }

    [Fact]
    public void Text_assets_texts_and_byte_arrays_are_read_and_other_assets_refused()
    {
        using LogCapture log = new();
        Assert.True(m_Helper.ReadData(m_Store, "a", new TextAsset("a", "A\t1"), null));
        Assert.True(m_Helper.ReadData(m_Store, "b", "B\t2", null));
        Assert.True(m_Helper.ReadData(m_Store, "c", "C\t3"u8.ToArray(), null));
        Assert.False(m_Helper.ReadData(m_Store, "d", new object(), null));
        Assert.Equal(3, m_Store.DictionaryCount);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "'d'"));
    }
}
