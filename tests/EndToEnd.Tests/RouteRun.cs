using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// One headless launcher run on a route, as a separate process: its exit, the lines of its log file, and the design
/// events it wrote to the analytics file of its persistent-data folder (only this run's, since the file is appended
/// across runs).
/// </summary>
public sealed class RouteRun
{
    private const string EventFileName = "analytics-events.jsonl";

    private RouteRun(LauncherRun process, string[] logLines, string[] designEvents)
    {
        Process = process;
        LogLines = logLines;
        DesignEvents = designEvents;
    }

    public LauncherRun Process { get; }

    /// <summary>The log file's lines, "[Level] message" each.</summary>
    public string[] LogLines { get; }

    /// <summary>Names of the design events of this run, in order.</summary>
    public string[] DesignEvents { get; }

    /// <summary>The procedures entered after the splash, from the design events each sends on entry.</summary>
    public string[] Procedures => DesignEvents
        .Where(name => name.StartsWith("ProcedureBase:", StringComparison.Ordinal) && name.IndexOf(':', "ProcedureBase:".Length) < 0)
        .Select(name => name["ProcedureBase:".Length..])
        .ToArray();

    /// <summary>
    /// Runs the launcher headless with <paramref name="args"/>, its persistent-data folder <paramref name="persistentDir"/>
    /// and a new log file in <paramref name="logDir"/>.
    /// </summary>
    public static RouteRun Launch(string persistentDir, string logDir, params string[] args)
    {
        Directory.CreateDirectory(persistentDir);
        Directory.CreateDirectory(logDir);
        string eventFile = Path.Combine(persistentDir, EventFileName);
        int eventsBefore = File.Exists(eventFile) ? File.ReadAllLines(eventFile).Length : 0;
        string log = Path.Combine(logDir, $"launcher-{Guid.NewGuid():N}.log");

        LauncherRun run = LauncherProcess.Run(["--headless", "--persistent-dir", persistentDir, "--log", log, .. args]);

        string[] lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        string[] events = File.Exists(eventFile)
            ? File.ReadAllLines(eventFile).Skip(eventsBefore).Where(line => line.Length > 0).Select(ReadEventName).ToArray()
            : [];
        return new RouteRun(run, lines, events);
    }

    /// <summary>Fails unless the log holds exactly this line.</summary>
    public void AssertLine(string line) =>
        Assert.True(LogLines.Contains(line), $"No log line '{line}'.\n{this}");

    /// <summary>Fails if the log holds this line.</summary>
    public void AssertNoLine(string line) =>
        Assert.False(LogLines.Contains(line), $"Unexpected log line '{line}'.\n{this}");

    /// <summary>Fails unless some log line matches <paramref name="pattern"/> in full; returns the match.</summary>
    public Match AssertLineMatching(string pattern)
    {
        var regex = new Regex("^" + pattern + "$");
        foreach (string line in LogLines)
        {
            Match match = regex.Match(line);
            if (match.Success)
            {
                return match;
            }
        }
        Assert.Fail($"No log line matches '{pattern}'.\n{this}");
        return null!;
    }

    /// <summary>The log lines that begin with <paramref name="prefix"/>.</summary>
    public string[] LinesStartingWith(string prefix) => LogLines.Where(line => line.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Fails unless <paramref name="earlier"/> and <paramref name="later"/> are both logged, in this order.</summary>
    public void AssertOrder(string earlier, string later)
    {
        int first = Array.IndexOf(LogLines, earlier);
        int second = Array.IndexOf(LogLines, later);
        Assert.True(first >= 0 && second > first, $"Expected '{earlier}' before '{later}'.\n{this}");
    }

    public override string ToString() =>
        $"{Process}\n--- design events ---\n{string.Join('\n', DesignEvents)}\n--- log ---\n{string.Join('\n', LogLines)}";

    private static string ReadEventName(string line)
    {
        using JsonDocument document = JsonDocument.Parse(line);
        Assert.Equal("design", document.RootElement.GetProperty("kind").GetString());
        return document.RootElement.GetProperty("name").GetString()!;
    }
}
