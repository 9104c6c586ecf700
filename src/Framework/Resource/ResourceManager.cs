/*
 * Public entry point for resource work: each call tests its arguments, the mode and the current
 * state, then hands over to one of the parts. Paths and modes must be set first, since MarkInUse
 * leaves NotInitialised and thereby fixes them. Operations hold a state of their own while they
 * run, and SettleState returns to Ready or NotReady according to the index. The parts report back
 * through Defer, CompleteAfterEvents and the Raise methods, and Update runs what was deferred.
 * Finished and failed downloads are offered to the version list part first, then to the resource
 * updater.
 */
using Engine.Assets;
using Framework.Download;
using Framework.Event;
using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// The resource manager module; see <see cref="IResourceManager"/>. It holds the settings and the one
/// <see cref="ResourceManagerState"/>, refuses what the state does not allow, and composes the parts that do the work,
/// each with its own state: the <see cref="ResourceIndex"/>, the <see cref="VersionListUpdater"/>, the
/// <see cref="ResourceVerifier"/>, the <see cref="ResourceChecker"/>, the <see cref="ResourceUpdater"/> and the
/// <see cref="AssetLoader"/>.
/// </summary>
public sealed class ResourceManager : FrameworkModule, IResourceManager
{
    /// <summary>Retries a new manager allows a failed download.</summary>
    public const int DefaultUpdateRetryCount = 3;

    /// <summary>
    /// Shared by all the other parts, so a change one of them makes to the lists is seen by the
    /// rest.
    /// </summary>
    private readonly ResourceIndex m_Index;
    private readonly VersionListUpdater m_VersionLists;
    private readonly ResourceVerifier m_Verifier;
    private readonly ResourceChecker m_Checker;
    private readonly ResourceUpdater m_Updater;
    private readonly AssetLoader m_Loader;
    /// <summary>
    /// Filled by Defer and emptied by Update, which keeps callbacks out of the calls that caused
    /// them.
    /// </summary>
    private readonly DeferredActions m_Deferred = new();
    /// <summary>
    /// A single value, so two list operations can not be under way at once. It changes through
    /// EnterState and MarkInUse, and Shutdown sets it directly.
    /// </summary>
    private ResourceManagerState m_State = ResourceManagerState.NotInitialised;
    private ResourceMode m_ResourceMode = ResourceMode.Unspecified;
    /// <summary>
    /// Empty means not set; otherwise an absolute path without trailing separator, as CheckFolder
    /// returns it. The same holds for the read-write path.
    /// </summary>
    private string m_ReadOnlyPath = string.Empty;
    private string m_ReadWritePath = string.Empty;
    private bool m_EditorResourceMode;
    /// <summary>
    /// Empty means that EditorAssetRoot falls back to AssetDatabase.Root, which is then asked at
    /// each read.
    /// </summary>
    private string m_EditorAssetRoot = string.Empty;
    /// <summary>
    /// Null when no prefix is set; any other value has passed NormalizeUpdatePrefix.
    /// </summary>
    private string? m_UpdatePrefix;
    private int m_UpdateRetryCount = DefaultUpdateRetryCount;
    /// <summary>
    /// Null until SetDownloadManager is called and again after Shutdown. While it is set, this
    /// manager is subscribed to its four download events.
    /// </summary>
    private IDownloadManager? m_DownloadManager;

    /// <summary>Creates the manager with its parts.</summary>
    public ResourceManager()
    {
        // The index comes first because the other parts take it. Each part receives this manager
        // while later fields are still null, so a part's constructor must not use Updater or
        // Loader.
        m_Index = new ResourceIndex(this);
        m_VersionLists = new VersionListUpdater(this, m_Index);
        m_Verifier = new ResourceVerifier(this, m_Index);
        m_Checker = new ResourceChecker(this, m_Index);
        m_Updater = new ResourceUpdater(this, m_Index);
        m_Loader = new AssetLoader(this, m_Index);
    }

    /// <inheritdoc />
    public event EventHandler<ResourceVerifyStartEventArgs>? ResourceVerifyStart;

    /// <inheritdoc />
    public event EventHandler<ResourceVerifySuccessEventArgs>? ResourceVerifySuccess;

