using System.Reflection;
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.ObjectPool;
using Framework.Resource;
using ThingCore;

namespace Bench;

/// <summary>
/// The thing manager through the module registry: a warm show from the group's pool, a frame, a hide and the recycle
/// at the next frame (with no other thing shown, <see cref="Things"/> 0); and one frame of the per-frame pass over
/// <see cref="Things"/> shown things.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ThingBenchmarks
{
    private IThingManager m_Things = null!;

    [Params(0, 1000, 10000)]
    public int Things { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkEntry.Shutdown();
        m_Things = FrameworkEntry.GetModule<IThingManager>();
        LoadNowResources resources = new();
        m_Things.SetObjectPoolManager(FrameworkEntry.GetModule<IObjectPoolManager>());
        m_Things.SetResourceManager(resources.Module);
        m_Things.SetThingHelper(new CountingThingHelper());
        m_Things.AddThingGroup("Cycle", 60, 16, 60, 0, new GroupHelper());
        m_Things.AddThingGroup("Crowd", 60, Math.Max(Things, 1), 60, 0, new GroupHelper());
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
    private sealed class LoadNowResources
    {
        private readonly List<(string Name, LoadAssetCallbacks Callbacks, object? UserData)> m_Requests = [];

        public LoadNowResources() => Module = LoadsOnly.For(this);

        /// <summary>The loads as the resource module's interface; anything else is refused.</summary>
        public IResourceManager Module { get; }

        public void AnswerAll()
        {
            foreach ((string name, LoadAssetCallbacks callbacks, object? userData) in m_Requests)
            {
                callbacks.LoadAssetSuccessCallback(name, name, 0, userData);
            }
            m_Requests.Clear();
        }

        public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
            m_Requests.Add((assetName, loadAssetCallbacks, userData));
    }

    /// <summary>Stands in for the whole resource module interface, passing on asset loads only.</summary>
    public class LoadsOnly : DispatchProxy
    {
        private LoadNowResources? m_Loads;

        internal static IResourceManager For(object loads)
        {
            IResourceManager module = Create<IResourceManager, LoadsOnly>();
            ((LoadsOnly)(object)module).m_Loads = (LoadNowResources)loads;
            return module;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IResourceManager.LoadAsset))
            {
                m_Loads!.LoadAsset((string)args![0]!, (LoadAssetCallbacks)args[3]!, args[4]);
                return null;
            }
            throw new NotSupportedException($"The benchmark's resource module does not do {targetMethod?.Name}.");
        }
    }
}
