namespace Framework.WebRequest;

/// <summary>A web request failed. Pooled: valid only while the event is being raised.</summary>
public sealed class WebRequestTaskFailureEventArgs : EventArgs, IReference
{
    /// <summary>The request's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>What went wrong.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    public static WebRequestTaskFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        WebRequestTaskFailureEventArgs e = ReferencePool.Acquire<WebRequestTaskFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
