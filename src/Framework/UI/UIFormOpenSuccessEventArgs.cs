namespace Framework.UI;

/// <summary>
/// Raised by the interface-form module when a form opened. Pooled: valid only while the event is being raised. The
/// scene component fires it on as <see cref="OpenUIFormSuccessEventArgs"/>.
/// </summary>
public sealed class UIFormOpenSuccessEventArgs : EventArgs, IReference
{
    /// <summary>The opened form.</summary>
    public IUIForm? UIForm { get; private set; }

    /// <summary>Seconds the template took to load (0 when it was loaded already).</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the open request.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it.</summary>
    public static UIFormOpenSuccessEventArgs Create(IUIForm uiForm, float duration, object? userData)
    {
        UIFormOpenSuccessEventArgs e = ReferencePool.Acquire<UIFormOpenSuccessEventArgs>();
        e.UIForm = uiForm;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public void Clear()
    {
        UIForm = null;
        Duration = 0f;
        UserData = null;
    }
}
