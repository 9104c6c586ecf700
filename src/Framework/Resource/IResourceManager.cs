using Framework.Download;

namespace Framework.Resource;

/// <summary>
/// The resource manager. It finds assets in resources of three stores: the read-only folder shipped with the
/// application (its package list in <see cref="ResourceMode.Package"/>, its read-only list in the updatable modes),
/// the read-write folder (the stored version list, the read-write list and the downloaded resources) and the update
/// prefix (http, https or file URI) that serves the version list and every resource. In editor resource mode assets are
/// loose files under the editor asset root instead. Every callback and event comes later, on the frame loop; hashing
/// and file reads run off the loop. Frame loop only.
/// </summary>
public interface IResourceManager
{
    /// <summary>The read-only folder.</summary>
    string ReadOnlyPath { get; }

    /// <summary>The read-write folder; nothing is ever written outside it.</summary>
    string ReadWritePath { get; }

    /// <summary>The resource mode.</summary>
    ResourceMode ResourceMode { get; }

    /// <summary>True when assets are loose files under <see cref="EditorAssetRoot"/>.</summary>
    bool EditorResourceMode { get; }

    /// <summary>The folder holding the "Assets" folder in editor resource mode.</summary>
    string EditorAssetRoot { get; }

    /// <summary>The current variant, or null for none: resources of another variant are ignored.</summary>
    string? CurrentVariant { get; }

    /// <summary>
    /// The base URI of the version list and resource downloads: an absolute http, https or file URI (backslashes
    /// become slashes); null or empty clears it.
    /// </summary>
    /// <exception cref="FrameworkException">Set to anything else.</exception>
    string? UpdatePrefix { get; set; }

    /// <summary>Retries of a failed download (version list or resource) before the failure is final.</summary>
    /// <exception cref="FrameworkException">Set below 0.</exception>
    int UpdateRetryCount { get; set; }

    /// <summary>The internal resource version of the current version list (or package list); 0 before one is loaded.</summary>
    int InternalResourceVersion { get; }

    /// <summary>Assets of the current list.</summary>
    int AssetCount { get; }

    /// <summary>Resources of the current list that serve the current variant.</summary>
    int ResourceCount { get; }

    /// <summary>Resource groups of the current list.</summary>
    int ResourceGroupCount { get; }

    /// <summary>True while a version list update runs.</summary>
    bool UpdatingVersionList { get; }

    /// <summary>True while a verification runs.</summary>
    bool Verifying { get; }

    /// <summary>True while a resource check runs.</summary>
    bool Checking { get; }

    /// <summary>The group being updated, or null.</summary>
    string? UpdatingResourceGroup { get; }

    /// <summary>Resources waiting for or in download.</summary>
    int UpdatingCount { get; }

    /// <summary>Asset loads that have not called back yet.</summary>
    int LoadingAssetCount { get; }

    /// <summary>Assets that are loaded and held.</summary>
    int LoadedAssetCount { get; }

    /// <summary>Raised when a verification begins.</summary>
    event EventHandler<ResourceVerifyStartEventArgs>? ResourceVerifyStart;

    /// <summary>Raised for each resource that verified.</summary>
    event EventHandler<ResourceVerifySuccessEventArgs>? ResourceVerifySuccess;

    /// <summary>Raised for each resource that failed verification (it has been deleted).</summary>
    event EventHandler<ResourceVerifyFailureEventArgs>? ResourceVerifyFailure;

    /// <summary>Raised when an attempt to download a resource begins.</summary>
    event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;

    /// <summary>Raised while a resource downloads.</summary>
    event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;

    /// <summary>Raised when a resource is downloaded, checked and stored.</summary>
    event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;

    /// <summary>Raised when an attempt to download a resource fails.</summary>
    event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;

    /// <summary>Sets the read-only folder; only before resources are used.</summary>
    /// <exception cref="FrameworkException">The path is empty, or resources are already in use.</exception>
    void SetReadOnlyPath(string readOnlyPath);

    /// <summary>Sets the read-write folder (created when needed); only before resources are used.</summary>
    /// <exception cref="FrameworkException">The path is empty, or resources are already in use.</exception>
    void SetReadWritePath(string readWritePath);

    /// <summary>Sets the resource mode; only before resources are used.</summary>
    /// <exception cref="FrameworkException">The mode is not defined, or resources are already in use.</exception>
    void SetResourceMode(ResourceMode resourceMode);

    /// <summary>Turns editor resource mode on (assets are loose files under <paramref name="assetRoot"/>, by default the engine's asset root) or off.</summary>
    /// <exception cref="FrameworkException">Resources are already in use.</exception>
    void SetEditorResourceMode(bool editorResourceMode, string? assetRoot = null);

    /// <summary>Sets the current variant (null or empty for none); only before <see cref="CheckResources"/>.</summary>
    /// <exception cref="FrameworkException">The variant is not valid, or the resources were already checked.</exception>
    void SetCurrentVariant(string? currentVariant);

    /// <summary>Sets the download module the updatable modes download through.</summary>
    void SetDownloadManager(IDownloadManager downloadManager);

