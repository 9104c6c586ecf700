using Framework.Event;

namespace Framework.WebRequest;

/// <summary>Fired through the event pool when a web request fails (see <see cref="WebRequestComponent"/>).</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs<WebRequestFailureEventArgs>
{
    /// <summary>The request's serial id.</summary>
    public int SerialId { get; private set; }

    /// <summary>The requested URI.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>What went wrong.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The caller's object given with the request.</summary>
    public object? UserData { get; private set; }

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static WebRequestFailureEventArgs Create(WebRequestTaskFailureEventArgs e)
    {
        WebRequestFailureEventArgs args = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        args.SerialId = e.SerialId;
        args.WebRequestUri = e.WebRequestUri;
        args.ErrorMessage = e.ErrorMessage;
        args.UserData = e.UserData;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
