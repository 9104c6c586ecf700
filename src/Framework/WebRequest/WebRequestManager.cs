using System.Net.Http.Headers;
using Engine.Http;
using Framework.Event;

namespace Framework.WebRequest;

/// <summary>
/// The web-request module over the engine's <see cref="HttpRequest"/>: queued requests are sent while a slot is free,
/// each completes on the frame loop, and its success or failure event is raised at the next <see cref="Update"/>.
/// See <see cref="IWebRequestManager"/>.
/// </summary>
public sealed class WebRequestManager : FrameworkModule, IWebRequestManager
{
    /// <summary>Requests in flight at once, in a new manager.</summary>
    public const int DefaultAgentCount = 3;

    /// <summary>Seconds a request may take, in a new manager.</summary>
    public const float DefaultTimeout = 30f;

    /// <summary>Content type of a posted body given without one.</summary>
    public const string DefaultPostContentType = HttpRequest.DefaultUploadContentType;

    private readonly ModuleTaskQueue<WebRequestTask> m_Tasks = new();
    private int m_AgentCount = DefaultAgentCount;
    private float m_Timeout = DefaultTimeout;
    private bool m_IsShutDown;

    public event EventHandler<WebRequestStartEventArgs>? WebRequestStart;

    public event EventHandler<WebRequestSuccessEventArgs>? WebRequestSuccess;

    public event EventHandler<WebRequestFailureEventArgs>? WebRequestFailure;

    public int AgentCount
    {
        get => m_AgentCount;
        set
        {
            ModuleSetting.CheckAgentCount(value, "Web request");
            m_AgentCount = value;
        }
    }

    public int WorkingAgentCount => m_Tasks.RunningCount;

    public int FreeAgentCount => Math.Max(0, m_AgentCount - m_Tasks.RunningCount);

    public int WaitingTaskCount => m_Tasks.Waiting.Count;

    public bool Paused { get; set; }

    public float Timeout
    {
        get => m_Timeout;
        set
        {
            ModuleSetting.CheckTimeout(value, "Web request");
            m_Timeout = value;
        }
    }

    protected internal override int Priority => ModulePriority.WebRequest;

    public int AddWebRequest(string webRequestUri) => AddWebRequest(webRequestUri, null, null, null, 0);

    public int AddWebRequest(string webRequestUri, byte[]? postData) => AddWebRequest(webRequestUri, postData, null, null, 0);

