/*
 * Tests the download manager against a local file server whose routes answer in full, without
 * ranges, cut short, stalled or with an error status. The constructor subscribes handlers that
 * record events, lengths and errors by serial id. Tests add downloads, drive frames through
 * m_Loop, mostly with RunUntilDone, and then check the records, the files and the requests the
 * server saw. Data on its way is kept at the target path plus ".download", which tests plant to
 * force a resume or read to see what was kept.
 */
using Engine;
using Framework.Download;
using Xunit;

namespace Framework.Tests.Download;

public sealed class DownloadManagerTests : IClassFixture<TestFileServer>, IDisposable
{
    private readonly TestFileServer m_Server;
    private readonly ModuleLoop m_Loop = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("download-tests-").FullName;
    private readonly IDownloadManager m_Downloads;
    private readonly List<string> m_Events = [];
    /// <summary>
    /// A download counts as ended once its id is in this dictionary or in m_Successes.
    /// </summary>
    private readonly Dictionary<int, string> m_Failures = [];
    private readonly Dictionary<int, long> m_Successes = [];
    /// <summary>
    /// Bytes already present when the download started: 0 for a new one, the partial file's size
    /// for a resumed one.
    /// </summary>
    private readonly Dictionary<int, long> m_StartLengths = [];
    /// <summary>
    /// Collects the distinct argument objects, to show how far the pool reuses them.
    /// </summary>
    private readonly List<DownloadUpdateEventArgs> m_SeenUpdateArgs = [];
    /// <summary>
    /// Total from the latest update, -1 when the server did not state a length.
    /// </summary>
    private long m_LastTotalLength;
    /// <summary>
    /// Highest number of working agents seen, sampled at each start event.
    /// </summary>
    private int m_MaxWorking;
    private int m_RaisedOutsideUpdate;

