using System.Numerics;
using Framework;
using Framework.Event;
using Framework.Sound;

namespace Client.Extensions;

/// <summary>
/// Awaitable sound starts over the framework's sound component (<c>GF.Sound</c>). Each request travels with a
/// <see cref="TaskResult{T}"/> as its user data; the task completes with a <see cref="SoundInfo"/> of the started sound
/// (whose <see cref="SoundInfo.UserData"/> is that holder), or faults with a <see cref="FrameworkException"/> carrying
/// the framework's error message. The two event handlers are subscribed at the first request. Main loop only.
/// </summary>
/// <remarks>
/// An error the play request raises at once reaches the caller directly, and the holder taken for it goes back to the
/// pool. A request whose event is dispatched while the handlers are unsubscribed never completes.
/// </remarks>
public static class SoundComponentExtension
{
    private static bool s_SubscribedEvents;

    /// <summary>Plays a sound bound to <paramref name="bindingEntity"/> and completes once it has started.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="soundComponent"/> is null.</exception>
    /// <exception cref="FrameworkException">The request is refused at once, or there is no event component.</exception>
    public static Task<SoundInfo> PlaySoundAsync(this SoundComponent soundComponent, string soundAssetName, string soundGroupName, int priority,
        PlaySoundParams? playSoundParams, Framework.Entity.Entity? bindingEntity, object? userData)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        SubscribeEvents();
        TaskResult<SoundInfo> result = TaskResult<SoundInfo>.Create(userData);
        try
        {
            soundComponent.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, result);
        }
        catch
        {
            // Nothing holds the holder: the request never started.
            ReferencePool.Release(result);
            throw;
        }
        return result.Task;
    }

    /// <summary>Plays a sound that comes from <paramref name="worldPosition"/> and completes once it has started.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="soundComponent"/> is null.</exception>
    /// <exception cref="FrameworkException">The request is refused at once, or there is no event component.</exception>
    public static Task<SoundInfo> PlaySoundAsync(this SoundComponent soundComponent, string soundAssetName, string soundGroupName, int priority,
        PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        SubscribeEvents();
        TaskResult<SoundInfo> result = TaskResult<SoundInfo>.Create(userData);
        try
        {
            soundComponent.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, worldPosition, result);
        }
        catch
        {
            ReferencePool.Release(result);
            throw;
        }
        return result.Task;
    }

    /// <summary>Subscribes the two sound handlers, once.</summary>
    /// <exception cref="FrameworkException">There is no event component.</exception>
    public static void SubscribeEvents()
    {
        if (s_SubscribedEvents)
        {
            return;
        }
        ExtensionEvents.Subscribe(PlaySoundSuccessEventArgs.EventId, OnPlaySoundSuccess, PlaySoundFailureEventArgs.EventId, OnPlaySoundFailure);
        s_SubscribedEvents = true;
    }

    /// <summary>Unsubscribes the two sound handlers; nothing when they are not subscribed.</summary>
    public static void UnsubscribeEvents()
    {
        if (!s_SubscribedEvents)
        {
            return;
        }
        ExtensionEvents.Unsubscribe(PlaySoundSuccessEventArgs.EventId, OnPlaySoundSuccess, PlaySoundFailureEventArgs.EventId, OnPlaySoundFailure);
        s_SubscribedEvents = false;
    }

    private static void OnPlaySoundSuccess(object? sender, GameEventArgs e)
    {
        if (e is PlaySoundSuccessEventArgs args && args.UserData is TaskResult<SoundInfo> result)
        {
            result.SetResult(new SoundInfo(args));
        }
    }

    private static void OnPlaySoundFailure(object? sender, GameEventArgs e)
    {
        if (e is PlaySoundFailureEventArgs args && args.UserData is TaskResult<SoundInfo> result)
        {
            result.SetException(new FrameworkException(args.ErrorMessage));
        }
    }
}
