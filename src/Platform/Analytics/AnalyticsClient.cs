using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Platform.Analytics;

/// <summary>
/// The analytics client: named design events, each written as one JSON line to a local file in the folder given at
/// start, written to the engine log, and kept in memory. Nothing is sent over the network.
/// </summary>
/// <remarks>
/// File: <c>&lt;folder&gt;/analytics-events.jsonl</c>, appended across runs, one UTF-8 JSON object per line:
/// <c>{"timestamp":"2025-01-31T12:00:00.000Z","kind":"design","name":"ProcedureBase:ProcedureLaunch"}</c>
/// (UTC, millisecond precision). Each line is flushed as it is written, so a crash keeps what was sent. Events sent
/// before <see cref="Start"/> are kept and written when the file opens. Log line: "Analytics design event: " + name.
/// </remarks>
public sealed class AnalyticsClient : IDisposable
{
    /// <summary>Name of the event file inside the folder given to <see cref="Start"/>.</summary>
    public const string EventFileName = "analytics-events.jsonl";

    /// <summary>Kind of the events <see cref="NewDesignEvent"/> sends.</summary>
    public const string DesignEventKind = "design";

    /// <summary>Text the engine log line of a design event begins with.</summary>
    public const string DesignEventLogPrefix = "Analytics design event: ";

    private readonly object m_Lock = new();
    private readonly TimeProvider m_Time;
    private readonly int m_MaxRecordedEvents;
    private readonly Queue<AnalyticsEvent> m_Recorded = new();
    private readonly Queue<AnalyticsEvent> m_Unwritten = new();
    private readonly ArrayBufferWriter<byte> m_LineBuffer = new(256);
    private readonly Utf8JsonWriter m_JsonWriter;
    private FileStream? m_File;
    private bool m_Started;
    private bool m_Disposed;

    /// <param name="timeProvider">Clock of the timestamps; the system clock when null.</param>
    /// <param name="maxRecordedEvents">Most events kept in memory (and waiting for the file before start); older ones are dropped from memory only.</param>
    public AnalyticsClient(TimeProvider? timeProvider = null, int maxRecordedEvents = 10_000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRecordedEvents, 1);
        m_Time = timeProvider ?? TimeProvider.System;
        m_MaxRecordedEvents = maxRecordedEvents;
        m_JsonWriter = new Utf8JsonWriter(m_LineBuffer);
    }

    /// <summary>The client the application uses.</summary>
    public static AnalyticsClient Shared { get; } = new();

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted
    {
        get
        {
            lock (m_Lock)
            {
                return m_Started;
            }
        }
    }

    /// <summary>The event file, once started with a folder that could be opened; otherwise null.</summary>
    public string? EventFilePath { get; private set; }

    /// <summary>The events sent so far, oldest first (a snapshot; at most the newest <c>maxRecordedEvents</c>).</summary>
    public IReadOnlyList<AnalyticsEvent> RecordedEvents
    {
        get
        {
            lock (m_Lock)
            {
                return m_Recorded.ToArray();
            }
        }
    }

    /// <summary>
    /// Starts the client with the folder that holds its event file (the persistent-data folder), creating the folder.
    /// Later calls do nothing. When the file cannot be opened, an error is logged and events are still logged and
    /// kept in memory.
    /// </summary>
    public void Start(string persistentDataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataFolder);
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            if (m_Started)
            {
                return;
            }
            m_Started = true;
            string path = Path.Combine(Path.GetFullPath(persistentDataFolder), EventFileName);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                m_File = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                EventFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                EngineLog.Error($"Analytics cannot open its event file '{path}': {e.Message}. Events are logged and kept in memory only.");
                m_Unwritten.Clear();
                return;
            }
            while (m_Unwritten.TryDequeue(out AnalyticsEvent? pending))
            {
                WriteLineLocked(pending);
            }
        }
    }

    /// <summary>Sends a named design event: file line (once started), log line and memory.</summary>
    public void NewDesignEvent(string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var record = new AnalyticsEvent(m_Time.GetUtcNow(), DesignEventKind, eventName);
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            if (m_Recorded.Count == m_MaxRecordedEvents)
            {
                m_Recorded.Dequeue();
            }
            m_Recorded.Enqueue(record);
            if (m_File is not null)
            {
                WriteLineLocked(record);
            }
            else if (!m_Started)
            {
                if (m_Unwritten.Count == m_MaxRecordedEvents)
                {
                    m_Unwritten.Dequeue();
                }
                m_Unwritten.Enqueue(record);
            }
        }
        EngineLog.Info(DesignEventLogPrefix + eventName);
    }

    /// <summary>Forgets the events kept in memory (not those in the file).</summary>
    public void ClearRecordedEvents()
    {
        lock (m_Lock)
        {
            m_Recorded.Clear();
        }
    }

    /// <summary>Closes the event file; the client cannot be used afterwards.</summary>
    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Disposed)
            {
                return;
            }
            m_Disposed = true;
            m_File?.Dispose();
            m_File = null;
            m_JsonWriter.Dispose();
        }
    }

    private static void WriteRecord(Utf8JsonWriter writer, AnalyticsEvent record)
    {
        writer.WriteStartObject();
        writer.WriteString("timestamp", record.Timestamp.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        writer.WriteString("kind", record.Kind);
        writer.WriteString("name", record.Name);
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Writes one event line into a buffer of its own and drops it, so the first line's one-time cost (the text encoder
    /// and the time format set up) is paid by the caller, a warm-up off the frame loop, and not by the first event.
    /// Touches no client's state and no file; never throws.
    /// </summary>
    public static void WarmUpWriting()
    {
        try
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using var writer = new Utf8JsonWriter(buffer);
            WriteRecord(writer, new AnalyticsEvent(DateTimeOffset.UnixEpoch, DesignEventKind, "(warm-up)"));
        }
        catch (Exception)
        {
            // Only a head start.
        }
    }

    private void WriteLineLocked(AnalyticsEvent record)
    {
        m_LineBuffer.ResetWrittenCount();
        m_JsonWriter.Reset(m_LineBuffer);
        WriteRecord(m_JsonWriter, record);
        m_LineBuffer.Write("\n"u8);
        try
        {
            m_File!.Write(m_LineBuffer.WrittenSpan);
            m_File.Flush();
        }
        catch (IOException e)
        {
            // A full disk must not stop the game; the event is still logged and kept in memory.
            EngineLog.Error($"Analytics cannot write to '{EventFilePath}': {e.Message}");
        }
    }
}
