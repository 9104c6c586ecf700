/*
 * Runs web requests through the component and the event pool, the way game code uses them, against
 * a local test server. The settings go on the component before it joins the scene and are read
 * back from the manager after one frame. Three requests then run, two for one owner and one for a
 * stranger, while the handlers write what they see to a log that the test waits on and checks.
 */
using System.Text;
using Engine;
using Framework.Event;
using Framework.Tests.Download;
using Framework.WebRequest;
using Xunit;

namespace Framework.Tests.WebRequest;

public sealed class WebRequestComponentTests : IClassFixture<TestFileServer>, IDisposable
{
    private readonly TestFileServer m_Server;
    private readonly HeadlessHost m_Host;
    private readonly List<string> m_Log = [];

    public WebRequestComponentTests(TestFileServer server)
    {
        m_Server = server;
        // The modules are reached through static calls, so whatever an earlier test left behind is
        // shut down before the new host is made.
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Fact]
    public void A_version_check_style_caller_gets_its_own_success_and_failure_through_the_event_pool()
    {
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        WebRequestComponent webRequest = framework.AttachComponent<WebRequestComponent>();
        webRequest.WebRequestAgentCount = 2;
        webRequest.Timeout = 7f;
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Host.RunFrame();

        IWebRequestManager manager = FrameworkEntry.GetModule<IWebRequestManager>();
        Assert.Equal(2, manager.AgentCount);
        Assert.Equal(7f, manager.Timeout);

        m_Server.Files["version.txt"] = Encoding.UTF8.GetBytes("{\"InternalResourceVersion\":4}");
        var owner = new object();
        // The handlers receive the events of all three requests, so a caller knows its own only by
        // comparing the user data by reference; a second object shows that the comparison tells
        // them apart.
        var stranger = new object();
        events.Subscribe(WebRequestStartEventArgs.EventId, OnStart);
        events.Subscribe(WebRequestSuccessEventArgs.EventId, OnSuccess);
        events.Subscribe(WebRequestFailureEventArgs.EventId, OnFailure);
        string goodUri = m_Server.Url("/files/version.txt");
        string badUri = m_Server.Url("/status/404");
        int good = webRequest.AddWebRequest(goodUri, owner);
        int bad = webRequest.AddWebRequest(badUri, owner);
        int other = webRequest.AddWebRequest(goodUri, stranger);

        // Only endings count: lines that begin with "start " are left out, so three starts and
        // three endings make six lines but a count of 3. The log is also what a time-out reports.
        m_Host.RunUntil(() => m_Log.Count(l => !l.StartsWith("start ")) == 3, maxFrames: 100_000,
            timeout: TimeSpan.FromSeconds(20), because: "three requests ended", lastSeen: () => string.Join("; ", m_Log));

        Assert.Contains($"start {good}", m_Log);
        Assert.Contains($"mine success {good} {goodUri} {{\"InternalResourceVersion\":4}}", m_Log);
        Assert.Contains(m_Log, l => l.StartsWith($"mine failure {bad} {badUri} ") && l.Contains("404"));
        Assert.Contains($"other success {other}", m_Log);
        // The event arguments are pooled; zero in use means that each success argument went back
        // after its handlers ran.
        Assert.Equal(0, ReferencePool.GetInfo<WebRequestSuccessEventArgs>().UsingReferenceCount);

        void OnStart(object? sender, GameEventArgs e) => m_Log.Add($"start {((WebRequestStartEventArgs)e).SerialId}");

        // Turns the response into text inside the handler, because the arguments return to the
        // pool afterwards.
        void OnSuccess(object? sender, GameEventArgs e)
        {
            var ne = (WebRequestSuccessEventArgs)e;
            m_Log.Add(ReferenceEquals(ne.UserData, owner)
                ? $"mine success {ne.SerialId} {ne.WebRequestUri} {Encoding.UTF8.GetString(ne.GetWebResponseBytes())}"
                : $"other success {ne.SerialId}");
        }

        // A failure of the stranger's request would not be logged, so the wait above would time
        // out instead of passing.
        void OnFailure(object? sender, GameEventArgs e)
        {
            if (e is WebRequestFailureEventArgs ne && ReferenceEquals(ne.UserData, owner))
            {
                m_Log.Add($"mine failure {ne.SerialId} {ne.WebRequestUri} {ne.ErrorMessage}");
            }
        }
    }
}
