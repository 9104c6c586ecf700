namespace Framework.WebRequest;

/// <summary>A web request was sent. Pooled: valid only while the event is being raised.</summary>
public sealed class WebRequestTaskStartEventArgs : EventArgs, IReference
{
    /// <summary>The request's serial id, as returned by <see cref="IWebRequestManager.AddWebRequest(string)"/>.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    public static WebRequestTaskStartEventArgs Create(int serialId, string webRequestUri, object? userData)
    {
        WebRequestTaskStartEventArgs e = ReferencePool.Acquire<WebRequestTaskStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.UserData = userData;
        return e;
    }

    public void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}
