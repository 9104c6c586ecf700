using Engine;
using Engine.SceneFiles;
using Framework.Event;

namespace Framework.Download;

/// <summary>
/// The download module's scene component. When created it applies the scene's settings (agent count, time-out, flush
/// size, flush to disk) to <see cref="IDownloadManager"/> and forwards the module's events to the event pool as
/// <see cref="DownloadStartEventArgs"/>, <see cref="DownloadUpdateEventArgs"/>, <see cref="DownloadSuccessEventArgs"/>
/// and <see cref="DownloadFailureEventArgs"/>, dispatched in the same frame.
/// </summary>
public sealed class DownloadComponent : FrameworkComponent, IAfterDeserialize
{
    [SceneField]
    private int m_DownloadAgentCount = DownloadManager.DefaultAgentCount;

    [SceneField]
    private float m_Timeout = DownloadManager.DefaultTimeout;

    [SceneField]
    private int m_FlushSize = DownloadManager.DefaultFlushSize;

    [SceneField]
    private bool m_FlushToDisk = true;

    private IDownloadManager? m_DownloadManager;
    private EventForwarder? m_Events;

    /// <summary>Downloads that run at once.</summary>
    public int DownloadAgentCount
    {
        get => ModuleSetting.Get(m_DownloadManager, static m => m.AgentCount, m_DownloadAgentCount);
        set => ModuleSetting.Set(m_DownloadManager, static (m, v) => m.AgentCount = v, ref m_DownloadAgentCount, value);
    }

    /// <summary>Seconds without a received byte after which a download fails; 0 means never.</summary>
    public float Timeout
    {
        get => ModuleSetting.Get(m_DownloadManager, static m => m.Timeout, m_Timeout);
        set => ModuleSetting.Set(m_DownloadManager, static (m, v) => m.Timeout = v, ref m_Timeout, value);
    }

    /// <summary>Bytes an agent gathers before each write to disk.</summary>
    public int FlushSize
    {
        get => ModuleSetting.Get(m_DownloadManager, static m => m.FlushSize, m_FlushSize);
        set => ModuleSetting.Set(m_DownloadManager, static (m, v) => m.FlushSize = v, ref m_FlushSize, value);
    }

    /// <summary>Whether finished files are flushed to the disk itself before they are renamed.</summary>
    public bool FlushToDisk
    {
        get => ModuleSetting.Get(m_DownloadManager, static m => m.FlushToDisk, m_FlushToDisk);
        set => ModuleSetting.Set(m_DownloadManager, static (m, v) => m.FlushToDisk = v, ref m_FlushToDisk, value);
    }

    /// <summary>True stops handing queued tasks to agents.</summary>
    public bool Paused
    {
        get => Manager.Paused;
        set => Manager.Paused = value;
    }

    /// <summary>Bytes per second received by all agents together, over the last second.</summary>
    public float CurrentSpeed => Manager.CurrentSpeed;

    public int WorkingAgentCount => Manager.WorkingAgentCount;

    public int FreeAgentCount => Manager.FreeAgentCount;

    public int WaitingTaskCount => Manager.WaitingTaskCount;

    private IDownloadManager Manager => m_DownloadManager ?? throw new FrameworkException("Download component is not created yet.");

    /// <summary>Queues a download with priority 0 and no user data; see <see cref="IDownloadManager"/>.</summary>
    public int AddDownload(string downloadPath, string downloadUri) => Manager.AddDownload(downloadPath, downloadUri);

    public int AddDownload(string downloadPath, string downloadUri, int priority) => Manager.AddDownload(downloadPath, downloadUri, priority);

    public int AddDownload(string downloadPath, string downloadUri, object? userData) => Manager.AddDownload(downloadPath, downloadUri, userData);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        Manager.AddDownload(downloadPath, downloadUri, priority, userData);

    /// <summary>Queues a download whose finished file is checked by <paramref name="verifier"/> before it is renamed.</summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData, DownloadVerifier? verifier) =>
        Manager.AddDownload(downloadPath, downloadUri, priority, userData, verifier);

    public bool RemoveDownload(int serialId) => Manager.RemoveDownload(serialId);

    public int RemoveAllDownloads() => Manager.RemoveAllDownloads();

    public DownloadTaskInfo? GetDownloadInfo(int serialId) => Manager.GetDownloadInfo(serialId);

    public void GetAllDownloadInfos(List<DownloadTaskInfo> results) => Manager.GetAllDownloadInfos(results);

    /// <summary>A negative agent count in the scene file makes it a bad file, not a silent default.</summary>
    void IAfterDeserialize.OnAfterDeserialize()
    {
        if (m_DownloadAgentCount < 0)
        {
            throw new SceneFieldException(nameof(m_DownloadAgentCount), $"Download agent count {m_DownloadAgentCount} is invalid: it must not be negative.");
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        IDownloadManager manager = FrameworkEntry.GetModule<IDownloadManager>();
        m_DownloadManager = manager;
        try
        {
            manager.AgentCount = m_DownloadAgentCount;
            manager.Timeout = m_Timeout;
            manager.FlushSize = m_FlushSize;
        }
        catch (FrameworkException e)
        {
            Log.Error("Download component '{0}' has an invalid setting, the module's default stays: {1}", SceneObject.Name, e.Message);
        }
        manager.FlushToDisk = m_FlushToDisk;
        manager.DownloadStart += OnDownloadStart;
        manager.DownloadUpdate += OnDownloadUpdate;
        manager.DownloadSuccess += OnDownloadSuccess;
        manager.DownloadFailure += OnDownloadFailure;
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        Events.Bind();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (m_DownloadManager is not null)
        {
            m_DownloadManager.DownloadStart -= OnDownloadStart;
            m_DownloadManager.DownloadUpdate -= OnDownloadUpdate;
            m_DownloadManager.DownloadSuccess -= OnDownloadSuccess;
            m_DownloadManager.DownloadFailure -= OnDownloadFailure;
        }
        base.OnTeardown();
    }

    private void OnDownloadStart(object? sender, DownloadStartEventArgs e) => Events.Forward(e);

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e) => Events.Forward(e);

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e) => Events.Forward(e);

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e) => Events.Forward(e);

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "download events");
}
