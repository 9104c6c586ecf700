using Engine;
using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class LogTests
{
    private sealed class EngineSink : ILogSink
    {
        public List<(LogLevel Level, string Message)> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }

    /// <summary>
    /// Debug and Fatal share an engine level with Info and Error, so a text prefix keeps them
    /// apart; the other levels pass the message unchanged.
    /// </summary>
    [Theory]
    [InlineData(FrameworkLogLevel.Debug, LogLevel.Info, "[Debug] hello")]
    [InlineData(FrameworkLogLevel.Info, LogLevel.Info, "hello")]
    [InlineData(FrameworkLogLevel.Warning, LogLevel.Warning, "hello")]
    [InlineData(FrameworkLogLevel.Error, LogLevel.Error, "hello")]
    [InlineData(FrameworkLogLevel.Fatal, LogLevel.Error, "[Fatal] hello")]
    public void Default_helper_maps_levels_onto_the_engine_log(FrameworkLogLevel level, LogLevel expected, string text)
    {
        EngineSink sink = new();
        EngineLog.SetSinks(sink);
        try
        {
            new DefaultLogHelper().Log(level, "hello");
        }
        finally
        {
            EngineLog.SetSinks(ConsoleLogSink.Instance);
        }
        Assert.Equal([(expected, text)], sink.Lines);
    }

    [Fact]
    public void Format_overloads_fill_numbered_placeholders_with_the_invariant_culture()
    {
        System.Globalization.CultureInfo previous = System.Globalization.CultureInfo.CurrentCulture;
        // French writes 1.5 with a comma, so the expected 1.5, 2.50 and 4.5 appear only if
        // formatting ignores the current culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        using LogCapture capture = new();
        try
        {
            Log.Info("Check {0} version success, UpdatePrefixUri is '{1}': {2}", "remote", "http://x/", 1.5);
            Log.Warning("{1}-{0}", 1, 2);
            Log.Error("{0:F2}", 2.5f);
            Log.Fatal("{0} {1} {2} {3}", 1, 2, 3, 4.5);
            // Without arguments the text is not treated as a format, so its braces survive.
            Log.Debug("plain {not a placeholder}");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(
            [
                (FrameworkLogLevel.Info, "Check remote version success, UpdatePrefixUri is 'http://x/': 1.5"),
                (FrameworkLogLevel.Warning, "2-1"),
                (FrameworkLogLevel.Error, "2.50"),
                (FrameworkLogLevel.Fatal, "1 2 3 4.5"),
                (FrameworkLogLevel.Debug, "plain {not a placeholder}"),
            ],
            capture.Lines);
    }

    [Fact]
    public void A_format_that_does_not_fit_is_written_raw_instead_of_throwing()
    {
        using LogCapture capture = new();
        // Placeholder 1 needs a second argument and only argument 0 is given, so formatting fails.
        Log.Error("missing {1}", 1);
        Assert.Single(capture.Lines);
        Assert.StartsWith("missing {1} (log format failed", capture.Lines[0].Message);
    }

    [Fact]
    public void Lines_below_the_minimum_level_are_dropped()
    {
        using LogCapture capture = new();
        Log.MinimumLevel = FrameworkLogLevel.Warning;
        Log.Info("dropped {0}", 1);
        Log.Warning("kept");
        Assert.Equal([(FrameworkLogLevel.Warning, "kept")], capture.Lines);
    }
    private static readonly string s_Huge = new('x', 10 * 1024 * 1024);

    public static TheoryData<string, Action, string> OutsideValues => new()
    {
        { "one argument", () => Log.Info("prefix '{0}'", s_Huge), "prefix '" + new string('x', LogText.MaxValueLength) + "... (cut, 10485760 characters in all)'" },
        { "second argument", () => Log.Warning("{0} from '{1}'", "a", s_Huge), "a from '" + new string('x', LogText.MaxValueLength) + "... (cut, 10485760 characters in all)'" },
        { "third argument", () => Log.Error("{0}{1}{2}", 1, 2, s_Huge), "12" + new string('x', LogText.MaxValueLength) + "... (cut, 10485760 characters in all)" },
        { "many arguments", () => Log.Debug("{0} {1} {2} {3}", 1, 2, 3, s_Huge), "1 2 3 " + new string('x', LogText.MaxValueLength) + "... (cut, 10485760 characters in all)" },
        { "whole line", () => Log.Fatal(s_Huge), new string('x', LogText.MaxLineLength) + "... (cut, 10485760 characters in all)" },
        { "credentials", () => Log.Info("from '{0}'", "http://user:secret@127.0.0.1:8080/res/"), "from 'http://***@127.0.0.1:8080/res/'" },
        { "a secret holding @", () => Log.Info("from '{0}'", "http://user:p@ss@127.0.0.1/res/"), "from 'http://***@127.0.0.1/res/'" },
        { "credentials in a whole line", () => Log.Warning("Update prefix uri 'https://token@cdn.example.com/a?b=c' and ftp://u:p@h/ are refused"), "Update prefix uri 'https://***@cdn.example.com/a?b=c' and ftp://***@h/ are refused" },
        { "an @ that is no user part", () => Log.Info("{0}", "http://127.0.0.1/a@b and mail me@example.com"), "http://127.0.0.1/a@b and mail me@example.com" },
        { "short values stay", () => Log.Info("{0} {1}", "http://127.0.0.1:1/", 5), "http://127.0.0.1:1/ 5" },
    };

    [Theory]
    [MemberData(nameof(OutsideValues))]
    public void Outside_values_are_cut_to_a_sane_length_with_a_note_and_credentials_are_masked(string label, Action write, string expected)
    {
        using LogCapture capture = new();
        write();
        Assert.True(capture.Lines.Count == 1 && capture.Lines[0].Message == expected, label + ": " + (capture.Lines.Count == 1 ? capture.Lines[0].Message[..Math.Min(200, capture.Lines[0].Message.Length)] : capture.Lines.Count + " lines"));
    }
}