    public DownloadManagerTests(TestFileServer server)
    {
        m_Server = server;
        // The server outlives a single test, so requests left by an earlier one are dropped before
        // this test counts its own.
        while (m_Server.Requests.TryDequeue(out _))
        {
        }
        m_Downloads = FrameworkEntry.GetModule<IDownloadManager>();
        m_Downloads.DownloadStart += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("start " + e.SerialId);
            m_StartLengths[e.SerialId] = e.CurrentLength;
            m_MaxWorking = Math.Max(m_MaxWorking, m_Downloads.WorkingAgentCount);
        };
        m_Downloads.DownloadUpdate += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("update " + e.SerialId);
            m_LastTotalLength = e.TotalLength;
            if (!m_SeenUpdateArgs.Contains(e))
            {
                m_SeenUpdateArgs.Add(e);
            }
        };
        m_Downloads.DownloadSuccess += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("success " + e.SerialId);
            m_Successes[e.SerialId] = e.CurrentLength;
        };
        m_Downloads.DownloadFailure += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("failure " + e.SerialId);
            m_Failures[e.SerialId] = e.ErrorMessage;
        };
    }

    /// <summary>
    /// The loop goes first, so that transfers are stopped before their folder is deleted.
    /// </summary>
    public void Dispose()
    {
        m_Loop.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Theory]
    [InlineData("/files/", true)]
    [InlineData("/chunked/", false)]
    public void A_download_lands_under_its_temporary_name_and_is_renamed_when_complete(string route, bool lengthKnown)
    {
        byte[] data = m_Server.AddFile("whole.bin", 3_000_000);
        string path = Path.Combine(m_Folder, "sub", "whole.bin");
        bool? temporaryExisted = null;
        bool? finalExisted = null;
        long verifiedLength = -1;
        // The pool's counter runs on across tests, so only its growth during this one says
        // anything.
        long releasedBefore = ReferencePool.GetInfo<DownloadUpdateEventArgs>().ReleaseReferenceCount;

        // The verifier runs after the last byte and before the rename: it must find the temporary
        // file and no final one. Returning null accepts the download.
        int id = m_Downloads.AddDownload(path, m_Server.Url(route + "whole.bin"), 0, "user", (temporary, length, userData) =>
        {
            temporaryExisted = File.Exists(temporary) && temporary == path + ".download";
            finalExisted = File.Exists(path);
            verifiedLength = length;
            Assert.Equal("user", userData);
            return null;
        });
        RunUntilDone(id);

        Assert.Equal(data.Length, m_Successes[id]);
        Assert.True(temporaryExisted);
        Assert.False(finalExisted);
        Assert.Equal(data.Length, verifiedLength);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".download"));
        Assert.Equal(lengthKnown ? data.Length : -1, m_LastTotalLength);
        Assert.Equal("start " + id, m_Events[0]);
        Assert.Equal("success " + id, m_Events[^1]);
        Assert.Contains("update " + id, m_Events);
        Assert.Equal(0, m_StartLengths[id]);

        // Arguments are pooled: every one raised went back, and the same few objects were reused.
        ReferencePoolInfo pool = ReferencePool.GetInfo<DownloadUpdateEventArgs>();
        Assert.Equal(0, pool.UsingReferenceCount);
        Assert.True(pool.ReleaseReferenceCount > releasedBefore);
        Assert.Single(m_SeenUpdateArgs);
    }

    /// <summary>
    /// With /files/ the server sends the rest, which is appended to a real prefix. With /norange/
    /// it sends everything, and the planted prefix is all zeros, so any old byte left in the result
    /// would break the comparison.
    /// </summary>
    [Theory]
    [InlineData("/files/", true, 206)]
    [InlineData("/norange/", false, 200)]
    public void A_partial_file_is_resumed_by_range_or_started_over_when_the_server_sends_it_whole(string route, bool genuinePrefix, int expectedStatus)
    {
        byte[] data = m_Server.AddFile("resume.bin", 2_500_000);
        string path = Path.Combine(m_Folder, "resume.bin");
        byte[] prefix = genuinePrefix ? data[..1_000_000] : new byte[1_000_000];
        File.WriteAllBytes(path + ".download", prefix);

        int id = m_Downloads.AddDownload(path, m_Server.Url(route + "resume.bin"));
        RunUntilDone(id);

        Assert.True(m_Successes.ContainsKey(id), Failure(id));
        // The start event reports the partial size in both cases, even where the data is then sent
        // whole.
        Assert.Equal(1_000_000, m_StartLengths[id]);
        Assert.Equal(data, File.ReadAllBytes(path));
        (string _, string range, int status) = Assert.Single(m_Server.Requests);
        // A single request is enough: a whole answer to a range request is used as it is, without
        // asking again.
        Assert.Equal("bytes=1000000-", range);
        Assert.Equal(expectedStatus, status);
    }

    [Fact]
    public void A_partial_file_longer_than_the_source_is_started_over()
    {
        byte[] data = m_Server.AddFile("shrunk.bin", 100_000);
        string path = Path.Combine(m_Folder, "shrunk.bin");
        // The partial file has 200,000 bytes and the source 100,000, so a range starting at
        // 200,000 cannot be served. The server answers 416, and a second request fetches the file
        // from the start with 200.
        File.WriteAllBytes(path + ".download", new byte[200_000]);

        int id = m_Downloads.AddDownload(path, m_Server.Url("/files/shrunk.bin"));
        RunUntilDone(id);

        Assert.True(m_Successes.ContainsKey(id), Failure(id));
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal([416, 200], m_Server.Requests.Select(r => r.Status));
    }

    [Fact]
    public void A_dropped_connection_fails_keeps_what_arrived_and_the_next_attempt_resumes_after_it()
    {
        byte[] data = m_Server.AddFile("dropped.bin", 2_000_000);
        string path = Path.Combine(m_Folder, "dropped.bin");

        int first = m_Downloads.AddDownload(path, m_Server.Url("/cut/dropped.bin/700000"));
        RunUntilDone(first);

        Assert.True(m_Failures.ContainsKey(first));
        Assert.False(File.Exists(path));
        byte[] partial = File.ReadAllBytes(path + ".download");
        // How much arrives before the cut can vary, so only the bounds are checked; at least one
        // byte is needed for the resume below.
        Assert.InRange(partial.Length, 1, 700_000);
        // What is kept has to be an exact prefix, or the resumed file would be spliced wrongly.
        Assert.Equal(data[..partial.Length], partial);

        int second = m_Downloads.AddDownload(path, m_Server.Url("/files/dropped.bin"));
        RunUntilDone(second);

        Assert.True(m_Successes.ContainsKey(second), Failure(second));
        Assert.Equal(data, File.ReadAllBytes(path));
        (string _, string range, int status) = m_Server.Requests.Last();
        // The range starts right after the last byte kept, so nothing is fetched twice or skipped.
        Assert.Equal($"bytes={partial.Length}-", range);
        Assert.Equal(206, status);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void Error_statuses_fail_the_task_and_write_nothing(int code)
    {
        string path = Path.Combine(m_Folder, "missing.bin");

        int id = m_Downloads.AddDownload(path, m_Server.Url("/status/" + code), userData: 7);
        RunUntilDone(id);

        Assert.Contains(code.ToString(), m_Failures[id]);
        Assert.False(File.Exists(path));
        // The body of an error answer must not be stored, or the next attempt would resume behind
        // it.
        Assert.False(File.Exists(path + ".download"));
    }

    [Fact]
    public void A_refused_connection_fails_the_task()
    {
        int id = m_Downloads.AddDownload(Path.Combine(m_Folder, "x.bin"), "http://127.0.0.1:1/x.bin");
        RunUntilDone(id);

        // Only the presence of a message is checked, because its wording comes from the system.
        Assert.False(string.IsNullOrEmpty(m_Failures[id]));
    }

    [Fact]
    public void A_source_that_stops_sending_fails_after_the_time_out_and_keeps_what_arrived()
    {
        m_Server.AddFile("stalled.bin", 50_000);
        string path = Path.Combine(m_Folder, "stalled.bin");
        // A short limit, in seconds, keeps the wait for the stalled source brief.
        m_Downloads.Timeout = 0.4f;

        int id = m_Downloads.AddDownload(path, m_Server.Url("/stall/stalled.bin"));
        RunUntilDone(id);

        Assert.Contains("timed out", m_Failures[id]);
        // The route sends 1000 bytes and then goes quiet; they must be on disk after the failure,
        // ready for a resume.
        Assert.Equal(1000, new FileInfo(path + ".download").Length);
    }

    [Fact]
    public void File_uris_are_copied_and_resumed()
    {
        byte[] data = new byte[2_000_000];
        new Random(5).NextBytes(data);
        // The space in the name is escaped in the URI, so the manager has to unescape it to find
        // the file.
        string source = Path.Combine(m_Folder, "source file.bin");
        File.WriteAllBytes(source, data);
        string path = Path.Combine(m_Folder, "copy.bin");
        File.WriteAllBytes(path + ".download", data[..500_000]);

        int id = m_Downloads.AddDownload(path, new Uri(source).AbsoluteUri);
        // A missing source is accepted when added and fails later through the event.
        int missing = m_Downloads.AddDownload(Path.Combine(m_Folder, "none.bin"), new Uri(Path.Combine(m_Folder, "none")).AbsoluteUri);
        RunUntilDone(id, missing);

        Assert.True(m_Successes.ContainsKey(id), Failure(id));
        Assert.Equal(500_000, m_StartLengths[id]);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Contains("File not found", m_Failures[missing]);
    }

    [Fact]
    public void A_verifier_that_rejects_fails_the_task_and_deletes_the_partial_file()
    {
        m_Server.AddFile("bad.bin", 10_000);
        string path = Path.Combine(m_Folder, "bad.bin");

        // A text returned by the verifier becomes the failure message. Unlike after a dropped
        // connection, the partial file is deleted: it is complete but wrong, so resuming it could
        // not help.
        int id = m_Downloads.AddDownload(path, m_Server.Url("/files/bad.bin"), 0, null, (_, length, _) => $"hash mismatch over {length} bytes");
        RunUntilDone(id);

        Assert.Equal("hash mismatch over 10000 bytes", m_Failures[id]);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".download"));
    }

    [Fact]
    public void Queued_tasks_start_by_priority_and_never_exceed_the_agent_count()
    {
        m_Server.AddFile("p.bin", 20_000);
        m_Downloads.AgentCount = 1;
        // Pausing first lets all four tasks queue up; otherwise the first one could start before
        // the higher priorities are added.
        m_Downloads.Paused = true;
        int a = m_Downloads.AddDownload(Path.Combine(m_Folder, "a"), m_Server.Url("/files/p.bin"), 0);
        int b = m_Downloads.AddDownload(Path.Combine(m_Folder, "b"), m_Server.Url("/files/p.bin"), 5);
        int c = m_Downloads.AddDownload(Path.Combine(m_Folder, "c"), m_Server.Url("/files/p.bin"), 0);
        int d = m_Downloads.AddDownload(Path.Combine(m_Folder, "d"), m_Server.Url("/files/p.bin"), 5);
        // A frame while paused must start nothing.
        m_Loop.Frame();
        Assert.Equal(4, m_Downloads.WaitingTaskCount);
        Assert.Empty(m_Events);

        m_Downloads.Paused = false;
        RunUntilDone(a, b, c, d);

        // Higher priority goes first, and equal priorities keep the order of adding: b and d with
        // 5, then a and c with 0. The slice cuts off the six characters of "start ".
        Assert.Equal([b, d, a, c], m_Events.Where(e => e.StartsWith("start ")).Select(e => int.Parse(e[6..])));
        Assert.Equal(1, m_MaxWorking);
    }

    [Fact]
    public void Several_agents_download_at_once()
    {
        m_Downloads.AgentCount = 4;
        var expected = new Dictionary<int, (string Path, byte[] Data)>();
        for (int i = 0; i < 12; i++)
        {
            // Each file has its own length and seed, so data written to the wrong path would be
            // noticed.
            byte[] data = m_Server.AddFile($"many{i}.bin", 300_000 + i, seed: i);
            string path = Path.Combine(m_Folder, $"many{i}.bin");
            expected[m_Downloads.AddDownload(path, m_Server.Url($"/files/many{i}.bin"))] = (path, data);
        }

        RunUntilDone([.. expected.Keys]);

        foreach ((int id, (string path, byte[] data)) in expected)
        {
            Assert.True(m_Successes.ContainsKey(id), Failure(id));
            Assert.Equal(data, File.ReadAllBytes(path));
        }
        // How many downloads overlap depends on timing, so only the upper limit is strict.
        Assert.InRange(m_MaxWorking, 1, 4);
    }

    [Fact]
    public void Removed_tasks_stop_without_events_and_their_path_can_be_downloaded_again()
    {
        byte[] data = m_Server.AddFile("again.bin", 50_000);
        string path = Path.Combine(m_Folder, "again.bin");
        // With one agent the stalled download blocks the second, so the test removes one running
        // and one queued task.
        m_Downloads.AgentCount = 1;
        int running = m_Downloads.AddDownload(path, m_Server.Url("/stall/again.bin"));
        int waiting = m_Downloads.AddDownload(Path.Combine(m_Folder, "other.bin"), m_Server.Url("/files/again.bin"));
        // Waiting for the first bytes makes sure that the transfer is under way when it is
        // removed.
        m_Loop.Until(() => m_Events.Contains("update " + running), "the stalled download received its first bytes");

        Assert.True(m_Downloads.RemoveDownload(running));
        Assert.True(m_Downloads.RemoveDownload(waiting));
        // An id that is already gone gives false and does not throw.
        Assert.False(m_Downloads.RemoveDownload(waiting));
        Assert.Null(m_Downloads.GetDownloadInfo(running));
        // The path is reused at once, so the removed transfer must neither block the new one nor
        // write into its file.
        int again = m_Downloads.AddDownload(path, m_Server.Url("/files/again.bin"));
        RunUntilDone(again);

        foreach (int removed in new[] { running, waiting })
        {
            Assert.DoesNotContain("success " + removed, m_Events);
            Assert.DoesNotContain("failure " + removed, m_Events);
        }
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal(0, m_Downloads.WaitingTaskCount);
    }

    [Fact]
    public void Shutdown_stops_every_task_and_raises_nothing()
    {
        m_Server.AddFile("held.bin", 50_000);
        for (int i = 0; i < 5; i++)
        {
            m_Downloads.AddDownload(Path.Combine(m_Folder, $"held{i}.bin"), m_Server.Url("/stall/held.bin"));
        }
        // The agent count is left at its default, so three of the five tasks run and two wait.
        m_Loop.Until(() => m_Downloads.WorkingAgentCount == 3 && m_Events.Count(e => e.StartsWith("update ")) == 3, "three downloads running");
        int eventsBefore = m_Events.Count;

        FrameworkEntry.Shutdown();
        // Stopped transfers end in the background. Waiting for them and then running a frame gives
        // a late event the chance to appear before the counts are compared.
        m_Loop.Until(() => MainLoop.PendingWork == 0, "the stopped transfers wound down", seconds: 10);
        m_Loop.Frame();

        Assert.Equal(eventsBefore, m_Events.Count);
        // The old manager refuses new work after the shutdown.
        Assert.Throws<FrameworkException>(() => m_Downloads.AddDownload(Path.Combine(m_Folder, "late.bin"), m_Server.Url("/files/held.bin")));
    }

    [Fact]
    public void Current_speed_counts_received_bytes_per_second()
    {
        m_Server.AddFile("fast.bin", 16_000_000);
        Assert.Equal(0f, m_Downloads.CurrentSpeed);

        int id = m_Downloads.AddDownload(Path.Combine(m_Folder, "fast.bin"), m_Server.Url("/files/fast.bin"));
        RunUntilDone(id);
        m_Loop.Frame();

        // The speed depends on the machine, so it only has to be above the zero seen before the
        // download.
        Assert.True(m_Downloads.CurrentSpeed > 0f, $"speed {m_Downloads.CurrentSpeed}");
    }

    [Fact]
    public void A_warm_update_with_a_running_and_a_queued_task_allocates_nothing()
    {
        m_Server.AddFile("idle.bin", 50_000);
        // One agent keeps the stalled task running and the other queued, so each update goes past
        // both kinds.
        m_Downloads.AgentCount = 1;
        int running = m_Downloads.AddDownload(Path.Combine(m_Folder, "idle1.bin"), m_Server.Url("/stall/idle.bin"));
        m_Downloads.AddDownload(Path.Combine(m_Folder, "idle2.bin"), m_Server.Url("/files/idle.bin"));
        m_Loop.Until(() => m_Events.Contains("update " + running), "the stalled download received bytes");
        // One update outside the measurement takes any first-time allocations.
        FrameworkEntry.Update(0.016f, 0.016f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The registry is updated directly rather than through m_Loop, so only module work
            // lies between the two readings.
            FrameworkEntry.Update(0.016f, 0.016f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Task_infos_describe_queued_and_running_tasks()
    {
        m_Server.AddFile("info.bin", 50_000);
        m_Downloads.AgentCount = 1;
        int running = m_Downloads.AddDownload(Path.Combine(m_Folder, "i1.bin"), m_Server.Url("/stall/info.bin"), 3, "one");
        int waiting = m_Downloads.AddDownload(Path.Combine(m_Folder, "i2.bin"), m_Server.Url("/files/info.bin"), 1, "two");
        m_Loop.Until(() => m_Events.Contains("update " + running), "the first download received bytes");

        var infos = new List<DownloadTaskInfo>();
        m_Downloads.GetAllDownloadInfos(infos);

        // The running task is listed before the waiting one.
        Assert.Equal([running, waiting], infos.Select(i => i.SerialId));
        Assert.Equal(DownloadTaskStatus.Running, infos[0].Status);
        // The stalled route has delivered its 1000 bytes, and the info shows them while the task
        // runs.
        Assert.Equal(1000, infos[0].CurrentLength);
        Assert.Equal("one", infos[0].UserData);
        Assert.Equal(DownloadTaskStatus.Waiting, m_Downloads.GetDownloadInfo(waiting)!.Value.Status);
        Assert.Equal(Path.Combine(m_Folder, "i2.bin"), infos[1].DownloadPath);
        // The count includes both the running and the waiting task.
        Assert.Equal(2, m_Downloads.RemoveAllDownloads());
    }

    /// <summary>
    /// The cases are an empty path, an empty URI, an unsupported scheme, text that is no URI, a
    /// relative URI, a file URI that names a host, and a path that ends as a folder.
    /// </summary>
    [Theory]
    [InlineData("", "http://127.0.0.1/x")]
    [InlineData("x.bin", "")]
    [InlineData("x.bin", "ftp://127.0.0.1/x")]
    [InlineData("x.bin", "no uri")]
    [InlineData("x.bin", "relative/x.bin")]
    [InlineData("x.bin", "file://elsewhere/share/x.bin")]
    [InlineData("folder/", "http://127.0.0.1/x")]
    public void Bad_tasks_are_refused(string path, string uri)
    {
        // An empty path is passed on as it is, because combining it would yield the folder itself
        // and test something else.
        string fullPath = path.Length == 0 ? path : Path.Combine(m_Folder, path);
        Assert.Throws<FrameworkException>(() => m_Downloads.AddDownload(fullPath, uri));
        // A refused task must leave nothing behind in the queue.
        Assert.Equal(0, m_Downloads.WaitingTaskCount);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        Assert.Throws<FrameworkException>(() => m_Downloads.AgentCount = -1);
        Assert.Throws<FrameworkException>(() => m_Downloads.Timeout = -1f);
        Assert.Throws<FrameworkException>(() => m_Downloads.Timeout = float.NaN);
        Assert.Throws<FrameworkException>(() => m_Downloads.FlushSize = 100);
        // Zero agents is a valid setting, but adding a download is then refused, as no agent could
        // run it.
        m_Downloads.AgentCount = 0;
        Assert.Throws<FrameworkException>(() => m_Downloads.AddDownload(Path.Combine(m_Folder, "x"), m_Server.Url("/files/x")));
    }

    /// <summary>
    /// Drives frames until each id has succeeded or failed, so callers must still check which it
    /// was. It also fails the test if an event came outside the update or on another thread.
    /// </summary>
    private void RunUntilDone(params int[] ids)
    {
        m_Loop.Until(() => Array.TrueForAll(ids, id => m_Successes.ContainsKey(id) || m_Failures.ContainsKey(id)), "downloads " + string.Join(",", ids) + " ended");
        Assert.Equal(0, m_RaisedOutsideUpdate);
    }

    // Handlers must not throw (the manager logs and goes on), so a wrong thread or phase is counted and checked after.
    private void CountOutsideUpdate()
    {
        // Both conditions matter: an event may come on the right thread but between updates, or
        // during an update but from a worker thread.
        if (!m_Loop.InUpdate || Environment.CurrentManagedThreadId != m_Loop.LoopThreadId)
        {
            m_RaisedOutsideUpdate++;
        }
    }

    /// <summary>
    /// Serves as the assertion message, so a missing success shows the recorded error.
    /// </summary>
    private string Failure(int id) => m_Failures.TryGetValue(id, out string? message) ? message : "no failure";
}
