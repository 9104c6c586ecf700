/*
 * Checks the framework log from both ends: how the default helper writes to the engine log, and
 * how the static log methods format and filter text before a helper sees it. The first test swaps
 * the engine's sinks for a recording one, while the others install a capture as the helper. Both
 * targets are static state, so the sinks are set to the console again and captures are disposed
 * when a test ends.
 */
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
        // Must follow the capture, whose constructor lowers the level to Debug.
        Log.MinimumLevel = FrameworkLogLevel.Warning;
        Log.Info("dropped {0}", 1);
        Log.Warning("kept");
        Assert.Equal([(FrameworkLogLevel.Warning, "kept")], capture.Lines);
    }
}
