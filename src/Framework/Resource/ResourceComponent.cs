using Engine;
using Engine.Assets;
using Framework.Download;
using Framework.Event;

namespace Framework.Resource;

/// <summary>
/// The resource manager's scene component. When created it applies the scene's settings (resource mode, read-only and
/// read-write folders, update prefix, retry count) to <see cref="IResourceManager"/> and connects it to the download
/// module; at its start it takes the editor resource mode from the base component. It forwards the manager's verify
/// and update events to the event pool as pooled <see cref="ResourceVerifyStartEventArgs"/>,
/// <see cref="ResourceVerifySuccessEventArgs"/>, <see cref="ResourceVerifyFailureEventArgs"/>,
/// <see cref="ResourceUpdateStartEventArgs"/>, <see cref="ResourceUpdateChangedEventArgs"/>,
/// <see cref="ResourceUpdateSuccessEventArgs"/> and <see cref="ResourceUpdateFailureEventArgs"/>.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    [SceneField]
    private ResourceMode m_ResourceMode = ResourceMode.Package;

    [SceneField]
    private ReadWritePathType m_ReadWritePathType = ReadWritePathType.Unspecified;

    [SceneField]
    private string m_ReadOnlyPath = string.Empty;

    [SceneField]
    private string m_ReadWritePath = string.Empty;

    [SceneField]
    private string m_UpdatePrefix = string.Empty;

    [SceneField]
    private string m_CurrentVariant = string.Empty;

    [SceneField]
    private int m_UpdateRetryCount = ResourceManager.DefaultUpdateRetryCount;

    private IResourceManager? m_ResourceManager;
    private EventForwarder? m_Events;

    /// <summary>The resource mode; set it before resources are used.</summary>
    public ResourceMode ResourceMode
    {
        get => m_ResourceManager?.ResourceMode ?? m_ResourceMode;
        set
        {
            m_ResourceManager?.SetResourceMode(value);
            m_ResourceMode = value;
        }
    }

    /// <summary>Which folder serves as read-write folder when <see cref="ReadWritePath"/> is not set in the scene.</summary>
    public ReadWritePathType ReadWritePathType
    {
        get => m_ReadWritePathType;
        set => m_ReadWritePathType = value;
    }

    /// <summary>The read-only folder; by default the engine's packaged read-only data folder.</summary>
    public string ReadOnlyPath
    {
        get => m_ResourceManager?.ReadOnlyPath ?? m_ReadOnlyPath;
        set
        {
            m_ResourceManager?.SetReadOnlyPath(value);
            m_ReadOnlyPath = value ?? string.Empty;
        }
    }

    /// <summary>The read-write folder; by default the folder <see cref="ReadWritePathType"/> names.</summary>
    public string ReadWritePath
    {
        get => m_ResourceManager?.ReadWritePath ?? m_ReadWritePath;
        set
        {
            m_ResourceManager?.SetReadWritePath(value);
            m_ReadWritePath = value ?? string.Empty;
        }
    }

    /// <summary>The update prefix (http, https or file URI), normally set by the version check.</summary>
    public string? UpdatePrefix
    {
        get => Manager.UpdatePrefix;
        set => Manager.UpdatePrefix = value;
    }

    /// <summary>Retries of a failed download before the failure is final.</summary>
    public int UpdateRetryCount
    {
        get => ModuleSetting.Get(m_ResourceManager, static m => m.UpdateRetryCount, m_UpdateRetryCount);
        set => ModuleSetting.Set(m_ResourceManager, static (m, v) => m.UpdateRetryCount = v, ref m_UpdateRetryCount, value);
    }

    /// <summary>True when assets are loose files under the editor asset root.</summary>
    public bool EditorResourceMode => Manager.EditorResourceMode;

    /// <summary>The current variant, or null.</summary>
    public string? CurrentVariant => Manager.CurrentVariant;

    /// <summary>The internal resource version of the current list.</summary>
    public int InternalResourceVersion => Manager.InternalResourceVersion;

    /// <summary>Assets of the current list.</summary>
    public int AssetCount => Manager.AssetCount;

    /// <summary>Resources of the current list for the current variant.</summary>
    public int ResourceCount => Manager.ResourceCount;

    /// <summary>Groups of the current list.</summary>
    public int ResourceGroupCount => Manager.ResourceGroupCount;

    /// <summary>True while a version list update runs.</summary>
    public bool UpdatingVersionList => Manager.UpdatingVersionList;

    /// <summary>The group being updated, or null.</summary>
    public string? UpdatingResourceGroup => Manager.UpdatingResourceGroup;

    /// <summary>Resources waiting for or in download.</summary>
    public int UpdatingCount => Manager.UpdatingCount;

    /// <summary>Asset loads that have not called back yet.</summary>
    public int LoadingAssetCount => Manager.LoadingAssetCount;

    /// <summary>Assets loaded and held.</summary>
    public int LoadedAssetCount => Manager.LoadedAssetCount;

    private IResourceManager Manager => m_ResourceManager ?? throw new FrameworkException("Resource component is not created yet.");

    /// <summary>Turns editor resource mode on or off (the base component's flag is applied at start).</summary>
    public void SetEditorResourceMode(bool editorResourceMode, string? assetRoot = null) => Manager.SetEditorResourceMode(editorResourceMode, assetRoot);

    /// <summary>Sets the current variant, before the resources are checked.</summary>
    public void SetCurrentVariant(string? currentVariant) => Manager.SetCurrentVariant(currentVariant);

    /// <summary>See <see cref="IResourceManager.InitResources"/>.</summary>
    public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback) => Manager.InitResources(initResourcesCompleteCallback);

    /// <summary>See <see cref="IResourceManager.CheckVersionList(int)"/>.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => Manager.CheckVersionList(latestInternalResourceVersion);

    /// <inheritdoc cref="IResourceManager.CheckVersionList(int, int, int)"/>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion, int versionListLength, int versionListHashCode) =>
        Manager.CheckVersionList(latestInternalResourceVersion, versionListLength, versionListHashCode);

    /// <summary>See <see cref="IResourceManager.UpdateVersionList"/>.</summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks) =>
        Manager.UpdateVersionList(versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode, updateVersionListCallbacks);

    /// <summary>See <see cref="IResourceManager.VerifyResources"/>.</summary>
    public void VerifyResources(VerifyResourcesCompleteCallback verifyResourcesCompleteCallback) => Manager.VerifyResources(verifyResourcesCompleteCallback);

    /// <summary>See <see cref="IResourceManager.CheckResources"/>.</summary>
    public void CheckResources(CheckResourcesCompleteCallback checkResourcesCompleteCallback) => Manager.CheckResources(checkResourcesCompleteCallback);

    /// <summary>See <see cref="IResourceManager.UpdateResources"/>.</summary>
    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback) =>
        Manager.UpdateResources(resourceGroupName, updateResourcesCompleteCallback);

    /// <summary>Stops the running group update; false when none runs.</summary>
    public bool StopUpdateResources() => Manager.StopUpdateResources();

    /// <summary>True when the current list has a group of that name.</summary>
    public bool HasResourceGroup(string resourceGroupName) => Manager.HasResourceGroup(resourceGroupName);

    /// <summary>The group of that name, or null.</summary>
    public IResourceGroup? GetResourceGroup(string resourceGroupName) => Manager.GetResourceGroup(resourceGroupName);

    /// <summary>Every group of the current list.</summary>
    public IResourceGroup[] GetAllResourceGroups() => Manager.GetAllResourceGroups();

    /// <summary>See <see cref="IResourceManager.HasAsset"/>.</summary>
    public HasAssetResult HasAsset(string assetName) => Manager.HasAsset(assetName);

    /// <summary>Loads an asset of its own type with priority 0 and no user data.</summary>
    public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks) => Manager.LoadAsset(assetName, null, 0, loadAssetCallbacks, null);

    /// <summary>Loads an asset as <paramref name="assetType"/> with priority 0 and no user data.</summary>
    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks) => Manager.LoadAsset(assetName, assetType, 0, loadAssetCallbacks, null);

    /// <summary>Loads an asset of its own type with no user data.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks) => Manager.LoadAsset(assetName, null, priority, loadAssetCallbacks, null);

    /// <summary>Loads an asset of its own type with priority 0.</summary>
    public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData) => Manager.LoadAsset(assetName, null, 0, loadAssetCallbacks, userData);

    /// <summary>Loads an asset as <paramref name="assetType"/> with no user data.</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks) =>
        Manager.LoadAsset(assetName, assetType, priority, loadAssetCallbacks, null);

    /// <summary>Loads an asset as <paramref name="assetType"/> with priority 0.</summary>
    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        Manager.LoadAsset(assetName, assetType, 0, loadAssetCallbacks, userData);

    /// <summary>Loads an asset of its own type.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        Manager.LoadAsset(assetName, null, priority, loadAssetCallbacks, userData);

    /// <summary>See <see cref="IResourceManager.LoadAsset"/>.</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        Manager.LoadAsset(assetName, assetType, priority, loadAssetCallbacks, userData);

    /// <summary>Releases one reference on a loaded asset.</summary>
    public void UnloadAsset(object asset) => Manager.UnloadAsset(asset);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        ResourceReadWarmUp.Start();
        IResourceManager manager = FrameworkEntry.GetModule<IResourceManager>();
        m_ResourceManager = manager;
        try
        {
            manager.SetResourceMode(m_ResourceMode);
            manager.SetReadOnlyPath(string.IsNullOrEmpty(m_ReadOnlyPath) ? Application.PackagedReadOnlyPath : m_ReadOnlyPath);
            manager.SetReadWritePath(string.IsNullOrEmpty(m_ReadWritePath) ? DefaultReadWritePath(m_ReadWritePathType) : m_ReadWritePath);
            manager.UpdateRetryCount = m_UpdateRetryCount;
            if (!string.IsNullOrEmpty(m_UpdatePrefix))
            {
                manager.UpdatePrefix = m_UpdatePrefix;
            }
            if (!string.IsNullOrEmpty(m_CurrentVariant))
            {
                manager.SetCurrentVariant(m_CurrentVariant);
            }
        }
        catch (FrameworkException e)
        {
            Log.Error("Resource component '{0}' has an invalid setting: {1}", SceneObject.Name, e.Message);
        }
        manager.SetDownloadManager(FrameworkEntry.GetModule<IDownloadManager>());
        manager.ResourceVerifyStart += OnResourceVerifyStart;
        manager.ResourceVerifySuccess += OnResourceVerifySuccess;
        manager.ResourceVerifyFailure += OnResourceVerifyFailure;
        manager.ResourceUpdateStart += OnResourceUpdateStart;
        manager.ResourceUpdateChanged += OnResourceUpdateChanged;
        manager.ResourceUpdateSuccess += OnResourceUpdateSuccess;
        manager.ResourceUpdateFailure += OnResourceUpdateFailure;
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        BaseComponent? baseComponent = FrameworkComponents.Get<BaseComponent>();
        if (baseComponent is null)
        {
            Log.Fatal("Base component is invalid.");
        }
        else if (baseComponent.EditorResourceMode && !Manager.EditorResourceMode)
        {
            try
            {
                Manager.SetEditorResourceMode(true, AssetDatabase.Root);
                Log.Info("During this run, the resource component reads loose files under '{0}'.", AssetDatabase.Root);
            }
            catch (FrameworkException e)
            {
                Log.Error("Editor resource mode can not be turned on: {0}", e.Message);
            }
        }
        Events.Bind();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (m_ResourceManager is not null)
        {
            m_ResourceManager.ResourceVerifyStart -= OnResourceVerifyStart;
            m_ResourceManager.ResourceVerifySuccess -= OnResourceVerifySuccess;
            m_ResourceManager.ResourceVerifyFailure -= OnResourceVerifyFailure;
            m_ResourceManager.ResourceUpdateStart -= OnResourceUpdateStart;
            m_ResourceManager.ResourceUpdateChanged -= OnResourceUpdateChanged;
            m_ResourceManager.ResourceUpdateSuccess -= OnResourceUpdateSuccess;
            m_ResourceManager.ResourceUpdateFailure -= OnResourceUpdateFailure;
        }
        base.OnTeardown();
    }

    private static string DefaultReadWritePath(ReadWritePathType type) => type switch
    {
        ReadWritePathType.TemporaryCache => Path.Combine(Path.GetTempPath(), Application.Identifier),
        _ => Application.PersistentPath,
    };

    private void OnResourceVerifyStart(object? sender, ResourceVerifyStartEventArgs e) => Events.Forward(e);

    private void OnResourceVerifySuccess(object? sender, ResourceVerifySuccessEventArgs e) => Events.Forward(e);

    private void OnResourceVerifyFailure(object? sender, ResourceVerifyFailureEventArgs e) => Events.Forward(e);

    private void OnResourceUpdateStart(object? sender, ResourceUpdateStartEventArgs e) => Events.Forward(e);

    private void OnResourceUpdateChanged(object? sender, ResourceUpdateChangedEventArgs e) => Events.Forward(e);

    private void OnResourceUpdateSuccess(object? sender, ResourceUpdateSuccessEventArgs e) => Events.Forward(e);

    private void OnResourceUpdateFailure(object? sender, ResourceUpdateFailureEventArgs e) => Events.Forward(e);

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "resource events");
}
