using BenchmarkDotNet.Attributes;
using Framework;
using Framework.ObjectPool;

namespace Bench;

/// <summary>
/// The scheduled release of a single-spawn pool that holds twice its capacity in idle objects of mixed priorities:
/// it scans them all, orders the candidates and releases half. Each invocation first registers the half released by
/// the one before, so the pool always enters the release with <see cref="IdleObjects"/> objects.
/// </summary>
[MemoryDiagnoser]
public class ObjectPoolBenchmarks
{
    private IObjectPool<BenchObject> m_Pool = null!;
    private readonly Stack<object> m_FreeTargets = new();
    private uint m_Seed = 2463534242;

    [Params(1000, 10000)]
    public int IdleObjects { get; set; }

    public sealed class BenchObject : ObjectBase
    {
        private Stack<object>? m_FreeTargets;

        public static BenchObject Create(object target, Stack<object> freeTargets)
        {
            BenchObject obj = ReferencePool.Acquire<BenchObject>();
            obj.Initialize("Bench", target);
            obj.m_FreeTargets = freeTargets;
            return obj;
        }

        public override void Clear()
        {
            base.Clear();
            m_FreeTargets = null;
        }

        protected override void Release(bool isShutdown) => m_FreeTargets!.Push(Target);
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkEntry.Shutdown();
        m_Pool = FrameworkEntry.GetModule<IObjectPoolManager>().CreateSingleSpawnObjectPool<BenchObject>("Bench", IdleObjects / 2, float.MaxValue, 0);
        for (int i = 0; i < IdleObjects; i++)
        {
            m_FreeTargets.Push(new object());
        }
        ReferencePool.Add<BenchObject>(IdleObjects);
        RefillAndRelease();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkEntry.Shutdown();

    [Benchmark]
    public int RefillAndRelease()
    {
        while (m_FreeTargets.TryPop(out object? target))
        {
            BenchObject obj = BenchObject.Create(target, m_FreeTargets);
            m_Pool.Register(obj, false);
            m_Pool.SetPriority(target, (int)(NextRandom() % 100));
        }
        m_Pool.Release();
        return m_Pool.Count;
    }

    private uint NextRandom()
    {
        m_Seed ^= m_Seed << 13;
        m_Seed ^= m_Seed >> 17;
        m_Seed ^= m_Seed << 5;
        return m_Seed;
    }
}
