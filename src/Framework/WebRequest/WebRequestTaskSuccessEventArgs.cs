namespace Framework.WebRequest;

/// <summary>A web request succeeded. Pooled: valid only while the event is being raised (the bytes stay valid).</summary>
public sealed class WebRequestTaskSuccessEventArgs : EventArgs, IReference
{
    private byte[] m_WebResponseBytes = [];

    /// <summary>The request's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    /// <summary>The response body. The array belongs to the receiver; it is not reused.</summary>
    public byte[] GetWebResponseBytes() => m_WebResponseBytes;

    public static WebRequestTaskSuccessEventArgs Create(int serialId, string webRequestUri, byte[] webResponseBytes, object? userData)
    {
        WebRequestTaskSuccessEventArgs e = ReferencePool.Acquire<WebRequestTaskSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.m_WebResponseBytes = webResponseBytes;
        e.UserData = userData;
        return e;
    }

    public void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        m_WebResponseBytes = [];
        UserData = null;
    }
}
