using Engine;
using Framework.ObjectPool;
using Xunit;

namespace Framework.Tests.ObjectPool;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly ObjectPoolManager m_Manager = new();
    private readonly List<string> m_Journal = [];

    public void Dispose() => m_Manager.Shutdown();

    /// <summary>An object whose callbacks write to a journal.</summary>
    public sealed class JournalObject : ObjectBase
    {
        private List<string>? m_Journal;
        private bool m_CanRelease = true;

        public Action? OnReleasing { get; set; }

        public bool ThrowOnRelease { get; set; }

        public override bool CustomCanReleaseFlag => m_CanRelease;

        public static JournalObject Create(string name, object target, List<string> journal, bool canRelease = true)
        {
            JournalObject obj = ReferencePool.Acquire<JournalObject>();
            obj.Initialize(name, target);
            obj.m_Journal = journal;
            obj.m_CanRelease = canRelease;
            return obj;
        }

        public override void Clear()
        {
            base.Clear();
            m_Journal = null;
            m_CanRelease = true;
            OnReleasing = null;
            ThrowOnRelease = false;
        }

        protected internal override void OnSpawn() => m_Journal!.Add("spawn " + Target);

        protected internal override void OnUnspawn() => m_Journal!.Add("unspawn " + Target);

        protected internal override void Release(bool isShutdown)
        {
            m_Journal!.Add((isShutdown ? "shutdown release " : "release ") + Target);
            OnReleasing?.Invoke();
            if (ThrowOnRelease)
            {
                throw new InvalidOperationException("release failed: " + Target);
            }
        }
    }

    public sealed class OtherObject : ObjectBase
    {
        protected internal override void Release(bool isShutdown)
        {
        }
    }

    private JournalObject Add(IObjectPool<JournalObject> pool, string name, string target, bool spawned = false, bool canRelease = true)
    {
        JournalObject obj = JournalObject.Create(name, target, m_Journal, canRelease);
        pool.Register(obj, spawned);
        return obj;
    }

    /// <summary>Steps whole frames of real time, as the frame loop would.</summary>
    private void RunSeconds(int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            m_Manager.Update(1f, 1f);
        }
    }

    [Fact]
    public void Pools_are_keyed_by_object_type_and_name_and_a_duplicate_is_refused()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("Enemy", 16, 60, 3);
        Assert.Equal(("Enemy", typeof(JournalObject), 16, 60f, 3, 60f), (pool.Name, pool.ObjectType, pool.Capacity, pool.ExpireTime, pool.Priority, pool.AutoReleaseInterval));
        FrameworkException e = Assert.Throws<FrameworkException>(() => m_Manager.CreateSingleSpawnObjectPool<JournalObject>("Enemy"));
        Assert.Contains("Enemy", e.Message);

        m_Manager.CreateSingleSpawnObjectPool<OtherObject>("Enemy");
        Assert.Equal(2, m_Manager.Count);
        Assert.Same(pool, m_Manager.GetObjectPool<JournalObject>("Enemy"));
        Assert.True(m_Manager.HasObjectPool<OtherObject>("Enemy"));
        Assert.False(m_Manager.HasObjectPool<OtherObject>("enemy"));
        Assert.Equal(["Enemy", "Enemy"], m_Manager.GetAllObjectPools().Select(p => p.Name));
    }

    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(1, -1f)]
    [InlineData(1, float.NaN)]
    public void A_negative_capacity_or_expire_time_is_refused(int capacity, float expireTime)
    {
        Assert.Throws<FrameworkException>(() => m_Manager.CreateSingleSpawnObjectPool<JournalObject>("Bad", capacity, expireTime, 0));
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("Good");
        Assert.Throws<FrameworkException>(() =>
        {
            pool.Capacity = capacity;
            pool.ExpireTime = expireTime;
        });
    }

    [Fact]
    public void Spawn_hands_an_idle_object_of_that_exact_name_to_one_user_at_a_time()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("P");
        Add(pool, "Orc", "orc-1");
        Add(pool, "Orc", "orc-busy", spawned: true);

        Assert.Null(pool.Spawn("orc"));
        Assert.False(pool.CanSpawn("Elf"));
        JournalObject? orc = pool.Spawn("Orc");
        Assert.Equal("orc-1", orc?.Target);
        Assert.True(orc!.IsInUse);
        Assert.Null(pool.Spawn("Orc"));

        pool.Unspawn("orc-1");
        Assert.Same(orc, pool.Spawn("Orc"));
        Assert.Equal(["spawn orc-busy", "spawn orc-1", "unspawn orc-1", "spawn orc-1"], m_Journal);
    }

    [Fact]
    public void By_target_operations_refuse_what_the_pool_does_not_hold()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("P");
        JournalObject idle = Add(pool, "A", "a");

        Assert.Throws<FrameworkException>(() => pool.Unspawn("a"));
        Assert.Throws<FrameworkException>(() => pool.Unspawn("stranger"));
        Assert.Throws<FrameworkException>(() => pool.SetLocked(null!, true));
        Assert.Throws<FrameworkException>(() => pool.SetPriority("stranger", 1));
        Assert.Throws<FrameworkException>(() => pool.ReleaseObject("stranger"));
        Assert.Throws<FrameworkException>(() => pool.Register(idle, false));
        Assert.Throws<FrameworkException>(() => pool.Register(JournalObject.Create("B", "a", m_Journal), false));
        Assert.Equal(1, pool.Count);
    }

    public static TheoryData<string, int, float, string[], string[]> ReleaseCases => new()
    {
        // case, capacity, expire time, objects as "target:priority:idle seconds[:locked|:busy|:unwilling]", released in order
        { "expired only", 16, 60f, ["old:0:61", "young:0:10"], ["release old"] },
        { "never expired, under capacity", 16, float.MaxValue, ["a:0:1000"], [] },
        { "down to capacity, lowest priority first", 1, 1000f, ["high:5:30", "low:1:10", "mid:3:20"], ["release low", "release mid"] },
        { "equal priorities, longest idle first", 1, 1000f, ["newer:2:10", "older:2:30", "middle:2:20"], ["release older", "release middle"] },
        { "expired before capacity", 1, 25f, ["stale:9:30", "fresh:0:10", "keep:5:5"], ["release stale", "release fresh"] },
        { "locked, in use and unwilling are kept", 0, 1f, ["locked:0:30:locked", "busy:0:30:busy", "unwilling:0:30:unwilling", "free:0:30"], ["release free"] },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void The_scheduled_release_frees_expired_objects_then_the_surplus_by_priority_and_age(string name, int capacity, float expireTime, string[] objects, string[] released)
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>(name, int.MaxValue, float.MaxValue, 0);
        // Unspawn each object so its idle time is the given number of seconds when the release runs.
        int longest = objects.Max(o => int.Parse(o.Split(':')[2]));
        var ordered = objects.Select(o => o.Split(':')).OrderByDescending(p => int.Parse(p[2])).ToList();
        int elapsed = 0;
        foreach (string[] parts in ordered)
        {
            RunSeconds(longest - int.Parse(parts[2]) - elapsed);
            elapsed = longest - int.Parse(parts[2]);
            string flag = parts.Length > 3 ? parts[3] : "";
            JournalObject obj = Add(pool, "N", parts[0], spawned: true, canRelease: flag != "unwilling");
            pool.SetPriority(parts[0], int.Parse(parts[1]));
            if (flag != "busy")
            {
                pool.Unspawn(parts[0]);
            }
            if (flag == "locked")
            {
                pool.SetLocked(parts[0], true);
            }
        }
        RunSeconds(longest - elapsed);
        m_Journal.Clear();

        pool.ExpireTime = expireTime;
        pool.Capacity = capacity;

        Assert.Equal(released, m_Journal.Where(line => line.StartsWith("release", StringComparison.Ordinal)));
        Assert.Equal(objects.Length - released.Length, pool.Count);
    }

    [Fact]
    public void Release_runs_each_auto_release_interval_of_real_time_stepped_by_frames()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("Enemy", 16, 60, 0);
        pool.AutoReleaseInterval = 60;
        Add(pool, "A", "idle");
        Add(pool, "A", "locked");
        pool.SetLocked("locked", true);
        Add(pool, "A", "busy", spawned: true);
        m_Journal.Clear();

        RunSeconds(60);
        Assert.Empty(m_Journal); // idle for 60 s: not longer than the expire time yet

        RunSeconds(60);
        Assert.Equal(["release idle"], m_Journal);
        Assert.Equal(2, pool.Count);
        Assert.Equal(120, m_Manager.Time, 3);
    }

    [Fact]
    public void Time_is_the_sum_of_real_frame_seconds_so_a_huge_expire_time_never_overflows()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("Forever", int.MaxValue, float.MaxValue, 0);
        pool.AutoReleaseInterval = 0;
        Add(pool, "A", "a");
        for (int i = 0; i < 10; i++)
        {
            m_Manager.Update(1f, 1e30f);
        }
        pool.ExpireTime = float.MaxValue;
        Assert.Equal(1, pool.Count);
        Assert.Equal(1e31, m_Manager.Time, 1e25);

        pool.ExpireTime = 1e30f;
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_released_object_is_forgotten_first_and_goes_back_to_the_reference_pool_even_when_its_release_throws()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("P");
        JournalObject obj = Add(pool, "A", "a", spawned: true);
        obj.ThrowOnRelease = true;
        ReferencePoolInfo before = ReferencePool.GetInfo<JournalObject>();

        Assert.Throws<InvalidOperationException>(() => pool.ReleaseObject("a"));

        Assert.Equal(0, pool.Count);
        Assert.Equal(before.UsingReferenceCount - 1, ReferencePool.GetInfo<JournalObject>().UsingReferenceCount);
        Assert.Null(obj.Target);
    }

    [Fact]
    public void An_objects_release_that_releases_its_neighbour_does_not_release_it_twice()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("P", int.MaxValue, 1000, 0);
        JournalObject first = Add(pool, "A", "first");
        Add(pool, "A", "second");
        pool.SetPriority("second", 1);
        first.OnReleasing = () =>
        {
            pool.ReleaseObject("second");
            pool.Capacity = 0; // a nested release request is folded into the running one
        };

        pool.Capacity = 0;

        Assert.Equal(["release first", "release second"], m_Journal);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Shutdown_releases_every_object_in_use_or_locked_and_goes_on_after_a_failure()
    {
        IObjectPool<JournalObject> pool = m_Manager.CreateSingleSpawnObjectPool<JournalObject>("P");
        Add(pool, "A", "idle");
        Add(pool, "A", "busy", spawned: true).ThrowOnRelease = true;
        Add(pool, "A", "locked");
        pool.SetLocked("locked", true);
        m_Journal.Clear();
        using LogCapture log = new();

        m_Manager.Shutdown();

        Assert.Equal(["shutdown release busy", "shutdown release idle", "shutdown release locked"], m_Journal.Order());
        Assert.True(log.Has(FrameworkLogLevel.Error, "busy"));
        Assert.Equal(0, m_Manager.Count);
    }

    [Fact]
    public void The_component_offers_the_modules_pools()
    {
        FrameworkEntry.Shutdown();
        using HeadlessHost host = HeadlessHost.CreateForTests();
        try
        {
            ObjectPoolComponent component = new SceneObject("Framework").AttachComponent<ObjectPoolComponent>();
            IObjectPool<JournalObject> pool = component.CreateSingleSpawnObjectPool<JournalObject>("Shared", 4, 10, 2);
            Assert.Same(pool, FrameworkEntry.GetModule<IObjectPoolManager>().GetObjectPool<JournalObject>("Shared"));
            Assert.True(component.HasObjectPool<JournalObject>("Shared"));
            Assert.Equal(1, component.Count);
        }
        finally
        {
            FrameworkEntry.Shutdown();
        }
    }
}
