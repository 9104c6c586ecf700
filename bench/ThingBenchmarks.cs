using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Download;
using Framework.ObjectPool;
using Framework.Resource;
using ThingCore;

namespace Bench;

/// <summary>
/// The thing manager through the module registry: a warm show from the group's pool, a frame, a hide and the recycle
/// at the next frame; and one frame of the per-frame pass over many shown things.
/// </summary>
[MemoryDiagnoser]
public class ThingBenchmarks
{
    private IThingManager m_Things = null!;

    [Params(1000, 10000)]
    public int Things { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkEntry.Shutdown();
        m_Things = FrameworkEntry.GetModule<IThingManager>();
        LoadNowResources resources = new();
        m_Things.SetObjectPoolManager(FrameworkEntry.GetModule<IObjectPoolManager>());
        m_Things.SetResourceManager(resources);
        m_Things.SetThingHelper(new CountingThingHelper());
        m_Things.AddThingGroup("Cycle", 60, 16, 60, 0, new GroupHelper());
        m_Things.AddThingGroup("Crowd", 60, Things, 60, 0, new GroupHelper());
        m_Things.ShowThingSuccess += (_, _) => { };
        m_Things.HideThingComplete += (_, _) => { };

        m_Things.ShowThing("cycle", "A", "Cycle");
        resources.AnswerAll();
        m_Things.HideThing("cycle");
        FrameworkEntry.Update(1f / 60, 1f / 60);

        for (int i = 0; i < Things; i++)
        {
            m_Things.ShowThing("crowd" + i, "Crowd", "Crowd");
        }
        resources.AnswerAll();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkEntry.Shutdown();

    /// <summary>Show from the pool, a frame (which also passes the crowd), hide, and the frame that recycles it.</summary>
    [Benchmark]
    public int WarmShowUpdateHideRecycle()
    {
        m_Things.ShowThing("cycle", "A", "Cycle");
        FrameworkEntry.Update(1f / 60, 1f / 60);
        m_Things.HideThing("cycle");
        FrameworkEntry.Update(1f / 60, 1f / 60);
        return m_Things.ThingCount;
    }

    /// <summary>One frame of every module: the per-frame pass over the crowd dominates.</summary>
    [Benchmark]
    public int UpdateFrame()
    {
        FrameworkEntry.Update(1f / 60, 1f / 60);
        return m_Things.ThingCount;
    }

    private sealed class GroupHelper : IThingGroupHelper
    {
    }

    private sealed class CountingThing(object instance, IThingGroup group) : IThing
    {
        private int m_Updates;

        public string Id { get; private set; } = "";

        public string ThingAssetName { get; private set; } = "";

        public object Handle => instance;

        public IThingGroup ThingGroup => group;

        public void SetActive(bool active)
        {
        }

        public void OnIdReset(string newThingId) => Id = newThingId;

        public void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData)
        {
            Id = thingId;
            ThingAssetName = thingAssetName;
        }

        public void OnRecycle() => Id = "";

        public void OnShow(object? userData)
        {
        }

        public void OnHide(bool isShutdown, object? userData)
        {
        }

        public void OnAttached(IThing childThing, object? userData)
        {
        }

        public void OnDetached(IThing childThing, object? userData)
        {
        }

        public void OnAttachTo(IThing parentThing, object? userData)
        {
        }

        public void OnDetachFrom(IThing parentThing, object? userData)
        {
        }

        public void OnUpdate(float elapseSeconds, float realElapseSeconds) => m_Updates++;
    }

    private sealed class Instance
    {
        public CountingThing? Thing;
    }

    private sealed class CountingThingHelper : IThingHelper
    {
        public object InstantiateThing(object thingAsset) => new Instance();

        public IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
        {
            Instance instance = (Instance)thingInstance;
            return instance.Thing ??= new CountingThing(instance, thingGroup);
        }

        public void ReleaseThing(object thingAsset, object? thingInstance)
        {
        }
    }

    /// <summary>Answers every load request when told to, with the asset name as the asset.</summary>
    private sealed class LoadNowResources : IResourceManager
    {
        private readonly List<(string Name, LoadAssetCallbacks Callbacks, object? UserData)> m_Requests = [];

        public void AnswerAll()
        {
            foreach ((string name, LoadAssetCallbacks callbacks, object? userData) in m_Requests)
            {
                callbacks.LoadAssetSuccessCallback(name, name, 0, userData);
            }
            m_Requests.Clear();
        }

        public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
            m_Requests.Add((assetName, loadAssetCallbacks, userData));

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
        public int LoadingAssetCount => m_Requests.Count;
        public int LoadedAssetCount => throw new NotSupportedException();
#pragma warning disable CS0067 // no resource events here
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
        public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks) => throw new NotSupportedException();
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
}
