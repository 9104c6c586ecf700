using Framework.Event;

namespace Framework.WebRequest;

/// <summary>Fired through the event pool when a web request succeeds (see <see cref="WebRequestComponent"/>).</summary>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static WebRequestSuccessEventArgs Create(WebRequestTaskSuccessEventArgs e)
    {
        WebRequestSuccessEventArgs args = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        args.SerialId = e.SerialId;
        args.WebRequestUri = e.WebRequestUri;
        args.UserData = e.UserData;
        args.m_WebResponseBytes = e.GetWebResponseBytes();
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
        m_WebResponseBytes = [];
    }
}
