using Framework;
using Framework.Event;
using ThingScene;

namespace Client.Extensions;

/// <summary>
/// Awaitable thing shows over <see cref="ThingComponent"/>. A show's task completes with the shown thing when the
/// scene-side success event of that show is dispatched (always after <c>ShowThingAsync</c> returned, even for an
/// instance from the pool), and faults with a <see cref="FrameworkException"/> carrying the failure's message when its
/// failure event is. The link is a <see cref="TaskResult{T}"/> holder travelling as the show's user data; the thing
/// logic sees the holder, whose <see cref="TaskResult{T}.UserData"/> is the caller's value.
/// </summary>
/// <remarks>
/// A show without a logic type starts nothing and returns a task already faulted with "Thing type is invalid.". A show
/// called off by a hide while its asset loads is cancelled when the load answers. Main loop only.
/// </remarks>
public static class ThingComponentExtension
{
    private static readonly EventHandler<GameEventArgs> s_OnShowThingSuccess = OnShowThingSuccess;
    private static readonly EventHandler<GameEventArgs> s_OnShowThingFailure = OnShowThingFailure;
    private static bool s_SubscribedEvents;

    // The event component the handlers are on: a new one (the scene was loaded again) is subscribed afresh.
    private static EventComponent? s_SubscribedTo;

    public static Task<Thing> ShowThingAsync(this ThingComponent thingComponent, string thingId, Type? thingLogicType, string thingAssetName, string thingGroupName, object? userData) =>
        ShowThingAsync(thingComponent, thingId, thingLogicType, thingAssetName, thingGroupName, 0, userData);

    /// <summary>Shows a thing that runs <paramref name="thingLogicType"/> and returns the task of its outcome.</summary>
    /// <exception cref="FrameworkException">The manager refuses the show (duplicate or loading id, missing group, ...); no task is made.</exception>
    public static Task<Thing> ShowThingAsync(this ThingComponent thingComponent, string thingId, Type? thingLogicType, string thingAssetName, string thingGroupName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(thingComponent);
        SubscribeEvents();
        if (thingLogicType is null)
        {
            // The component logs it and starts nothing: no event would ever end this task.
            thingComponent.ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, priority, userData);
            return Task.FromException<Thing>(new FrameworkException("Thing type is invalid."));
        }
        TaskResult<Thing> holder = TaskResult<Thing>.Create(userData);
        thingComponent.ShowThing(thingId, thingLogicType, thingAssetName, thingGroupName, priority, holder);
        return holder.Task;
    }

    public static Task<Thing> ShowThingAsync<T>(this ThingComponent thingComponent, string thingId, string thingAssetName, string thingGroupName, object? userData)
        where T : ThingLogic =>
        ShowThingAsync(thingComponent, thingId, typeof(T), thingAssetName, thingGroupName, 0, userData);

    public static Task<Thing> ShowThingAsync<T>(this ThingComponent thingComponent, string thingId, string thingAssetName, string thingGroupName, int priority, object? userData)
        where T : ThingLogic =>
        ShowThingAsync(thingComponent, thingId, typeof(T), thingAssetName, thingGroupName, priority, userData);

    /// <summary>Stops completing tasks from the events; the next show subscribes again.</summary>
    public static void UnsubscribeEvents()
    {
        if (!s_SubscribedEvents)
        {
            return;
        }
        if (Engine.EngineObject.IsAlive(s_SubscribedTo))
        {
            s_SubscribedTo!.Unsubscribe(ShowThingSuccessEventArgs.EventId, s_OnShowThingSuccess);
            s_SubscribedTo.Unsubscribe(ShowThingFailureEventArgs.EventId, s_OnShowThingFailure);
        }
        s_SubscribedTo = null;
        s_SubscribedEvents = false;
    }

    private static void SubscribeEvents()
    {
        if (s_SubscribedEvents && Engine.EngineObject.IsAlive(s_SubscribedTo))
        {
            return;
        }
        EventComponent events = FrameworkComponents.Get<EventComponent>() ?? throw new FrameworkException("Event component is invalid.");
        events.Subscribe(ShowThingSuccessEventArgs.EventId, s_OnShowThingSuccess);
        events.Subscribe(ShowThingFailureEventArgs.EventId, s_OnShowThingFailure);
        s_SubscribedTo = events;
        s_SubscribedEvents = true;
    }

    // Try-set: the holder is visible to the thing logic and to every subscriber, so someone may have completed it already,
    // and a raise here would break the event pool's dispatch of the other events.
    private static void OnShowThingSuccess(object? sender, GameEventArgs e)
    {
        if (e is ShowThingSuccessEventArgs success && success.UserData is TaskResult<Thing> holder && success.Thing is { } thing)
        {
            holder.TrySetResult(thing);
        }
    }

    private static void OnShowThingFailure(object? sender, GameEventArgs e)
    {
        if (e is ShowThingFailureEventArgs failure && failure.UserData is TaskResult<Thing> holder)
        {
            holder.TrySetException(new FrameworkException(failure.ErrorMessage ?? string.Empty));
        }
    }
}