    /// <inheritdoc />
    public event EventHandler<ResourceVerifyFailureEventArgs>? ResourceVerifyFailure;

    /// <inheritdoc />
    public event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;

    /// <inheritdoc />
    public event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;

    /// <inheritdoc />
    public event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;

    /// <inheritdoc />
    public event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;

    /// <inheritdoc />
    public string ReadOnlyPath => m_ReadOnlyPath;

    /// <inheritdoc />
    public string ReadWritePath => m_ReadWritePath;

    /// <inheritdoc />
    public ResourceMode ResourceMode => m_ResourceMode;

    /// <inheritdoc />
    public bool EditorResourceMode => m_EditorResourceMode;

    /// <inheritdoc />
    public string EditorAssetRoot => m_EditorAssetRoot.Length > 0 ? m_EditorAssetRoot : AssetDatabase.Root;

    /// <inheritdoc />
    public string? CurrentVariant => m_Index.CurrentVariant;

    /// <inheritdoc />
    public string? UpdatePrefix
    {
        get => m_UpdatePrefix;
        // Can be set while resources are in use, unlike the folders. A version list update gets
        // the prefix as an argument when it starts, so a later change does not alter that
        // argument.
        set => m_UpdatePrefix = NormalizeUpdatePrefix(value);
    }

    /// <inheritdoc />
    public int UpdateRetryCount
    {
        get => m_UpdateRetryCount;
        set
        {
            // Zero is allowed and means that a failed download is not tried again.
            if (value < 0)
            {
                throw new FrameworkException($"Update retry count {value} is invalid: it must not be negative.");
            }
            m_UpdateRetryCount = value;
        }
    }

    /// <inheritdoc />
    public int InternalResourceVersion => m_Index.InternalResourceVersion;

    /// <inheritdoc />
    public int AssetCount => m_Index.AssetCount;

    /// <inheritdoc />
    public int ResourceCount => m_Index.ResourceCount;

    /// <inheritdoc />
    public int ResourceGroupCount => m_Index.ResourceGroupCount;

    /// <inheritdoc />
    public bool UpdatingVersionList => m_State == ResourceManagerState.UpdatingVersionList;

    /// <inheritdoc />
    public bool Verifying => m_State == ResourceManagerState.Verifying;

    /// <inheritdoc />
    public bool Checking => m_State == ResourceManagerState.Checking;

    /// <inheritdoc />
    public string? UpdatingResourceGroup => m_Updater.UpdatingGroupName;

    /// <inheritdoc />
    public int UpdatingCount => m_Updater.UpdatingCount;

    /// <inheritdoc />
    public int LoadingAssetCount => m_Loader.LoadingAssetCount;

    /// <inheritdoc />
    public int LoadedAssetCount => m_Loader.LoadedAssetCount;

    /// <summary>Where the manager is in its life.</summary>
    internal ResourceManagerState State => m_State;

    /// <summary>
    /// For work that ends late: a result that arrives after Shutdown can be dropped by testing this
    /// first.
    /// </summary>
    internal bool IsShutDown => m_State == ResourceManagerState.ShutDown;

    internal IDownloadManager? DownloadManager => m_DownloadManager;

    internal ResourceUpdater Updater => m_Updater;

    internal AssetLoader Loader => m_Loader;

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Resource;

    private bool IsPackageMode => m_ResourceMode == ResourceMode.Package;

    /// <inheritdoc />
    public void SetReadOnlyPath(string readOnlyPath)
    {
        // Tested before the path itself, so a late call is refused for being late whatever path it
        // passes.
        EnsureNotInUse("The read-only path");
        m_ReadOnlyPath = CheckFolder(readOnlyPath, "Read-only path");
    }

    /// <inheritdoc />
    public void SetReadWritePath(string readWritePath)
    {
        EnsureNotInUse("The read-write path");
        string path = CheckFolder(readWritePath, "Read-write path");
        // Setting the same folder again keeps the list already loaded from it. The comparison is
        // ordinal, so a path that differs in case counts as another folder and the list is
        // forgotten.
        if (!string.Equals(path, m_ReadWritePath, StringComparison.Ordinal))
        {
            m_ReadWritePath = path;
            // The loaded list describes files in the old folder, so it must not be applied to the
            // new one.
            m_Index.ForgetReadWriteList();
        }
    }

