using Framework.Event;

namespace Framework.UI;

/// <summary>The module's event when a form opened; <see cref="UIComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs<OpenUIFormSuccessEventArgs>
{
    /// <summary>The opened form (a <see cref="UI.UIForm"/> when the scene's form helper made it).</summary>
    public IUIForm? UIForm { get; private set; }

    /// <summary>Seconds the template took to load (0 when it was loaded already).</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the open request.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static OpenUIFormSuccessEventArgs Create(IUIForm uiForm, float duration, object? userData)
    {
        OpenUIFormSuccessEventArgs e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = uiForm;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        UIForm = null;
        Duration = 0f;
        UserData = null;
    }
}
