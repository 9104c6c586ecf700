using Framework;
using Framework.Event;
using Framework.UI;

namespace Client.Extensions;

/// <summary>
/// Awaitable form opens over the framework's interface-form component (<c>GF.UI</c>). Each request travels with a
/// <see cref="TaskResult{T}"/> as its user data: the form's logic receives that holder as its open user data, and the
/// caller's own value is the holder's <see cref="TaskResult{T}.UserData"/>. The task completes with the opened form, or
/// faults with a <see cref="FrameworkException"/> carrying the framework's error message. The two event handlers are
/// subscribed at the first request. Main loop only.
/// </summary>
/// <remarks>
/// An error the open request raises at once (an unknown group, for one) reaches the caller directly, and the holder
/// taken for it goes back to the pool. A request whose event is dispatched while the handlers are unsubscribed never
/// completes.
/// </remarks>
public static class UIComponentExtension
{
    private static bool s_SubscribedEvents;

    /// <summary>Opens a form that pauses nothing.</summary>
    public static Task<UIForm> OpenUIFormAsync(this UIComponent uiComponent, string uiFormAssetName, string uiGroupName, int priority, object? userData) =>
        OpenUIFormAsync(uiComponent, uiFormAssetName, uiGroupName, priority, false, userData);

    /// <summary>Opens a form at priority 0.</summary>
    public static Task<UIForm> OpenUIFormAsync(this UIComponent uiComponent, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, object? userData) =>
        OpenUIFormAsync(uiComponent, uiFormAssetName, uiGroupName, 0, pauseCoveredUIForm, userData);

    /// <summary>Opens a form and completes with it once it is open.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="uiComponent"/> is null.</exception>
    /// <exception cref="FrameworkException">The request is refused at once, or there is no event component.</exception>
    public static Task<UIForm> OpenUIFormAsync(this UIComponent uiComponent, string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        SubscribeEvents();
        TaskResult<UIForm> result = TaskResult<UIForm>.Create(userData);
        try
        {
            uiComponent.OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, result);
        }
        catch
        {
            // Nothing holds the holder: the request never started.
            ReferencePool.Release(result);
            throw;
        }
        return result.Task;
    }

    /// <summary>Subscribes the two form handlers, once.</summary>
    /// <exception cref="FrameworkException">There is no event component.</exception>
    public static void SubscribeEvents()
    {
        if (s_SubscribedEvents)
        {
            return;
        }
        ExtensionEvents.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess, OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
        s_SubscribedEvents = true;
    }

    /// <summary>Unsubscribes the two form handlers; nothing when they are not subscribed.</summary>
    public static void UnsubscribeEvents()
    {
        if (!s_SubscribedEvents)
        {
            return;
        }
        ExtensionEvents.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess, OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
        s_SubscribedEvents = false;
    }

    private static void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is OpenUIFormSuccessEventArgs args && args.UserData is TaskResult<UIForm> result)
        {
            result.SetResult((args.UIForm as UIForm)!);
        }
    }

    private static void OnOpenUIFormFailure(object? sender, GameEventArgs e)
    {
        if (e is OpenUIFormFailureEventArgs args && args.UserData is TaskResult<UIForm> result)
        {
            result.SetException(new FrameworkException(args.ErrorMessage));
        }
    }
}
