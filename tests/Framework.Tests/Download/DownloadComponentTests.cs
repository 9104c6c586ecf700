/*
 * Tests the download component in a scene: its settings must reach the download manager, and the
 * manager's events must reach subscribers of the event component. A file server shared by the
 * class supplies the data, and each test has its own temporary folder. Event handlers write text
 * lines to m_Log, and the assertions read those lines after enough frames have run.
 */
using Engine;
using Framework.Download;
using Framework.Event;
using Xunit;

namespace Framework.Tests.Download;

public sealed class DownloadComponentTests : IClassFixture<TestFileServer>, IDisposable
{
    private readonly TestFileServer m_Server;
    private readonly HeadlessHost m_Host;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("download-component-tests-").FullName;
    private readonly List<string> m_Log = [];

    /// <summary>
    /// Shutting the registry down first gives each test a new manager without settings or tasks
    /// from an earlier one.
    /// </summary>
    public DownloadComponentTests(TestFileServer server)
    {
        m_Server = server;
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.CreateForTests();
    }

    /// <summary>
    /// The host and the modules stop before the folder is deleted, because a running transfer may
    /// still have a file open in it.
    /// </summary>
    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void Scene_settings_reach_the_module_and_its_events_arrive_through_the_event_pool()
    {
        // The object stays dormant until the settings below are made, so the component starts with
        // them.
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        DownloadComponent download = framework.AttachComponent<DownloadComponent>();
        download.DownloadAgentCount = 2;
        download.Timeout = 12f;
        download.FlushSize = 256 * 1024;
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Host.RunFrame();

        IDownloadManager manager = FrameworkEntry.GetModule<IDownloadManager>();
        Assert.Same(download, FrameworkComponents.Get<DownloadComponent>());
        Assert.Equal(2, manager.AgentCount);
        Assert.Equal(12f, manager.Timeout);
        Assert.Equal(256 * 1024, manager.FlushSize);

        // A plain object can be recognised only by reference, so the log shows whether the same
        // instance came back as user data.
        var owner = new object();
        events.Subscribe(DownloadStartEventArgs.EventId, OnEvent);
        events.Subscribe(DownloadUpdateEventArgs.EventId, OnEvent);
        events.Subscribe(DownloadSuccessEventArgs.EventId, OnEvent);
        events.Subscribe(DownloadFailureEventArgs.EventId, OnEvent);
        byte[] data = m_Server.AddFile("component.bin", 1_500_000);
        string path = Path.Combine(m_Folder, "component.bin");
        int good = download.AddDownload(path, m_Server.Url("/files/component.bin"), owner);
        int bad = download.AddDownload(Path.Combine(m_Folder, "none.bin"), m_Server.Url("/status/404"), "bad");

        // The two downloads may end in either order, so this waits for two final lines of either
        // kind. The frame and time limits end a hung run, and lastSeen shows how far it got.
        m_Host.RunUntil(() => m_Log.Count(l => l.StartsWith("success ") || l.StartsWith("failure ")) == 2, maxFrames: 100_000,
            timeout: TimeSpan.FromSeconds(20), because: "both downloads ended", lastSeen: () => string.Join("; ", m_Log));

        Assert.Contains($"start {good} {path}", m_Log);
        Assert.Contains($"success {good} {data.Length} owner", m_Log);
        Assert.Contains(m_Log, l => l.StartsWith($"update {good} ") && l.EndsWith($" {data.Length}"));
        Assert.Contains(m_Log, l => l.StartsWith($"failure {bad} ") && l.Contains("404") && l.Contains("/status/404"));
        Assert.Equal(data, File.ReadAllBytes(path));
        // Zero in use means that the event arguments went back to their pool after dispatch.
        Assert.Equal(0, ReferencePool.GetInfo<DownloadSuccessEventArgs>().UsingReferenceCount);
        Assert.Equal(0, ReferencePool.GetInfo<DownloadUpdateEventArgs>().UsingReferenceCount);

        // Turns each event into text at once, because the pooled arguments may be reused after the
        // handler returns. The sender must be the component, not the manager behind it.
        void OnEvent(object? sender, GameEventArgs e)
        {
            Assert.Same(download, sender);
            m_Log.Add(e switch
            {
                DownloadStartEventArgs s => $"start {s.SerialId} {s.DownloadPath}",
                DownloadUpdateEventArgs u => $"update {u.SerialId} {u.CurrentLength} {u.TotalLength}",
                DownloadSuccessEventArgs s => $"success {s.SerialId} {s.CurrentLength} {(ReferenceEquals(s.UserData, owner) ? "owner" : s.UserData)}",
                DownloadFailureEventArgs f => $"failure {f.SerialId} {f.ErrorMessage} {f.DownloadUri}",
                _ => "unexpected " + e.GetType().Name,
            });
        }
    }

    [Fact]
    public void A_destroyed_component_stops_forwarding()
    {
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        // The download component gets its own object, so it can be destroyed while the base and
        // event components live on.
        SceneObject holder = SceneObject.CreateDormant("Download");
        DownloadComponent download = holder.AttachComponent<DownloadComponent>();
        m_Host.World.ActiveScene.AddRoots([framework, holder]);
        m_Host.RunFrame();
        events.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => m_Log.Add("failure"));

        IDownloadManager manager = FrameworkEntry.GetModule<IDownloadManager>();
        int failures = 0;
        // Listening to the manager directly proves that the failure happened; otherwise an empty
        // log could just mean that nothing was raised.
        manager.DownloadFailure += (_, _) => failures++;
        download.AddDownload(Path.Combine(m_Folder, "x.bin"), m_Server.Url("/status/500"));
        EngineObject.Destroy(holder);
        m_Host.RunFrame();
        m_Host.RunUntil(() => failures == 1, maxFrames: 100_000, timeout: TimeSpan.FromSeconds(20), because: "the module reported the failure");
        // One more frame gives a wrongly forwarded event the chance to leave the event pool and
        // show up in the log.
        m_Host.RunFrame();

        Assert.Empty(m_Log);
    }
}