    /// <summary>
    /// The argument's static type picks the overload: a byte array held in an object variable is
    /// carried as user data and the request goes out as a GET.
    /// </summary>
    public int AddWebRequest(string webRequestUri, object? userData) => AddWebRequest(webRequestUri, null, null, userData, 0);

    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData) => AddWebRequest(webRequestUri, postData, null, userData, 0);

    public int AddWebRequest(string webRequestUri, byte[]? postData, string? contentType, object? userData, int priority)
    {
        if (m_IsShutDown)
        {
            throw new FrameworkException("The web request manager is shut down.");
        }
        if (string.IsNullOrWhiteSpace(webRequestUri))
        {
            throw new FrameworkException("Web request uri is invalid: it is empty.");
        }
        if (m_AgentCount <= 0)
        {
            throw new FrameworkException("No web request agent: set the agent count before adding web requests.");
        }
        try
        {
            HttpTransport.ParseUrl(webRequestUri, nameof(webRequestUri));
        }
        catch (ArgumentException e)
        {
            throw new FrameworkException($"Web request uri '{webRequestUri}' is invalid: {e.Message}", e);
        }
        if (contentType is not null && !MediaTypeHeaderValue.TryParse(contentType, out _))
        {
            throw new FrameworkException($"Web request content type '{contentType}' is invalid.");
        }

        WebRequestTask task = m_Tasks.Create(priority);
        task.WebRequestUri = webRequestUri;
        task.PostData = postData;
        task.ContentType = contentType ?? DefaultPostContentType;
        task.UserData = userData;
        m_Tasks.Enqueue(task);
        return task.SerialId;
    }

    public bool RemoveWebRequest(int serialId) => m_Tasks.Remove(serialId);

    public int RemoveAllWebRequests() => m_Tasks.RemoveAll();

    public WebRequestTaskInfo? GetWebRequestInfo(int serialId)
    {
        WebRequestTask? task = m_Tasks.Find(serialId, out bool working);
        return task is null ? null : new WebRequestTaskInfo(task.SerialId, task.Priority, working, task.WebRequestUri, task.UserData);
    }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Requests finishing while handlers run wait for the next update.
        int completed = m_Tasks.CompletedCount;
        while (completed-- > 0 && m_Tasks.TryTakeCompletion(out WebRequestTask? task))
        {
            if (!task.Removed)
            {
                Report(task);
            }
            m_Tasks.Recycle(task);
        }

        while (!Paused && m_Tasks.Waiting.Count > 0 && m_Tasks.RunningCount < m_AgentCount)
        {
            Send(m_Tasks.StartWork(0));
        }
    }

    protected internal override void Shutdown()
    {
        // Set before the aborts, so that completions they cause are disposed of in AwaitAsync
        // instead of joining the finished list.
        m_IsShutDown = true;
        RemoveAllWebRequests();
        WebRequestStart = null;
        WebRequestSuccess = null;
        WebRequestFailure = null;
    }

    private void Send(WebRequestTask task)
    {
        HttpRequest request = task.PostData is null
            ? HttpRequest.Get(task.WebRequestUri)
            : HttpRequest.Post(task.WebRequestUri, task.PostData, task.ContentType);
        request.TimeoutDuration = TimeSpan.FromSeconds(m_Timeout);
        task.Request = request;
        _ = AwaitAsync(task, request.SendAsync());
        RaiseStart(task);
    }

    private async Task AwaitAsync(WebRequestTask task, Task<HttpRequestResult> sending)
    {
        // The request completes on the loop, so this continuation runs there too.
        await sending;
        if (m_IsShutDown)
        {
            task.Request?.Dispose();
            task.Request = null;
            return;
        }
        m_Tasks.PostCompletion(task);
    }

    private void Report(WebRequestTask task)
    {
        HttpRequest request = task.Request!;
        if (request.Result == HttpRequestResult.Success)
        {
            EventHandler<WebRequestSuccessEventArgs>? handler = WebRequestSuccess;
            if (handler is null)
            {
                return;
            }
            ModuleEvent.Raise(this, handler, WebRequestSuccessEventArgs.Create(task.SerialId, task.WebRequestUri, request.DownloadedBytes, task.UserData), "A web request success handler failed for '{0}': {1}", task.WebRequestUri);
        }
        else
        {
            string message = request.Error ?? $"The request ended in {request.Result}.";
            EventHandler<WebRequestFailureEventArgs>? handler = WebRequestFailure;
            if (handler is null)
            {
                Log.Warning("Web request '{0}' failed: {1}", task.WebRequestUri, message);
                return;
            }
            ModuleEvent.Raise(this, handler, WebRequestFailureEventArgs.Create(task.SerialId, task.WebRequestUri, message, task.UserData), "A web request failure handler failed for '{0}': {1}", task.WebRequestUri);
        }
    }

    private void RaiseStart(WebRequestTask task)
    {
        EventHandler<WebRequestStartEventArgs>? handler = WebRequestStart;
        if (handler is null)
        {
            return;
        }
        ModuleEvent.Raise(this, handler, WebRequestStartEventArgs.Create(task.SerialId, task.WebRequestUri, task.UserData), "A web request start handler failed for '{0}': {1}", task.WebRequestUri);
    }

    /// <summary>One queued or running request; owned by the loop and reused once it ends.</summary>
    private sealed class WebRequestTask : ModuleTask
    {
        public string WebRequestUri = string.Empty;
        public byte[]? PostData;
        public string ContentType = DefaultPostContentType;
        public object? UserData;
        public HttpRequest? Request;

        protected internal override void Stop() => Request?.Abort();

        protected internal override void Clear()
        {
            Request?.Dispose();
            Request = null;
            WebRequestUri = string.Empty;
            PostData = null;
            ContentType = DefaultPostContentType;
            UserData = null;
        }
    }
}
