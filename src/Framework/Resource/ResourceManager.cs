using Engine.Assets;
using Framework.Download;

namespace Framework.Resource;

/// <summary>The resource manager module; see <see cref="IResourceManager"/>.</summary>
public sealed partial class ResourceManager : FrameworkModule, IResourceManager
{
    /// <summary>Retries a new manager allows a failed download.</summary>
    public const int DefaultUpdateRetryCount = 3;

    private ResourceMode m_ResourceMode = ResourceMode.Unspecified;
    private string m_ReadOnlyPath = string.Empty;
    private string m_ReadWritePath = string.Empty;
    private bool m_EditorResourceMode;
    private string m_EditorAssetRoot = string.Empty;
    private string? m_CurrentVariant;
    private string? m_UpdatePrefix;
    private int m_UpdateRetryCount = DefaultUpdateRetryCount;
    private IDownloadManager? m_DownloadManager;
    private bool m_InUse;
    private bool m_IsShutDown;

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
    public string? CurrentVariant => m_CurrentVariant;

    /// <inheritdoc />
    public string? UpdatePrefix
    {
        get => m_UpdatePrefix;
        set => m_UpdatePrefix = NormalizeUpdatePrefix(value);
    }

    /// <inheritdoc />
    public int UpdateRetryCount
    {
        get => m_UpdateRetryCount;
        set
        {
            if (value < 0)
            {
                throw new FrameworkException($"Update retry count {value} is invalid: it must not be negative.");
            }
            m_UpdateRetryCount = value;
        }
    }

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Resource;

    /// <inheritdoc />
    public void SetReadOnlyPath(string readOnlyPath)
    {
        EnsureNotInUse("The read-only path");
        m_ReadOnlyPath = CheckFolder(readOnlyPath, "Read-only path");
    }

    /// <inheritdoc />
    public void SetReadWritePath(string readWritePath)
    {
        EnsureNotInUse("The read-write path");
        string path = CheckFolder(readWritePath, "Read-write path");
        if (!string.Equals(path, m_ReadWritePath, StringComparison.Ordinal))
        {
            m_ReadWritePath = path;
            m_ReadWriteList = null;
            m_ListWriter = null;
        }
    }

    /// <inheritdoc />
    public void SetResourceMode(ResourceMode resourceMode)
    {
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
        m_EditorAssetRoot = string.IsNullOrEmpty(assetRoot) ? string.Empty : Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetRoot));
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
        DetachDownloadManager();
        m_DownloadManager = downloadManager;
        downloadManager.DownloadStart += OnDownloadStart;
        downloadManager.DownloadUpdate += OnDownloadUpdate;
        downloadManager.DownloadSuccess += OnDownloadSuccess;
        downloadManager.DownloadFailure += OnDownloadFailure;
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        RunDeferred();
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        m_IsShutDown = true;
        ShutdownUpdates();
        ShutdownLoads();
        DetachDownloadManager();
        m_ListWriter?.Flush();
        ResourceVerifyStart = null;
        ResourceVerifySuccess = null;
        ResourceVerifyFailure = null;
        ResourceUpdateStart = null;
        ResourceUpdateChanged = null;
        ResourceUpdateSuccess = null;
        ResourceUpdateFailure = null;
    }

    /// <summary>Checks and normalises an update prefix: null for none, else an absolute http, https or file URI with slashes.</summary>
    internal static string? NormalizeUpdatePrefix(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }
        string prefix = value.Replace('\\', '/');
        if (!Engine.Http.HttpTransport.TryParseAbsolute(prefix, allowFile: true, out _))
        {
            throw new FrameworkException($"Update prefix '{value}' is invalid: it must be an absolute http, https or file URI.");
        }
        if (prefix.AsSpan().IndexOfAny('?', '#') >= 0 || prefix.Any(char.IsControl))
        {
            throw new FrameworkException($"Update prefix '{value}' is invalid: it must not hold a query, a fragment or control characters.");
        }
        return prefix;
    }

    private static string CheckFolder(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new FrameworkException($"{what} is invalid: it is empty.");
        }
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FrameworkException($"{what} '{path}' is invalid: {e.Message}", e);
        }
    }

    private void EnsureNotInUse(string what)
    {
        if (m_InUse)
        {
            throw new FrameworkException($"{what} can not change once resources are in use.");
        }
    }

    private void DetachDownloadManager()
    {
        if (m_DownloadManager is null)
        {
            return;
        }
        m_DownloadManager.DownloadStart -= OnDownloadStart;
        m_DownloadManager.DownloadUpdate -= OnDownloadUpdate;
        m_DownloadManager.DownloadSuccess -= OnDownloadSuccess;
        m_DownloadManager.DownloadFailure -= OnDownloadFailure;
        m_DownloadManager = null;
    }
}
