using Framework.Event;

namespace Framework.WebRequest;

/// <summary>The module's event when a web request succeeds; <see cref="WebRequestComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs<WebRequestSuccessEventArgs>
{
    private byte[] m_WebResponseBytes = [];

    /// <summary>The request's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    /// <summary>The response body. The array belongs to the receiver; it is not reused after the event.</summary>
    public byte[] GetWebResponseBytes() => m_WebResponseBytes;

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, byte[] webResponseBytes, object? userData)
    {
        WebRequestSuccessEventArgs e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.m_WebResponseBytes = webResponseBytes;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
        m_WebResponseBytes = [];
    }
}
