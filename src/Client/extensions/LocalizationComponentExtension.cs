using Engine;
using Framework;
using Framework.Event;
using Framework.Localization;

namespace Client.Extensions;

/// <summary>
/// Awaitable dictionary reads over the framework's localization component (<c>GF.Localization</c>). The read takes no
/// user data, so pending reads are kept by dictionary asset name: a read of an asset already pending joins it. The
/// task completes when the framework reports the read, whether it succeeded or failed (a failure is logged as a
/// warning naming the asset and the error); it faults only when the read call itself raises, which is logged too.
/// The two event handlers are subscribed at the first read. Main loop only.
/// </summary>
public static class LocalizationComponentExtension
{
    private static readonly Dictionary<string, TaskCompletionSource<bool>> s_LoadDictionaryTes = new(StringComparer.Ordinal);
    private static bool s_SubscribedEvents = false;

    /// <summary>Reads the dictionary asset <paramref name="assetName"/> into the localization store.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="localizationComponent"/> is null.</exception>
    /// <exception cref="FrameworkException">There is no event component.</exception>
    public static Task ReadDataAsync(this LocalizationComponent localizationComponent, string assetName)
    {
        ArgumentNullException.ThrowIfNull(localizationComponent);
        SubscribeEvents();
        var source = new TaskCompletionSource<bool>();
        if (s_LoadDictionaryTes.TryGetValue(assetName ?? string.Empty, out TaskCompletionSource<bool>? pending))
        {
            return pending.Task;
        }
        if (assetName is not null)
        {
            s_LoadDictionaryTes.Add(assetName, source);
        }
        try
        {
            localizationComponent.ReadData(assetName!);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            source.TrySetException(e);
            if (assetName is not null)
            {
                s_LoadDictionaryTes.Remove(assetName);
            }
        }
        return source.Task;
    }

    /// <summary>
    /// Unsubscribes the two dictionary handlers; nothing when they are not subscribed. Reads still pending can no longer
    /// hear their event: each completes now, as a failed read does, with a warning, and a later read of the same asset
    /// starts anew.
    /// </summary>
    public static void UnsubscribeEvents()
    {
        if (!s_SubscribedEvents)
        {
            return;
        }
        ExtensionEvents.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess, LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        s_SubscribedEvents = false;
        if (s_LoadDictionaryTes.Count == 0)
        {
            return;
        }
        KeyValuePair<string, TaskCompletionSource<bool>>[] pending = [.. s_LoadDictionaryTes];
        s_LoadDictionaryTes.Clear();
        foreach ((string assetName, TaskCompletionSource<bool> source) in pending)
        {
            EngineLog.Warning($"Dictionary '{assetName}' was still being read when the dictionary events were unsubscribed; its read completes without its result.");
            source.TrySetResult(true);
        }
    }

    private static void SubscribeEvents()
    {
        if (s_SubscribedEvents)
        {
            return;
        }
        ExtensionEvents.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess, LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        s_SubscribedEvents = true;
    }

    private static void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        if (e is LoadDictionarySuccessEventArgs args)
        {
            Complete(args.DictionaryAssetName);
        }
    }

    private static void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        if (e is LoadDictionaryFailureEventArgs args && s_LoadDictionaryTes.ContainsKey(args.DictionaryAssetName))
        {
            // The awaited read completes without a fault, as callers expect; the failure must still be seen.
            EngineLog.Warning($"Dictionary '{args.DictionaryAssetName}' could not be read: {args.ErrorMessage}");
            Complete(args.DictionaryAssetName);
        }
    }

    private static void Complete(string assetName)
    {
        if (s_LoadDictionaryTes.Remove(assetName, out TaskCompletionSource<bool>? source))
        {
            source.TrySetResult(true);
        }
    }
}