    /// <summary>
    /// Package mode: reads the package list of the read-only folder off the loop and indexes its assets, then calls
    /// <paramref name="initResourcesCompleteCallback"/> on the loop. When the list cannot be read or is malformed,
    /// the error is logged (naming the file and the cause) and no callback follows.
    /// </summary>
    /// <exception cref="FrameworkException">Not in package mode, the callback is null, or already initialised.</exception>
    void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback);

    /// <summary>
    /// Whether the version list stored in the read-write folder can be used: <see cref="CheckVersionListResult.Updated"/>
    /// when it exists, is valid and has <paramref name="latestInternalResourceVersion"/> (it then becomes the current
    /// list), otherwise <see cref="CheckVersionListResult.NeedUpdate"/>. Synchronous.
    /// </summary>
    /// <exception cref="FrameworkException">In package or editor resource mode.</exception>
    CheckVersionListResult CheckVersionList(int latestInternalResourceVersion);

    /// <summary>
    /// As <see cref="CheckVersionList(int)"/>, and the stored list must also have the length and hash code the version
    /// file gives for it (<paramref name="versionListLength"/>, <paramref name="versionListHashCode"/>, see
    /// <c>VersionListSerializer.ComputeHashCode</c>): a list of another build under the same internal resource version,
    /// or one edited in place, is then updated rather than used.
    /// </summary>
    /// <exception cref="FrameworkException">In package or editor resource mode.</exception>
    CheckVersionListResult CheckVersionList(int latestInternalResourceVersion, int versionListLength, int versionListHashCode);

    /// <summary>
    /// Downloads the version list from the update prefix, checks its compressed length and hash code, decompresses
    /// it, checks its length and hash code and validates it, stores it atomically in the read-write folder and makes it
    /// the current list; then calls success. Transient failures are retried up to <see cref="UpdateRetryCount"/> times;
    /// after that, or for a list that is malformed, failure is called and the stored list stays as it was.
    /// </summary>
    /// <exception cref="FrameworkException">No update prefix or download module, another update runs, or the callbacks are null.</exception>
    void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks);

    /// <summary>
    /// Verifies every resource of the read-write list that the current version list still describes: its file's length
    /// and hash code are checked off the loop, several files at once. Fires a start event, then a success or failure
    /// event per resource; a resource that fails is deleted and forgotten (the read-write list is saved), so the next
    /// <see cref="CheckResources"/> counts it for download. Then calls back with true when none failed.
    /// </summary>
    /// <exception cref="FrameworkException">No current version list, the callback is null, or another operation runs.</exception>
    void VerifyResources(VerifyResourcesCompleteCallback verifyResourcesCompleteCallback);

    /// <summary>
    /// Compares the current version list (loaded from the read-write folder when needed) with the read-only and
    /// read-write lists: a resource is ready when a copy with its length and hash codes is stored (read-write first,
    /// then read-only). Stored resources no longer listed are deleted; downloaded files missing from a lost or damaged
    /// read-write list are taken back after their hash codes check. Rebuilds the groups, then calls back.
    /// </summary>
    /// <exception cref="FrameworkException">No version list, the callback is null, or another operation runs.</exception>
    void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback);

    /// <summary>
    /// Downloads the resources of <paramref name="resourceGroupName"/> that are not ready, several at once. Each file
    /// lands under a temporary name and takes its name only after its length and hash code match; the read-write list
    /// is saved as resources complete. Fires start (every attempt), changed, success and failure events; a failed
    /// attempt is retried up to <see cref="UpdateRetryCount"/> times. Calls back once every resource is ready or failed
    /// for good, after the last event.
    /// </summary>
    /// <exception cref="FrameworkException">Not checked yet, no such group, no update prefix or download module, another update runs, or the callback is null.</exception>
    void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback);

    /// <summary>Stops the running group update; no completion callback follows. False when none runs.</summary>
    bool StopUpdateResources();

    /// <summary>True when the current list has a group of that name.</summary>
    bool HasResourceGroup(string resourceGroupName);

    /// <summary>The group of that name, or null.</summary>
    IResourceGroup? GetResourceGroup(string resourceGroupName);

    /// <summary>Every group of the current list.</summary>
    IResourceGroup[] GetAllResourceGroups();

    /// <summary>Whether the asset exists and whether it is ready.</summary>
    /// <exception cref="FrameworkException">The name is null or empty.</exception>
    HasAssetResult HasAsset(string assetName);

    /// <summary>
    /// Loads an asset (its dependencies first) and calls exactly one of the success or failure callbacks later, on the
    /// loop, never inside this call; an empty, invalid or unknown name is answered through the failure callback.
    /// A success holds a reference on the asset until <see cref="UnloadAsset"/>.
    /// </summary>
    /// <param name="assetName">The asset's name, such as "Assets/GameMain/Configs/Default.txt".</param>
    /// <param name="assetType">The engine type wanted (for example the text asset type), or null for the asset's own type.</param>
    /// <param name="priority">Loads waiting for a reader start in this order, higher first.</param>
    /// <param name="loadAssetCallbacks">The callbacks.</param>
    /// <param name="userData">Handed back to the callbacks.</param>
    /// <exception cref="FrameworkException">The callbacks are null.</exception>
    void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData);

    /// <summary>Releases one reference on an asset a load delivered; at zero the asset, and its resource when unused, is released.</summary>
    /// <exception cref="FrameworkException">The asset is null or was not loaded by this manager.</exception>
    void UnloadAsset(object asset);
}
