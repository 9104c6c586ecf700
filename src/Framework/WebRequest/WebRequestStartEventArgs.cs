using Framework.Event;

namespace Framework.WebRequest;

/// <summary>Fired through the event pool when a web request is sent (see <see cref="WebRequestComponent"/>).</summary>
public sealed class WebRequestStartEventArgs : GameEventArgs<WebRequestStartEventArgs>
{
    /// <summary>The request's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static WebRequestStartEventArgs Create(WebRequestTaskStartEventArgs e)
    {
        WebRequestStartEventArgs args = ReferencePool.Acquire<WebRequestStartEventArgs>();
        args.SerialId = e.SerialId;
        args.WebRequestUri = e.WebRequestUri;
        args.UserData = e.UserData;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}
