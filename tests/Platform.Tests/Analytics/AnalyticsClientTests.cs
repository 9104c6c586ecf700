/*
 * Tests the analytics client's three outputs: a file with one JSON object per line, the engine log
 * and a bounded list in memory. Each test builds a client on a fixed clock, starts it on a folder
 * inside a temporary directory and sends design events. File lines are read back through Parse,
 * while log lines come from a capturing sink attached for the test's lifetime.
 */
using System.Text.Json;
using Engine;
using Platform.Analytics;
using Xunit;

namespace Platform.Tests.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly TempFolder m_Temp = new();
    /// <summary>
    /// The two-hour offset exposes a missing UTC conversion: 14:00:00.123 at +02:00 must be written
    /// as 12:00:00.123Z.
    /// </summary>
    private readonly FixedTimeProvider m_Time = new(new DateTimeOffset(2025, 1, 31, 14, 0, 0, 123, TimeSpan.FromHours(2)));
    private readonly CapturingLogSink m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Temp.Dispose();
    }

    [Fact]
    public void Design_events_go_to_the_file_the_log_and_memory()
    {
        using var client = new AnalyticsClient(m_Time);
        // Sent before Start, so the client has to hold it and write it as the first line once the
        // file opens.
        client.NewDesignEvent("ProcedureBase:ProcedureLaunch");
        string folder = m_Temp.Combine("persistent");

        client.Start(folder);
        // A second Start must have no effect: the path stays in the first folder and this one is
        // never created.
        client.Start(m_Temp.Combine("elsewhere"));
        m_Time.Now = m_Time.Now.AddSeconds(1);
        client.NewDesignEvent("UpdateVersionListSuccess");
        // The line break in the name has to be escaped in the JSON, or the file would have more
        // than three lines.
        client.NewDesignEvent("A \"quoted\"\nname, été");

        Assert.True(client.IsStarted);
        Assert.Equal(Path.Combine(folder, AnalyticsClient.EventFileName), client.EventFilePath);
        Assert.False(Directory.Exists(m_Temp.Combine("elsewhere")));
        string[] lines = File.ReadAllLines(client.EventFilePath!);
        Assert.Equal(3, lines.Length);
        (string Timestamp, string Kind, string Name)[] parsed = Array.ConvertAll(lines, Parse);
        Assert.Equal(("2025-01-31T12:00:00.123Z", "design", "ProcedureBase:ProcedureLaunch"), parsed[0]);
        Assert.Equal(("2025-01-31T12:00:01.123Z", "design", "UpdateVersionListSuccess"), parsed[1]);
        Assert.Equal("A \"quoted\"\nname, été", parsed[2].Name);

        Assert.Equal(["ProcedureBase:ProcedureLaunch", "UpdateVersionListSuccess", "A \"quoted\"\nname, été"],
            client.RecordedEvents.Select(e => e.Name));
        // DateTimeOffset equality compares the instant, so this passes whichever offset the client
        // stores.
        Assert.Equal(m_Time.Now, client.RecordedEvents[^1].Timestamp);
        Assert.Contains((LogLevel.Info, "Analytics design event: ProcedureBase:ProcedureLaunch"), m_Log.Lines);
        Assert.Contains((LogLevel.Info, "Analytics design event: UpdateVersionListSuccess"), m_Log.Lines);
    }

    [Fact]
    public void A_later_run_appends_to_the_same_file()
    {
        string folder = m_Temp.Combine("persistent");
        using (var first = new AnalyticsClient(m_Time))
        {
            first.Start(folder);
            first.NewDesignEvent("First");
        }
        using var second = new AnalyticsClient(m_Time);
        second.Start(folder);
        second.NewDesignEvent("Second");

        // The second client is still open here, so an event must reach the file without waiting
        // for Dispose.
        Assert.Equal(["First", "Second"], File.ReadAllLines(second.EventFilePath!).Select(line => Parse(line).Name));
        // Memory belongs to one client and is not reloaded from the existing file.
        Assert.Equal(["Second"], second.RecordedEvents.Select(e => e.Name));
    }

    [Fact]
    public void A_folder_that_cannot_be_opened_is_logged_and_events_are_still_kept()
    {
        string blocked = m_Temp.Combine("not-a-folder");
        // A plain file occupying the path makes it impossible to create or use a folder there.
        File.WriteAllText(blocked, "a file where the folder should be");
        using var client = new AnalyticsClient(m_Time);

        client.Start(blocked);
        client.NewDesignEvent("ProcedureBase:ProcedureSplash");

        // Starting counts as done even when the file could not be opened; a null EventFilePath is
        // what tells the two apart.
        Assert.True(client.IsStarted);
        Assert.Null(client.EventFilePath);
        Assert.Contains(m_Log.Lines, line => line.Level == LogLevel.Error && line.Message.Contains(blocked));
        Assert.Equal("ProcedureBase:ProcedureSplash", Assert.Single(client.RecordedEvents).Name);
        Assert.Contains((LogLevel.Info, "Analytics design event: ProcedureBase:ProcedureSplash"), m_Log.Lines);
    }

    [Fact]
    public void Memory_keeps_the_newest_events_and_the_file_keeps_all()
    {
        using var client = new AnalyticsClient(m_Time, maxRecordedEvents: 3);
        client.Start(m_Temp.Path);
        for (int i = 0; i < 5; i++)
        {
            client.NewDesignEvent("E" + i);
        }

        // With a limit of 3, sending E0 to E4 pushes out E0 and E1, the oldest.
        Assert.Equal(["E2", "E3", "E4"], client.RecordedEvents.Select(e => e.Name));
        Assert.Equal(5, File.ReadAllLines(client.EventFilePath!).Length);
        client.ClearRecordedEvents();
        Assert.Empty(client.RecordedEvents);
    }

    [Fact]
    public void Names_and_folders_must_be_given()
    {
        using var client = new AnalyticsClient(m_Time);

        Assert.Throws<ArgumentNullException>(() => client.NewDesignEvent(null!));
        // Assert.Throws wants the exact type, so an empty name must not produce the
        // ArgumentNullException that null does.
        Assert.Throws<ArgumentException>(() => client.NewDesignEvent(""));
        Assert.Throws<ArgumentException>(() => client.Start(""));
        Assert.Empty(client.RecordedEvents);
        Assert.False(client.IsStarted);
    }

    /// <summary>
    /// Throws if a property is missing, so a malformed line fails the test. The strings are taken
    /// out before the document is disposed, as its elements are unusable afterwards.
    /// </summary>
    private static (string Timestamp, string Kind, string Name) Parse(string line)
    {
        using JsonDocument document = JsonDocument.Parse(line);
        JsonElement root = document.RootElement;
        return (root.GetProperty("timestamp").GetString()!, root.GetProperty("kind").GetString()!, root.GetProperty("name").GetString()!);
    }
}
