using BenchmarkDotNet.Attributes;
using Framework;
using Framework.ObjectPool;

namespace Bench;

/// <summary>
/// The scheduled release of a single-spawn pool over <see cref="IdleObjects"/> idle objects, each invocation first
/// registering again what the one before released: one pool holds twice its capacity in objects of mixed priorities
/// (its release scans them all, orders the candidates and releases half), another lets all of them expire.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ObjectPoolBenchmarks
{
    private IObjectPool<BenchObject> m_Pool = null!;
    private IObjectPool<BenchObject> m_ExpiringPool = null!;
    private readonly Stack<object> m_ExpiringTargets = new();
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

        m_ExpiringPool = FrameworkEntry.GetModule<IObjectPoolManager>().CreateSingleSpawnObjectPool<BenchObject>("Expiring", int.MaxValue, 1, 0);
        m_ExpiringPool.AutoReleaseInterval = 1;
        for (int i = 0; i < IdleObjects; i++)
        {
            m_ExpiringTargets.Push(new object());
        }
        ReferencePool.Add<BenchObject>(IdleObjects);
        RefillAndExpire();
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

    /// <summary>
    /// Every idle object has expired when the scheduled release runs (two seconds of frames pass): one scan, every
    /// object released, no ordering.
    /// </summary>
    [Benchmark]
    public int RefillAndExpire()
    {
        while (m_ExpiringTargets.TryPop(out object? target))
        {
            m_ExpiringPool.Register(BenchObject.Create(target, m_ExpiringTargets), false);
        }
        FrameworkEntry.Update(2f, 2f);
        return m_ExpiringPool.Count;
    }

    private uint NextRandom()
    {
        m_Seed ^= m_Seed << 13;
        m_Seed ^= m_Seed >> 17;
        m_Seed ^= m_Seed << 5;
        return m_Seed;
    }
}
