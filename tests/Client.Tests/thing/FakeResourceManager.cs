using Framework;
using Framework.Download;
using Framework.Resource;

namespace Client.Tests.Things;

/// <summary>
/// The asset loads of a resource manager and nothing else: each request is recorded and answered only when the test
/// says so, straight into the callbacks, so an error a callback raises comes out of the answering call.
/// </summary>
internal sealed class FakeResourceManager : IResourceManager
{
    public sealed record Request(string AssetName, Type? AssetType, int Priority, LoadAssetCallbacks Callbacks, object? UserData);

    public List<Request> Requests { get; } = [];

    /// <summary>When set, the next load request throws it at once.</summary>
    public Exception? RefuseNext { get; set; }

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        if (RefuseNext is Exception refusal)
        {
            RefuseNext = null;
            throw refusal;
        }
        Requests.Add(new Request(assetName, assetType, priority, loadAssetCallbacks, userData));
    }

    private readonly HashSet<int> m_Answered = [];

    public void Succeed(int index, object asset, float duration = 0.5f)
    {
        Answer(index);
        Requests[index].Callbacks.LoadAssetSuccessCallback(Requests[index].AssetName, asset, duration, Requests[index].UserData);
    }

    public void Fail(int index, LoadResourceStatus status, string message)
    {
        Answer(index);
        Requests[index].Callbacks.LoadAssetFailureCallback!(Requests[index].AssetName, status, message, Requests[index].UserData);
    }

    // A real resource manager calls exactly one terminal callback per request.
    private void Answer(int index)
    {
        if (!m_Answered.Add(index))
        {
            throw new InvalidOperationException($"Request {index} was already answered.");
        }
    }

    public void Progress(int index, float progress) =>
        Requests[index].Callbacks.LoadAssetUpdateCallback!(Requests[index].AssetName, progress, Requests[index].UserData);

    public void Dependency(int index, string dependencyAssetName, int loadedCount, int totalCount) =>
        Requests[index].Callbacks.LoadAssetDependencyAssetCallback!(Requests[index].AssetName, dependencyAssetName, loadedCount, totalCount, Requests[index].UserData);

    public string ReadOnlyPath => throw new NotSupportedException();

    public string ReadWritePath => throw new NotSupportedException();

    public ResourceMode ResourceMode => throw new NotSupportedException();

    public bool EditorResourceMode => throw new NotSupportedException();

    public string EditorAssetRoot => throw new NotSupportedException();

    public string? CurrentVariant => throw new NotSupportedException();

    public string? UpdatePrefix { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public int UpdateRetryCount { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public int InternalResourceVersion => throw new NotSupportedException();

    public int AssetCount => throw new NotSupportedException();

    public int ResourceCount => throw new NotSupportedException();

    public int ResourceGroupCount => throw new NotSupportedException();

    public bool UpdatingVersionList => throw new NotSupportedException();

    public bool Verifying => throw new NotSupportedException();

    public bool Checking => throw new NotSupportedException();

    public string? UpdatingResourceGroup => throw new NotSupportedException();

    public int UpdatingCount => throw new NotSupportedException();

    public int LoadingAssetCount => Requests.Count;

    public int LoadedAssetCount => throw new NotSupportedException();

#pragma warning disable CS0067 // the fake raises no resource events
    public event EventHandler<ResourceVerifyStartEventArgs>? ResourceVerifyStart;

    public event EventHandler<ResourceVerifySuccessEventArgs>? ResourceVerifySuccess;

    public event EventHandler<ResourceVerifyFailureEventArgs>? ResourceVerifyFailure;

    public event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;

    public event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;

    public event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;

    public event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;
#pragma warning restore CS0067

    public void SetReadOnlyPath(string readOnlyPath) => throw new NotSupportedException();

    public void SetReadWritePath(string readWritePath) => throw new NotSupportedException();

    public void SetResourceMode(ResourceMode resourceMode) => throw new NotSupportedException();

    public void SetEditorResourceMode(bool editorResourceMode, string? assetRoot = null) => throw new NotSupportedException();

    public void SetCurrentVariant(string? currentVariant) => throw new NotSupportedException();

    public void SetDownloadManager(IDownloadManager downloadManager) => throw new NotSupportedException();

    public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback) => throw new NotSupportedException();

    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => throw new NotSupportedException();

    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks) =>
        throw new NotSupportedException();

    public void VerifyResources(VerifyResourcesCompleteCallback verifyResourcesCompleteCallback) => throw new NotSupportedException();

    public void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback) => throw new NotSupportedException();

    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback) => throw new NotSupportedException();

    public bool StopUpdateResources() => throw new NotSupportedException();

    public bool HasResourceGroup(string resourceGroupName) => throw new NotSupportedException();

    public IResourceGroup? GetResourceGroup(string resourceGroupName) => throw new NotSupportedException();

    public IResourceGroup[] GetAllResourceGroups() => throw new NotSupportedException();

    public HasAssetResult HasAsset(string assetName) => throw new NotSupportedException();

    public void UnloadAsset(object asset) => throw new NotSupportedException();
}
