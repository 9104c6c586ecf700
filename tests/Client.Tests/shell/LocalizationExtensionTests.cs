/*
 * Checks the GetText extension on a plain LocalizationManager: it looks up a key, formats the
 * stored text with the arguments and answers with a string in each of these cases. A missing key
 * and a text that cannot be formatted are told apart by the answer: the key itself, or a string
 * starting with <Error>.
 */
using Client.Shell;
using Framework;
using Framework.Localization;
using Xunit;

namespace Client.Tests.Shell;

public sealed class LocalizationExtensionTests : IDisposable
{
    private readonly CapturedLogs m_Logs = new();
    private readonly LocalizationManager m_Store = new();

    public void Dispose() => m_Logs.Dispose();

    [Fact]
    public void A_missing_key_comes_back_as_the_key()
    {
        Assert.Equal("NotReachable.Title", m_Store.GetText("NotReachable.Title"));
        // The arguments play no part when the key is missing.
        Assert.Equal("UpdateResource.Tips", m_Store.GetText("UpdateResource.Tips", 1, 2));
        Assert.Equal("", m_Store.GetText(""));
    }

    [Fact]
    public void A_held_key_gives_its_text_formatted_with_the_arguments()
    {
        m_Store.AddRawString("Hello", "Hello {0}, {1:F1}");

        Assert.Equal("Hello Ann, 2.5", m_Store.GetText("Hello", "Ann", 2.5));
    }

    /// <summary>
    /// Formatting runs even without arguments, so doubled braces in a stored text come out single.
    /// </summary>
    [Theory]
    [InlineData("Use {{0}} here", "Use {0} here")]
    [InlineData("Plain text", "Plain text")]
    [InlineData("{{}}", "{}")]
    public void A_held_key_without_arguments_gives_its_text_formatted_with_an_empty_list(string stored, string expected)
    {
        m_Store.AddRawString("Key", stored);

        Assert.Equal(expected, m_Store.GetText("Key"));
        Assert.Equal(expected, m_Store.GetText("Key", []));
    }

    [Fact]
    public void Texts_that_do_not_fit_never_raise()
    {
        m_Store.AddRawString("Percent", "50%{");
        m_Store.AddRawString("Two", "{0} and {1}");

        // The single open brace breaks the format even though no arguments are given; the answer
        // holds the key, a comma and the raw text.
        Assert.Equal("<Error>Percent,50%{", m_Store.GetText("Percent"));
        string answer = m_Store.GetText("Two", "only one");

        Assert.StartsWith("<Error>Two,", answer);
        // Each of the two failed calls logs one error.
        Assert.Equal(2, m_Logs.FrameworkLines(FrameworkLogLevel.Error).Length);
    }
}
