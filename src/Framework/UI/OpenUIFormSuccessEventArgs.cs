using Framework.Event;

namespace Framework.UI;

/// <summary>Fired through the event pool when a form opened (see <see cref="UIComponent"/>).</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs<OpenUIFormSuccessEventArgs>
{
    /// <summary>The opened form.</summary>
    public UIForm? UIForm { get; private set; }

    /// <summary>Seconds the template took to load (0 when it was loaded already).</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the open request.</summary>
    public object? UserData { get; private set; }

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static OpenUIFormSuccessEventArgs Create(UIFormOpenSuccessEventArgs e)
    {
        OpenUIFormSuccessEventArgs args = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        args.UIForm = e.UIForm as UIForm;
        args.Duration = e.Duration;
        args.UserData = e.UserData;
        return args;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        UIForm = null;
        Duration = 0f;
        UserData = null;
    }
}
