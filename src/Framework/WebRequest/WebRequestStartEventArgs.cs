using Framework.Event;

namespace Framework.WebRequest;

/// <summary>The module's event when a web request is sent; <see cref="WebRequestComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class WebRequestStartEventArgs : GameEventArgs<WebRequestStartEventArgs>
{
    /// <summary>The request's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData)
    {
        WebRequestStartEventArgs e = ReferencePool.Acquire<WebRequestStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}
