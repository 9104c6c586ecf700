using Engine;
using Engine.SceneFiles;
using Framework.Event;

namespace Framework.WebRequest;

/// <summary>
/// The web-request module's scene component. When created it applies the scene's settings (agent count, time-out) to
/// <see cref="IWebRequestManager"/> and forwards the module's events to the event pool as
/// <see cref="WebRequestStartEventArgs"/>, <see cref="WebRequestSuccessEventArgs"/> and
/// <see cref="WebRequestFailureEventArgs"/>, dispatched in the same frame.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent, IAfterDeserialize
{
    [SceneField]
    private int m_WebRequestAgentCount = WebRequestManager.DefaultAgentCount;

    [SceneField]
    private float m_Timeout = WebRequestManager.DefaultTimeout;

    private IWebRequestManager? m_WebRequestManager;
    private EventForwarder? m_Events;

    /// <summary>Requests in flight at once.</summary>
    public int WebRequestAgentCount
    {
        get => ModuleSetting.Get(m_WebRequestManager, static m => m.AgentCount, m_WebRequestAgentCount);
        set => ModuleSetting.Set(m_WebRequestManager, static (m, v) => m.AgentCount = v, ref m_WebRequestAgentCount, value);
    }

    /// <summary>Seconds a request may take; 0 means no limit.</summary>
    public float Timeout
    {
        get => ModuleSetting.Get(m_WebRequestManager, static m => m.Timeout, m_Timeout);
        set => ModuleSetting.Set(m_WebRequestManager, static (m, v) => m.Timeout = v, ref m_Timeout, value);
    }

    /// <summary>True stops sending queued requests.</summary>
    public bool Paused
    {
        get => Manager.Paused;
        set => Manager.Paused = value;
    }

    public int WorkingAgentCount => Manager.WorkingAgentCount;

    public int FreeAgentCount => Manager.FreeAgentCount;

    public int WaitingTaskCount => Manager.WaitingTaskCount;

    private IWebRequestManager Manager => m_WebRequestManager ?? throw new FrameworkException("Web request component is not created yet.");

    /// <summary>Queues a GET; see <see cref="IWebRequestManager"/>.</summary>
    public int AddWebRequest(string webRequestUri) => Manager.AddWebRequest(webRequestUri);

    /// <summary>Queues a POST of <paramref name="postData"/>, or a GET when it is null.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData) => Manager.AddWebRequest(webRequestUri, postData);

    /// <summary>Queues a GET carrying <paramref name="userData"/> to its events.</summary>
    public int AddWebRequest(string webRequestUri, object? userData) => Manager.AddWebRequest(webRequestUri, userData);

    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData) => Manager.AddWebRequest(webRequestUri, postData, userData);

    public int AddWebRequest(string webRequestUri, byte[]? postData, string? contentType, object? userData, int priority) =>
        Manager.AddWebRequest(webRequestUri, postData, contentType, userData, priority);

    public bool RemoveWebRequest(int serialId) => Manager.RemoveWebRequest(serialId);

    public int RemoveAllWebRequests() => Manager.RemoveAllWebRequests();

    public WebRequestTaskInfo? GetWebRequestInfo(int serialId) => Manager.GetWebRequestInfo(serialId);

    /// <summary>A negative agent count in the scene file makes it a bad file, not a silent default.</summary>
    void IAfterDeserialize.OnAfterDeserialize()
    {
        if (m_WebRequestAgentCount < 0)
        {
            throw new SceneFieldException(nameof(m_WebRequestAgentCount), $"Web request agent count {m_WebRequestAgentCount} is invalid: it must not be negative.");
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        IWebRequestManager manager = FrameworkEntry.GetModule<IWebRequestManager>();
        m_WebRequestManager = manager;
        try
        {
            manager.AgentCount = m_WebRequestAgentCount;
            manager.Timeout = m_Timeout;
        }
        catch (FrameworkException e)
        {
            Log.Error("Web request component '{0}' has an invalid setting, the module's default stays: {1}", SceneObject.Name, e.Message);
        }
        manager.WebRequestStart += OnWebRequestStart;
        manager.WebRequestSuccess += OnWebRequestSuccess;
        manager.WebRequestFailure += OnWebRequestFailure;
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
        if (m_WebRequestManager is not null)
        {
            m_WebRequestManager.WebRequestStart -= OnWebRequestStart;
            m_WebRequestManager.WebRequestSuccess -= OnWebRequestSuccess;
            m_WebRequestManager.WebRequestFailure -= OnWebRequestFailure;
        }
        base.OnTeardown();
    }

    private void OnWebRequestStart(object? sender, WebRequestStartEventArgs e) => Events.Forward(e);

    private void OnWebRequestSuccess(object? sender, WebRequestSuccessEventArgs e) => Events.Forward(e);

    private void OnWebRequestFailure(object? sender, WebRequestFailureEventArgs e) => Events.Forward(e);

    /// <summary>
    /// Created on first use, so it exists whether Start or an early event needs it first.
    /// </summary>
    private EventForwarder Events => m_Events ??= new EventForwarder(this, "web request events");
}
