using Engine;
using Engine.Tasks;
using Framework;
using Framework.Resource;

namespace Client.Extensions;

/// <summary>
/// Awaitable asset loads over the framework's resource component. A load completes with the asset, or faults with a
/// <see cref="FrameworkException"/> whose message is the resource manager's error message unchanged, or, when the
/// manager delivers no asset, the asset name followed by " not exist!", or, for an asset of another type,
/// "{name} is type of {asset type}, is not type of {wanted type}". The typed loads (<see cref="LoadAssetAsync{T}(ResourceComponent, string)"/>)
/// return the completion source's own task, so an error the request raises at once reaches the caller directly; the
/// untyped loads end their task with it instead. Called on the main loop; continuations come back on it.
/// </summary>
/// <remarks>
/// The resource manager answers every request (an empty or unknown name through its failure callback), so none of
/// these tasks is left pending; the wrappers add no time-out of their own.
/// </remarks>
public static class ResourceComponentExtension
{
    internal const string NotExistSuffix = " not exist!";
    internal const string IsTypeOfFormat = "{0} is type of {1}, ";
    internal const string NotTypeOfFormat = "is not type of {0}";

    // The second text of the untyped form's wrong-type message, for the engine's base object type: fixed, not formatted.
    private const string NotEngineObjectText = "is not type of Engine.EngineObject";

    private static readonly LoadAssetCallbacks s_LoadAssetCallbacks = new(LoadAssetSuccessComplete, LoadAssetFailureCallback);

    /// <summary>Loads an asset as <typeparamref name="T"/> with priority 0.</summary>
    public static Task<T> LoadAssetAsync<T>(this ResourceComponent resourceComponent, string assetName)
        where T : EngineObject =>
        LoadAssetAsync<T>(resourceComponent, assetName, 0);

    /// <summary>Loads an asset as <typeparamref name="T"/>; an asset whose type derives from it completes too.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="resourceComponent"/> is null.</exception>
    public static Task<T> LoadAssetAsync<T>(this ResourceComponent resourceComponent, string assetName, int priority)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(resourceComponent);
        var load = new TypedAssetLoad<T>();
        resourceComponent.LoadAsset(assetName, typeof(T), priority, load.Callbacks, null);
        return load.Source.Task;
    }

    /// <summary>
    /// Loads every named asset as <typeparamref name="T"/>, all requests issued before any is awaited; completes with
    /// the assets in name order once all have ended, or fails with the error of the first failed name in array order.
    /// Null names give null; an empty array gives an empty array at once.
    /// </summary>
    public static async Task<T[]?> LoadAssetsAsync<T>(this ResourceComponent resourceComponent, string[]? assetNames)
        where T : EngineObject
    {
        if (assetNames is null)
        {
            return null;
        }
        var tasks = new Task<T>[assetNames.Length];
        for (int i = 0; i < assetNames.Length; i++)
        {
            try
            {
                tasks[i] = LoadAssetAsync<T>(resourceComponent, assetNames[i]);
            }
            catch (Exception e)
            {
                // An error raised at once belongs to its own index, so the names after it are still requested.
                tasks[i] = Task.FromException<T>(e);
            }
        }
        return await FrameTask.WhenAll(tasks);
    }

    /// <summary>Loads an asset of its own type with priority 0.</summary>
    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent resourceComponent, string assetName) =>
        LoadAssetAsync(resourceComponent, assetName, null, 0);

    /// <summary>Loads an asset as <paramref name="assetType"/> (null for its own type) with priority 0.</summary>
    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent resourceComponent, string assetName, Type? assetType) =>
        LoadAssetAsync(resourceComponent, assetName, assetType, 0);

    /// <summary>Loads an asset of its own type.</summary>
    public static Task<EngineObject> LoadAssetAsync(this ResourceComponent resourceComponent, string assetName, int priority) =>
        LoadAssetAsync(resourceComponent, assetName, null, priority);

    /// <summary>Loads an asset as <paramref name="assetType"/> (null for its own type); every error ends the task.</summary>
    public static async Task<EngineObject> LoadAssetAsync(this ResourceComponent resourceComponent, string assetName, Type? assetType, int priority)
    {
        ArgumentNullException.ThrowIfNull(resourceComponent);
        var source = new TaskCompletionSource<EngineObject>();
        resourceComponent.LoadAsset(assetName, assetType, priority, s_LoadAssetCallbacks, source);
        return await source.Task;
    }

    /// <summary>
    /// Loads every named asset of its own type, all requests issued before any is awaited; completes like
    /// <see cref="LoadAssetsAsync{T}(ResourceComponent, string[])"/>.
    /// </summary>
    public static async Task<EngineObject[]?> LoadAssetsAsync(this ResourceComponent resourceComponent, string[]? assetNames)
    {
        if (assetNames is null)
        {
            return null;
        }
        var tasks = new Task<EngineObject>[assetNames.Length];
        for (int i = 0; i < assetNames.Length; i++)
        {
            tasks[i] = LoadAssetAsync(resourceComponent, assetNames[i]);
        }
        return await FrameTask.WhenAll(tasks);
    }

    /// <summary>The shared success callback of the untyped loads; its user data is the request's completion source.</summary>
    internal static void LoadAssetSuccessComplete(string assetName, object? asset, float duration, object? userData)
    {
        if (userData is not TaskCompletionSource<EngineObject> source)
        {
            return;
        }
        if (asset is null)
        {
            source.SetException(new FrameworkException(assetName + NotExistSuffix));
            return;
        }
        if (asset is EngineObject engineObject)
        {
            source.SetResult(engineObject);
            return;
        }
        source.SetException(new FrameworkException(WrongTypeMessage(assetName, asset) + NotEngineObjectText));
    }

    /// <summary>The shared failure callback of the untyped loads: the manager's message, unchanged.</summary>
    internal static void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (userData is TaskCompletionSource<EngineObject> source)
        {
            source.SetException(new FrameworkException(errorMessage));
        }
    }

    internal static string WrongTypeMessage(string assetName, object asset) => string.Format(IsTypeOfFormat, assetName, asset.GetType().FullName);
}