    /// <inheritdoc />
    public void SetResourceMode(ResourceMode resourceMode)
    {
        // Rejects numbers cast to the enum that have no member; Unspecified is a member and
        // passes.
        if (!Enum.IsDefined(resourceMode))
        {
            throw new FrameworkException($"Resource mode {(int)resourceMode} is invalid.");
        }
        EnsureNotInUse("The resource mode");
        m_ResourceMode = resourceMode;
    }

    /// <inheritdoc />
    public void SetEditorResourceMode(bool editorResourceMode, string? assetRoot = null)
    {
        EnsureNotInUse("The editor resource mode");
        m_EditorResourceMode = editorResourceMode;
        // Made absolute now, so a later change of the current directory does not move the root.
        // Null and empty both select the default root.
        m_EditorAssetRoot = string.IsNullOrEmpty(assetRoot) ? string.Empty : Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetRoot));
    }

    /// <inheritdoc />
    public void SetCurrentVariant(string? currentVariant)
    {
        // Empty and null both mean no variant, so they are made equal before the comparison below.
        string? variant = string.IsNullOrEmpty(currentVariant) ? null : currentVariant;
        string? error = ResourceNames.GetVariantError(variant);
        if (error is not null)
        {
            throw new FrameworkException($"Current variant is invalid: {error}.");
        }
        // Comes before the refusals, so setting the variant that is already in force is accepted
        // even after the resources were checked.
        if (string.Equals(variant, m_Index.CurrentVariant, StringComparison.Ordinal))
        {
            return;
        }
        // Once checked, the index has located resources for the present variant, and another one
        // would no longer fit those locations.
        if (m_Index.Checked)
        {
            throw new FrameworkException("The current variant can not change once the resources have been checked.");
        }
        // Downloads for loads count here as well, because they too were chosen under the present
        // variant.
        if (DescribeRunning(downloadsCount: true) is string running)
        {
            throw new FrameworkException($"The current variant can not change while {running}.");
        }
        m_Index.SetCurrentVariant(variant);
    }

    /// <inheritdoc />
    public void SetDownloadManager(IDownloadManager downloadManager)
    {
        if (downloadManager is null)
        {
            throw new FrameworkException("Download manager is invalid.");
        }
        if (ReferenceEquals(m_DownloadManager, downloadManager))
        {
            return;
        }
        // Unsubscribes from the former manager first; otherwise its events would still reach the
        // updater beside those of the new one.
        DetachDownloadManager();
        m_DownloadManager = downloadManager;
        downloadManager.DownloadStart += OnDownloadStart;
        downloadManager.DownloadUpdate += OnDownloadUpdate;
        downloadManager.DownloadSuccess += OnDownloadSuccess;
        downloadManager.DownloadFailure += OnDownloadFailure;
    }

    /// <inheritdoc />
    public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback)
    {
        if (initResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Init resources complete callback is invalid.");
        }
        if (m_EditorResourceMode)
        {
            // Loose files need no list; answer as the package route would, later on the loop.
            MarkInUse();
            Defer(() => initResourcesCompleteCallback());
            return;
        }
        if (!IsPackageMode)
        {
            throw new FrameworkException($"Init resources is only for package mode; the resource mode is {m_ResourceMode}.");
        }
        // A failed initialisation is refused too, so a package list is read at most once per
        // manager. The editor route above returns earlier and can be called repeatedly.
        if (m_State is ResourceManagerState.Initialising or ResourceManagerState.InitialisationFailed or ResourceManagerState.Ready)
        {
            throw new FrameworkException("Init resources has already been called.");
        }
        if (m_ReadOnlyPath.Length == 0)
        {
            throw new FrameworkException("Read-only path is not set.");
        }
        // Entered before the read starts, so a second call made while the read is still running is
        // refused.
        EnterState(ResourceManagerState.Initialising);
        m_VersionLists.ReadPackageList(initResourcesCompleteCallback);
    }

    /// <inheritdoc />
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        // Null stands for no announced length and hash, which leaves the version number to decide.
        return CheckVersionList(latestInternalResourceVersion, null);
    }

    /// <inheritdoc />
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion, int versionListLength, int versionListHashCode)
    {
        return CheckVersionList(latestInternalResourceVersion, (versionListLength, versionListHashCode));
    }

    /// <inheritdoc />
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks)
    {
        if (updateVersionListCallbacks is null)
        {
            throw new FrameworkException("Update version list callbacks is invalid.");
        }
        EnsureUpdatable("Update version list");
        // Downloads made for loads count as well, since they fetch files of the list that is about
        // to be replaced.
        EnsureNoOperation("Update version list", downloadsCount: true);
        string prefix = m_UpdatePrefix ?? throw new FrameworkException("Update version list needs the update prefix, which is not set.");
        if (m_DownloadManager is null)
        {
            throw new FrameworkException("Update version list needs the download module, which is not set.");
        }
        if (m_ReadWritePath.Length == 0)
        {
            throw new FrameworkException("Read-write path is not set.");
        }
        // Comes after the last refusal, so a call that throws for a missing prefix or folder
        // leaves the settings open and the caller can still supply them.
        MarkInUse();
        m_VersionLists.Start(prefix, versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode, updateVersionListCallbacks);
    }

    /// <inheritdoc />
    public void VerifyResources(VerifyResourcesCompleteCallback verifyResourcesCompleteCallback)
    {
        if (verifyResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Verify resources complete callback is invalid.");
        }
        // Throws when the operation is not allowed or no list can be had; after it returns, the
        // state is Verifying and the verifier has to settle it when done.
        VersionList list = BeginListWork("Verify resources", ResourceManagerState.Verifying);
        m_Verifier.Start(list, verifyResourcesCompleteCallback);
    }

    /// <inheritdoc />
    public void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback)
    {
        if (checkResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Check resources complete callback is invalid.");
        }
        // Enters Checking in the same way as a verification enters its state, so the two exclude
        // each other.
        VersionList list = BeginListWork("Check resources", ResourceManagerState.Checking);
        m_Checker.Start(list, checkResourcesCompleteCallback);
    }

    /// <inheritdoc />
    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
        if (updateResourcesCompleteCallback is null)
        {
            throw new FrameworkException("Update resources complete callback is invalid.");
        }
        if (string.IsNullOrEmpty(resourceGroupName))
        {
            throw new FrameworkException("Resource group name is invalid.");
        }
        EnsureUpdatable("Update resources");
        // The updater needs to know which resources are missing, and that is known once the index
        // is checked.
        if (!m_Index.Checked)
        {
            throw new FrameworkException("Update resources needs the resources to be checked first.");
        }
        // Tested apart from the general check below so that the message names the group in the
        // way.
        if (m_State == ResourceManagerState.UpdatingGroup)
        {
            throw new FrameworkException($"Update resources can not start while the group '{m_Updater.UpdatingGroupName}' is being updated.");
        }
        // Downloads a load waits for may run meanwhile: the group's share them.
        EnsureNoOperation("Update resources", downloadsCount: false);
        if (!m_Index.TryGetGroup(resourceGroupName, out ResourceGroup group))
        {
            throw new FrameworkException($"Resource group '{resourceGroupName}' does not exist.");
        }
        // One test covers both settings; when both are missing, the message names the prefix.
        if (m_UpdatePrefix is null || m_DownloadManager is null)
        {
            throw new FrameworkException(m_UpdatePrefix is null
                ? "Update resources needs the update prefix, which is not set."
                : "Update resources needs the download module, which is not set.");
        }
        m_Updater.StartGroup(group, updateResourcesCompleteCallback);
    }

    /// <inheritdoc />
    public bool StopUpdateResources()
    {
        return m_Updater.StopGroup();
    }

    /// <inheritdoc />
    public bool HasResourceGroup(string resourceGroupName)
    {
        return m_Index.HasResourceGroup(resourceGroupName);
    }

    /// <inheritdoc />
    public IResourceGroup? GetResourceGroup(string resourceGroupName)
    {
        return m_Index.GetResourceGroup(resourceGroupName);
    }

    /// <inheritdoc />
    public IResourceGroup[] GetAllResourceGroups()
    {
        return m_Index.GetAllResourceGroups();
    }

    /// <inheritdoc />
    public HasAssetResult HasAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            throw new FrameworkException("Asset name is invalid.");
        }
        if (m_EditorResourceMode)
        {
            // In editor mode the answer comes from the loose file at the time of the call: an
            // asset name that gives no path and a path without a file both yield NotExist.
            return m_Loader.TryGetEditorAssetPath(assetName, out string path, out _) && File.Exists(path) ? HasAssetResult.AssetOnDisk : HasAssetResult.NotExist;
        }
        return m_Index.HasAsset(assetName);
    }

    /// <inheritdoc />
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        m_Loader.LoadAsset(assetName, assetType, priority, loadAssetCallbacks, userData);
    }

    /// <inheritdoc />
    public void UnloadAsset(object asset)
    {
        m_Loader.UnloadAsset(asset);
    }

    /// <summary>Checks and normalises an update prefix: null for none, else an absolute http, https or file URI with slashes.</summary>
    internal static string? NormalizeUpdatePrefix(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }
        // Done before parsing, so a prefix typed with backslashes works: a part such as 'res\win'
        // becomes 'res/win'.
        string prefix = value.Replace('\\', '/');
        if (!Engine.Http.HttpTransport.TryParseAbsolute(prefix, allowFile: true, out _))
        {
            throw new FrameworkException($"Update prefix '{value}' is invalid: it must be an absolute http, https or file URI.");
        }
        // File names are appended to the prefix. After a '?' or '#' they would become part of the
        // query or fragment instead of the path, so such a prefix is refused here rather than
        // failing at each download.
        if (prefix.AsSpan().IndexOfAny('?', '#') >= 0 || prefix.Any(char.IsControl))
        {
            throw new FrameworkException($"Update prefix '{value}' is invalid: it must not hold a query, a fragment or control characters.");
        }
        return prefix;
    }

    /// <summary>Moves to <paramref name="state"/>; a shut-down manager stays shut down.</summary>
    internal void EnterState(ResourceManagerState state)
    {
        // Background work may finish after Shutdown and try to settle the state; without this test
        // it would bring the manager back to Ready or NotReady.
        if (m_State != ResourceManagerState.ShutDown)
        {
            m_State = state;
        }
    }

    /// <summary>An operation ended (or a list was read): ready when the index has located the current list's resources.</summary>
    internal void SettleState()
    {
        // Asks the index instead of remembering the earlier state: after a newly read list Checked
        // is false and the result is NotReady, while an operation that kept the locations returns
        // to Ready.
        EnterState(m_Index.Checked ? ResourceManagerState.Ready : ResourceManagerState.NotReady);
    }

    /// <summary>Something uses the resources: the folders and modes are fixed from now on.</summary>
    internal void MarkInUse()
    {
        // Acts on the first use alone. A later call must not turn Ready, or the state of a running
        // operation, back into NotReady.
        if (m_State == ResourceManagerState.NotInitialised)
        {
            m_State = ResourceManagerState.NotReady;
        }
    }

    /// <summary>Runs <paramref name="action"/> at the manager's next update, so a callback never runs inside the call that caused it.</summary>
    internal void Defer(Action action)
    {
        m_Deferred.Add(action);
    }

    /// <summary>
    /// Runs a completion callback once the read-write list saves it follows are written, then in the event pool's
    /// after-dispatch step (<see cref="IEventManager.RunAfterDispatch"/>): the events raised before it, which the
    /// component forwards to the pool, reach their handlers first. Without an event pool nothing waits to be
    /// dispatched, and it runs at the manager's next update.
    /// </summary>
    internal void CompleteAfterEvents(Action callback)
    {
        // Three steps follow each other: the list saves, the dispatch of events already raised,
        // then the callback. A callback can thus rely on the stored list and on handlers having
        // seen the earlier events.
        m_Index.WhenReadWriteListWritten(() =>
        {
            // Asked when the list has been written, not when the method is called, so the route
            // depends on the modules present at that moment.
            if (!FrameworkEntry.HasModule<IEventManager>())
            {
                Defer(callback);
                return;
            }
            FrameworkEntry.GetModule<IEventManager>().RunAfterDispatch(() =>
            {
                // Shutdown may happen between queuing and dispatch, and the callback must not run
                // on a manager that has ended.
                if (IsShutDown)
                {
                    return;
                }
                // Caught here because this runs in the event manager's dispatch; an exception from
                // a caller's callback would otherwise pass into it.
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Log.Error("A resource callback failed: {0}", e);
                }
            });
        });
    }

    /// <summary>
    /// The parts go through these methods because C# lets only the declaring class invoke an event.
    /// </summary>
    internal void RaiseVerifyStart(ResourceVerifyStartEventArgs args) => Raise(ResourceVerifyStart, args);

    internal void RaiseVerifySuccess(ResourceVerifySuccessEventArgs args) => Raise(ResourceVerifySuccess, args);

    internal void RaiseVerifyFailure(ResourceVerifyFailureEventArgs args) => Raise(ResourceVerifyFailure, args);

    internal void RaiseUpdateStart(ResourceUpdateStartEventArgs args) => Raise(ResourceUpdateStart, args);

    internal void RaiseUpdateChanged(ResourceUpdateChangedEventArgs args) => Raise(ResourceUpdateChanged, args);

    internal void RaiseUpdateSuccess(ResourceUpdateSuccessEventArgs args) => Raise(ResourceUpdateSuccess, args);

    internal void RaiseUpdateFailure(ResourceUpdateFailureEventArgs args) => Raise(ResourceUpdateFailure, args);

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // The count is read before the run starts, so an action deferred by another one waits for
        // the next update: with 2 queued and 1 added while they run, 2 run now and 1 later. This
        // keeps a callback that defers itself from looping within one update.
        m_Deferred.Run(m_Deferred.Count, "A resource callback failed: {0}");
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        // Set first, so whatever the parts do while shutting down already sees IsShutDown, and
        // EnterState can no longer leave this state.
        m_State = ResourceManagerState.ShutDown;
        m_Updater.Shutdown();
        // Takes the download manager as an argument, so it has to run before DetachDownloadManager
        // sets the field to null.
        m_VersionLists.Shutdown(m_DownloadManager);
        m_Loader.Shutdown();
        DetachDownloadManager();
        // Flushed after the parts were shut down, so that changes they still make to the
        // read-write list are included.
        m_Index.FlushReadWriteList();
        // Dropping the handlers lets their owners be collected and leaves a late raise without
        // receivers.
        ResourceVerifyStart = null;
        ResourceVerifySuccess = null;
        ResourceVerifyFailure = null;
        ResourceUpdateStart = null;
        ResourceUpdateChanged = null;
        ResourceUpdateSuccess = null;
        ResourceUpdateFailure = null;
    }

    private static string CheckFolder(string path, string what)
    {
        // Tested apart because Path.GetFullPath would report an empty path with an exception of
        // its own, without saying which folder was meant.
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new FrameworkException($"{what} is invalid: it is empty.");
        }
        try
        {
            // A relative path is resolved against the current directory once, at this call. 'data'
            // and 'data/' give the same result, which the comparison in SetReadWritePath depends
            // on.
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Turns the path errors into the exception type used for the other refusals here and
            // keeps the cause as inner exception.
            throw new FrameworkException($"{what} '{path}' is invalid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Both public overloads end here; expected is null when the caller gave no length and hash.
    /// The work is done within the call, so no state of its own is entered, but the state is
    /// settled afterwards because the stored list may have become the current one.
    /// </summary>
    private CheckVersionListResult CheckVersionList(int latestInternalResourceVersion, (int Length, int HashCode)? expected)
    {
        EnsureUpdatable("Check version list");
        EnsureNoOperation("Check version list", downloadsCount: true);
        MarkInUse();
        CheckVersionListResult result = m_VersionLists.CheckStoredList(latestInternalResourceVersion, expected);
        // A list read now is a new one: its resources are not located yet.
        SettleState();
        return result;
    }

    /// <summary>Refuses or begins a verification or check: the current list (read when needed) and the manager in <paramref name="state"/>.</summary>
    private VersionList BeginListWork(string what, ResourceManagerState state)
    {
        EnsureUpdatable(what);
        EnsureNoOperation(what, downloadsCount: true);
        // Reading the list can throw, so it comes before the state changes: a failed start leaves
        // the manager in its former state with no operation to end.
        VersionList list = m_VersionLists.EnsureVersionList(what);
        MarkInUse();
        // Entered last, when nothing more can refuse. From here on DescribeRunning reports the
        // operation and other list work is turned away until the part that runs it settles the
        // state.
        EnterState(state);
        return list;
    }

    private void EnsureNotInUse(string what)
    {
        // Any state but NotInitialised counts as use, including ShutDown, so the paths and modes
        // can not be changed after shutdown either.
        if (m_State != ResourceManagerState.NotInitialised)
        {
            throw new FrameworkException($"{what} can not change once resources are in use.");
        }
    }

    private void EnsureUpdatable(string what)
    {
        // Editor mode is tested before the resource mode because it takes precedence over it. A
        // mode left Unspecified passes both tests.
        if (m_EditorResourceMode)
        {
            throw new FrameworkException($"{what} is not available in editor resource mode.");
        }
        if (IsPackageMode)
        {
            throw new FrameworkException($"{what} is not available in package mode.");
        }
    }

    /// <summary>
    /// Refuses <paramref name="what"/> while another operation runs, saying which; with <paramref name="downloadsCount"/>
    /// also while resources download for loads.
    /// </summary>
    private void EnsureNoOperation(string what, bool downloadsCount)
    {
        // The pattern tests for null and names the text in one step: no text means nothing is in
        // the way.
        if (DescribeRunning(downloadsCount) is string running)
        {
            throw new FrameworkException($"{what} can not run while {running}.");
        }
    }

    /// <summary>What runs that works on the lists or the stored files, in words, or null when nothing does.</summary>
    private string? DescribeRunning(bool downloadsCount) => m_State switch
    {
        ResourceManagerState.UpdatingVersionList => "the version list is being updated",
        ResourceManagerState.Verifying => "the resources are being verified",
        ResourceManagerState.Checking => "the resources are being checked",
        ResourceManagerState.UpdatingGroup => $"the group '{m_Updater.UpdatingGroupName}' is being updated",
        _ => downloadsCount && m_Updater.UpdatingCount > 0 ? "resources are being downloaded" : null,
    };

    /// <summary>
    /// Goes to the resource updater without asking the version list part, so the updater also hears
    /// of downloads that are not its own and has to tell them apart.
    /// </summary>
    private void OnDownloadStart(object? sender, DownloadStartEventArgs e) => m_Updater.OnDownloadStart(e);

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e) => m_Updater.OnDownloadUpdate(e);

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
    {
        // True means the download was the version list's and is dealt with. Any other is passed
        // on, so an event reaches one of the two parts, not both.
        if (!m_VersionLists.OnDownloadSuccess(e))
        {
            m_Updater.OnDownloadSuccess(e);
        }
    }

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
    {
        // Follows the same order as a success, so a failed version list download is not mistaken
        // for a failed resource.
        if (!m_VersionLists.OnDownloadFailure(e))
        {
            m_Updater.OnDownloadFailure(e);
        }
    }

    /// <summary>Raises a manager event and gives its argument back to the pool; a failing handler is logged, not passed on.</summary>
    private void Raise<T>(EventHandler<T>? handler, T args)
        where T : GameEventArgs
        => ModuleEvent.Raise(this, handler, args, "A handler of resource event '{0}' failed: {1}", typeof(T).Name);

    private void DetachDownloadManager()
    {
        // Nothing is attached before the first SetDownloadManager call or after a shutdown, and
        // both callers may arrive in that case.
        if (m_DownloadManager is null)
        {
            return;
        }
        m_DownloadManager.DownloadStart -= OnDownloadStart;
        m_DownloadManager.DownloadUpdate -= OnDownloadUpdate;
        m_DownloadManager.DownloadSuccess -= OnDownloadSuccess;
        m_DownloadManager.DownloadFailure -= OnDownloadFailure;
        // With the field cleared, later update calls are refused for a missing download module,
        // and SetDownloadManager would subscribe afresh even to the same object.
        m_DownloadManager = null;
    }
}
