using Engine;
using Framework;
using Framework.Resource;

namespace Client.Extensions;

/// <summary>
/// One typed awaitable asset load: its completion source and the pair of callbacks bound to it, which check the
/// delivered asset against <typeparamref name="T"/>.
/// </summary>
internal sealed class TypedAssetLoad<T>
    where T : EngineObject
{
    public TypedAssetLoad()
    {
        Source = new TaskCompletionSource<T>();
        Callbacks = new LoadAssetCallbacks(OnSuccess, OnFailure);
    }

    public TaskCompletionSource<T> Source { get; }

    public LoadAssetCallbacks Callbacks { get; }

    // The duration and the user data are not read.
    internal void OnSuccess(string assetName, object? asset, float duration, object? userData)
    {
        if (asset is null)
        {
            Source.SetException(new FrameworkException(assetName + ResourceComponentExtension.NotExistSuffix));
            return;
        }
        if (asset is T typed)
        {
            Source.SetResult(typed);
            return;
        }
        Source.SetException(new FrameworkException(
            ResourceComponentExtension.WrongTypeMessage(assetName, asset) + string.Format(ResourceComponentExtension.NotTypeOfFormat, typeof(T).FullName)));
    }

    // The name, the status and the user data are not read: the message is the resource manager's own.
    internal void OnFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData) =>
        Source.SetException(new FrameworkException(errorMessage));
}
