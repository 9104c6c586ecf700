/*
 * Tests the web request manager directly, without components, against a local file server and the
 * file system. The constructor hooks the three manager events, and the handlers store each outcome
 * under its serial id and keep the order of events in a list. Tests add requests, then call
 * RunUntilDone, which turns the module loop until each id has ended and checks the rules that hold
 * for every request. Handlers only record; the assertions run afterwards in the test body.
 */
using System.Text;
using Framework.Tests.Download;
using Framework.WebRequest;
using Xunit;

namespace Framework.Tests.WebRequest;

public sealed class WebRequestManagerTests : IClassFixture<TestFileServer>, IDisposable
{
    private readonly TestFileServer m_Server;
    private readonly ModuleLoop m_Loop = new();
    private readonly IWebRequestManager m_Requests;
    private readonly List<string> m_Events = [];
    private readonly Dictionary<int, (string Uri, byte[] Bytes, object? UserData)> m_Successes = [];
    private readonly Dictionary<int, (string Uri, string Message, object? UserData)> m_Failures = [];
    private int m_RaisedOutsideUpdate;
    /// <summary>
    /// The highest number of busy agents seen, sampled whenever a request starts.
    /// </summary>
    private int m_MaxWorking;

    public WebRequestManagerTests(TestFileServer server)
    {
        m_Server = server;
        // The field initialisers run before this body, so the module loop already exists when the
        // manager is fetched.
        m_Requests = FrameworkEntry.GetModule<IWebRequestManager>();
        m_Requests.WebRequestStart += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("start " + e.SerialId);
            m_MaxWorking = Math.Max(m_MaxWorking, m_Requests.WorkingAgentCount);
        };
        m_Requests.WebRequestSuccess += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("success " + e.SerialId);
            // Takes the values out of the arguments instead of keeping the arguments, which are
            // pooled and may be reused after the event.
            m_Successes[e.SerialId] = (e.WebRequestUri, e.GetWebResponseBytes(), e.UserData);
        };
        m_Requests.WebRequestFailure += (_, e) =>
        {
            CountOutsideUpdate();
            m_Events.Add("failure " + e.SerialId);
            m_Failures[e.SerialId] = (e.WebRequestUri, e.ErrorMessage, e.UserData);
        };
    }

    public void Dispose() => m_Loop.Dispose();

    [Fact]
    public void A_get_raises_start_then_success_with_the_bytes_uri_and_user_data()
    {
        byte[] data = m_Server.AddFile("version.txt", 5000);
        var owner = new object();
        string uri = m_Server.Url("/files/version.txt");

        int id = m_Requests.AddWebRequest(uri, owner);
        RunUntilDone(id);

        // Comparing the whole list also rules out a repeated event, which the dictionary would
        // hide by overwriting its entry.
        Assert.Equal(["start " + id, "success " + id], m_Events);
        (string seenUri, byte[] bytes, object? userData) = m_Successes[id];
        Assert.Equal(uri, seenUri);
        Assert.Equal(data, bytes);
        Assert.Same(owner, userData);
        Assert.Equal(0, ReferencePool.GetInfo<WebRequestSuccessEventArgs>().UsingReferenceCount);
    }

    [Fact]
    public void Post_data_is_sent_as_the_body()
    {
        // No content type is given here, and the echo shows that application/octet-stream is then
        // sent. The reply has the form "type|body".
        int plain = m_Requests.AddWebRequest(m_Server.Url("/echo"), Encoding.UTF8.GetBytes("k=v"));
        int typed = m_Requests.AddWebRequest(m_Server.Url("/echo"), Encoding.UTF8.GetBytes("{}"), "application/json", "typed", 0);
        RunUntilDone(plain, typed);

        Assert.Equal("application/octet-stream|k=v", Encoding.UTF8.GetString(m_Successes[plain].Bytes));
        Assert.Equal("application/json|{}", Encoding.UTF8.GetString(m_Successes[typed].Bytes));
        Assert.Equal("typed", m_Successes[typed].UserData);
    }

    [Theory]
    [InlineData("/status/404", "404")]
    [InlineData("/status/500", "500")]
    [InlineData("/cut/cut.bin/100", "")]
    public void Failed_requests_raise_one_failure_with_a_message(string path, string fragment)
    {
        m_Server.AddFile("cut.bin", 1000);
        // The cast steers overload resolution to the version that takes user data, which the last
        // assertion reads back.
        int id = m_Requests.AddWebRequest(m_Server.Url(path), (object?)"mine");
        RunUntilDone(id);

        Assert.Equal(["start " + id, "failure " + id], m_Events);
        Assert.Contains(fragment, m_Failures[id].Message);
        Assert.False(string.IsNullOrEmpty(m_Failures[id].Message));
        Assert.Equal("mine", m_Failures[id].UserData);
    }

    [Fact]
    public void A_refused_connection_fails()
    {
        int id = m_Requests.AddWebRequest("http://127.0.0.1:1/version.txt");
        RunUntilDone(id);

        // The wording of a refused connection depends on the platform, so only the presence of a
        // message is checked.
        Assert.False(string.IsNullOrEmpty(m_Failures[id].Message));
    }

    [Fact]
    public void A_request_that_outlasts_the_time_out_fails()
    {
        // Has to be set to less than the time the slow route takes to answer, or the request would
        // end before the limit applies.
        m_Requests.Timeout = 0.3f;
        int id = m_Requests.AddWebRequest(m_Server.Url("/slow"));
        RunUntilDone(id);

        Assert.Contains("timed out", m_Failures[id].Message);
    }

    [Fact]
    public void File_uris_are_read_and_a_missing_file_fails()
    {
        string folder = Directory.CreateTempSubdirectory("web-request-tests-").FullName;
        try
        {
            string path = Path.Combine(folder, "version_1_2_0.txt");
            File.WriteAllText(path, "{\"InternalResourceVersion\":3}");
            // AbsoluteUri turns the platform's path into an escaped file URI; the manager refuses
            // a bare file name, as Bad_uris_are_refused shows.
            int found = m_Requests.AddWebRequest(new Uri(path).AbsoluteUri);
            int missing = m_Requests.AddWebRequest(new Uri(Path.Combine(folder, "none.txt")).AbsoluteUri);
            RunUntilDone(found, missing);

            Assert.Equal("{\"InternalResourceVersion\":3}", Encoding.UTF8.GetString(m_Successes[found].Bytes));
            Assert.Contains("File not found", m_Failures[missing].Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Requests_wait_for_a_free_agent_and_go_by_priority()
    {
        m_Server.AddFile("q.txt", 100);
        m_Requests.AgentCount = 2;
        // Pausing first lets all five requests queue up before an agent can take one. Without it
        // the low request, which is added first, could start first and the order would prove
        // nothing.
        m_Requests.Paused = true;
        int low = m_Requests.AddWebRequest(m_Server.Url("/files/q.txt"), null, null, null, 0);
        int[] high = [.. Enumerable.Range(0, 4).Select(_ => m_Requests.AddWebRequest(m_Server.Url("/files/q.txt"), null, null, null, 9))];
        // A frame passes while paused, so the five waiting tasks show that the update itself hands
        // nothing out.
        m_Loop.Frame();
        Assert.Equal(5, m_Requests.WaitingTaskCount);
        Assert.False(m_Requests.GetWebRequestInfo(low)!.Value.IsRunning);

        m_Requests.Paused = false;
        RunUntilDone([low, .. high]);

        // Skips the six characters of "start ", so "start 12" gives 12. The first four starts must
        // be the priority 9 requests in the order they were added, which leaves the priority 0
        // request for last.
        Assert.Equal(high, m_Events.Where(e => e.StartsWith("start ")).Take(4).Select(e => int.Parse(e[6..])));
        Assert.InRange(m_MaxWorking, 1, 2);
        Assert.Equal(5, m_Successes.Count);
    }

    [Fact]
    public void Removed_requests_raise_nothing()
    {
        // With one agent the first request runs and the second has to wait, so both a running and
        // a queued request get removed.
        m_Requests.AgentCount = 1;
        int running = m_Requests.AddWebRequest(m_Server.Url("/slow"));
        int waiting = m_Requests.AddWebRequest(m_Server.Url("/slow"));
        m_Loop.Until(() => m_Events.Contains("start " + running), "the first request was sent");

        Assert.True(m_Requests.RemoveWebRequest(running));
        Assert.True(m_Requests.RemoveWebRequest(waiting));
        // A second removal of the same id finds nothing and returns false.
        Assert.False(m_Requests.RemoveWebRequest(waiting));
        m_Server.AddFile("after.txt", 10);
        int after = m_Requests.AddWebRequest(m_Server.Url("/files/after.txt"));
        RunUntilDone(after);

        // The removed requests leave only the one start that came before the removal. The later
        // request succeeds on the same single agent, which proves that removing a running request
        // frees its agent.
        Assert.Equal(["start " + running, "start " + after, "success " + after], m_Events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("version.txt")]
    [InlineData("ftp://127.0.0.1/version.txt")]
    [InlineData("http//missing-colon")]
    public void Bad_uris_are_refused(string uri)
    {
        // The refusal comes from the call itself, not as a later failure event, and nothing stays
        // in the queue. An absolute URI is not enough: the ftp case has a scheme and is still
        // refused.
        Assert.Throws<FrameworkException>(() => m_Requests.AddWebRequest(uri));
        Assert.Equal(0, m_Requests.WaitingTaskCount);
    }

    [Fact]
    public void Bad_settings_and_content_types_are_refused()
    {
        Assert.Throws<FrameworkException>(() => m_Requests.AgentCount = -1);
        Assert.Throws<FrameworkException>(() => m_Requests.Timeout = float.PositiveInfinity);
        Assert.Throws<FrameworkException>(() => m_Requests.AddWebRequest(m_Server.Url("/echo"), [1], "not a type", null, 0));
        // Zero agents is a valid setting, unlike -1, but adding a request then throws because
        // nothing could ever serve it.
        m_Requests.AgentCount = 0;
        Assert.Throws<FrameworkException>(() => m_Requests.AddWebRequest(m_Server.Url("/echo")));
    }

    /// <summary>
    /// Waits until each id has a success or a failure, then checks that none has both and that no
    /// event came outside the update. A removed request never ends, so its id must not be passed
    /// here.
    /// </summary>
    private void RunUntilDone(params int[] ids)
    {
        m_Loop.Until(() => Array.TrueForAll(ids, id => m_Successes.ContainsKey(id) || m_Failures.ContainsKey(id)), "requests " + string.Join(",", ids) + " ended");
        foreach (int id in ids)
        {
            Assert.False(m_Successes.ContainsKey(id) && m_Failures.ContainsKey(id), $"request {id} raised both events");
        }
        Assert.Equal(0, m_RaisedOutsideUpdate);
    }

    // Handlers must not throw (the manager logs and goes on), so a wrong thread or phase is counted and checked after.
    private void CountOutsideUpdate()
    {
        // An event counts as misplaced if it comes between updates or on another thread; either is
        // enough.
        if (!m_Loop.InUpdate || Environment.CurrentManagedThreadId != m_Loop.LoopThreadId)
        {
            m_RaisedOutsideUpdate++;
        }
    }
}
