/*
 * Checks how things are hidden and recycled, and how the manager treats event records, odd ids and
 * stale references on the way. A hide has two stages: HideThing calls OnHide and raises
 * HideThingComplete at once, while OnRecycle waits for the next frame, which also makes the
 * instance free for reuse. Many tests compare the journal line by line, with hooks on recording
 * things that call back into the manager or throw. Where journal handlers would distort the
 * result, a test builds a second harness without subscriptions and uses silent handlers or things.
 */
using Client.Tests.Shell;
using Framework;
using Framework.Event;
using Framework.ObjectPool;
using Framework.Resource;
using ThingCore;
using Xunit;

namespace Client.Tests.Things;

public sealed class ThingManagerHideTests : IDisposable
{
    /// <summary>
    /// Module state is shared through FrameworkEntry, and a harness constructor shuts it down
    /// first. A test that builds a second harness must therefore work with that one and leave this
    /// one alone.
    /// </summary>
    private readonly ThingHarness m_Things = new();

    public void Dispose() => m_Things.Dispose();

    private IThingManager Manager => m_Things.Manager;

    [Fact]
    public void Hiding_a_parent_hides_each_child_after_detaching_it_then_detaches_and_hides_the_parent()
    {
        m_Things.LoadAndShow("g");
        m_Things.LoadAndShow("p");
        m_Things.LoadAndShow("c");
        // Builds the chain g, p, c, so that the hidden thing has both a parent and a child.
        Manager.AttachThing("p", "g");
        Manager.AttachThing("c", "p");
        m_Things.Take();

        Manager.HideThing("p", "why");

        // The parent hears of a detach before the child does. The user data shows up in the detach
        // lines; RecordingThing.OnHide does not write it, so its absence there says nothing.
        Assert.Equal(
            [
                "p.OnDetached(c) why", "c.OnDetachFrom(p) why", "c.OnHide(False)", "HideThingComplete(c)",
                "g.OnDetached(p) why", "p.OnDetachFrom(g) why", "p.OnHide(False)", "HideThingComplete(p)",
            ],
            m_Things.Take());
        Assert.Equal(0, Manager.GetChildThingCount("g"));
    }

    [Fact]
    public void Shutdown_hides_unmarked_things_with_the_shutdown_flag_recycles_nothing_and_leaves_the_spared_registered()
    {
        m_Things.LoadAndShow("m");
        m_Things.LoadAndShow("k");
        m_Things.LoadAndShow("u1");
        m_Things.LoadAndShow("u2");
        Manager.AttachThing("k", "m");
        // Marks the parent alone. Its child "k" is spared with it, which is why two things are
        // still registered after the shutdown.
        Manager.MarkManualHideThing("m");
        m_Things.Take();

        FrameworkEntry.Shutdown();

        string[] lines = m_Things.Take();
        // Release lines are filtered out here because the pools add them later in the same
        // shutdown; they are counted separately below.
        Assert.Equal(["u1.OnHide(True)", "HideThingComplete(u1)", "u2.OnHide(True)", "HideThingComplete(u2)"], lines.Where(l => !l.StartsWith("ReleaseThing", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, line => line.EndsWith("OnRecycle", StringComparison.Ordinal));
        Assert.Equal(2, Manager.ThingCount);
        // The things stay registered, but their manual-hide marks and the groups are gone.
        Assert.False(Manager.IsManualHideThing("m"));
        Assert.Equal("Thing group 'G' is not exist.", Assert.Throws<FrameworkException>(() => Manager.ShowThing("x", "A", "G")).Message);
        // The object-pool module shut down after the thing manager and released every instance, spared ones included.
        Assert.Equal(4, lines.Count(line => line.StartsWith("ReleaseThing(A, A#", StringComparison.Ordinal)));
        // The last hide comes before the first release. IndexOf would give -1 for a missing line
        // and pass, but the list compared above already proves the line is there.
        Assert.True(Array.IndexOf(lines, "HideThingComplete(u2)") < Array.FindIndex(lines, l => l.StartsWith("ReleaseThing", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_manager_updates_after_the_event_pool_and_shuts_down_before_the_object_pools_and_resources()
    {
        // Asked for after the harness fetched the thing manager, so the order of first requests
        // cannot be what puts events ahead of updates.
        IEventManager events = FrameworkEntry.GetModule<IEventManager>();
        FrameworkEntry.GetModule<IResourceManager>();
        bool dispatched = false;
        events.Subscribe(OrderProbeEventArgs.EventId, (_, _) => dispatched = true);
        RecordingThing a = m_Things.LoadAndShow("a");
        bool dispatchedBeforeUpdate = false;
        // Copies the flag at the moment of the update. Reading it after the frame would not show
        // which of the two came first.
        a.WhenUpdate = _ => dispatchedBeforeUpdate = dispatched;
        // No pool can hold -1 instances, so this value would reveal that the hide hook did not
        // run.
        int pooledAtHide = -1;
        a.WhenHide = _ => pooledAtHide = m_Things.Pools.GetAllObjectPools()[0].Count;

        events.Fire(this, ReferencePool.Acquire<OrderProbeEventArgs>());
        m_Things.Frame();
        Assert.True(dispatchedBeforeUpdate);

        FrameworkEntry.Shutdown();
        // The pool still held its instance when OnHide ran, so the pools had not been shut down
        // yet.
        Assert.Equal(1, pooledAtHide);
        // A lower priority number means a later update and an earlier shutdown, which is why the
        // same comparison serves both orders.
        Assert.True(ModulePriority.Thing < ModulePriority.Event, "the thing manager updates after the event pool");
        Assert.True(ModulePriority.Thing < ModulePriority.ObjectPool && ModulePriority.Thing < ModulePriority.Resource,
            "the thing manager shuts down before the object pools and resources");
    }

    /// <summary>
    /// Carries no data, so Clear has nothing to reset.
    /// </summary>
    public sealed class OrderProbeEventArgs : GameEventArgs<OrderProbeEventArgs>
    {
        public override void Clear()
        {
        }
    }

    [Fact]
    public void A_thing_hidden_from_its_own_init_is_not_shown_further_and_is_recycled_at_the_next_update()
    {
        // The hook has to be in place before the first OnInit, and LoadAndShow returns too late
        // for that. The thing is therefore built here with its hook and kept on the instance for
        // reuse.
        m_Things.Helper.CreateOverride = instance => instance.Thing ??= new RecordingThing(instance, m_Things.Group, m_Things.Journal)
        {
            WhenInit = thing => Manager.HideThing(thing.Id),
        };

        m_Things.LoadAndShow("a");

        // The full list matters: no OnShow and no ShowThingSuccess may follow once the thing has
        // been hidden from OnInit.
        Assert.Equal(["Instantiate(A)", "CreateThing(A#1)", "a.OnInit(A,G,new)", "a.OnHide(False)", "HideThingComplete(a)"], m_Things.Take());
        Assert.False(Manager.HasThing("a"));
        Assert.Equal(0, m_Things.Group.ThingCount);
        m_Things.Frame();
        Assert.Equal(["a.OnRecycle"], m_Things.Take());
    }

    [Fact]
    public void A_thing_hidden_from_its_own_show_raises_no_success_after_its_hide()
    {
        m_Things.Helper.CreateOverride = instance => instance.Thing ??= new RecordingThing(instance, m_Things.Group, m_Things.Journal)
        {
            WhenShow = thing => Manager.HideThing(thing.Id),
        };

        m_Things.LoadAndShow("a");

        // Takes the last three lines, so a ShowThingSuccess written after the hide would push the
        // expected ones out and fail the test.
        Assert.Equal(["a.OnShow", "a.OnHide(False)", "HideThingComplete(a)"], m_Things.Take()[^3..]);
        Assert.Equal(0, m_Things.Group.ThingCount);
    }

    [Theory]
    [InlineData("hides itself")]
    [InlineData("hides everything")]
    public void A_hide_re_entered_from_the_hide_callback_does_nothing(string reentry)
    {
        RecordingThing a = m_Things.LoadAndShow("a");
        // Calls back into the manager while "a" is still being hidden. If such a call started
        // another hide, it would run this hook again and recurse.
        a.WhenHide = thing =>
        {
            if (reentry == "hides itself")
            {
                Manager.HideThing(thing.Id);
            }
            else
            {
                Manager.HideAllLoadedThings();
            }
        };
        m_Things.Take();

        Manager.HideThing("a");

        Assert.Equal(["a.OnHide(False)", "HideThingComplete(a)"], m_Things.Take());
        m_Things.Frame();
        // One recycle line shows that the nested call did not queue the thing a second time.
        Assert.Equal(["a.OnRecycle"], m_Things.Take());
    }

    [Fact]
    public void A_thing_left_behind_by_a_failed_hide_does_not_stall_hiding_everything()
    {
        // A foreign thing that reports no group: its hide fails after its hide callback and it stays registered.
        m_Things.Helper.CreateOverride = instance => new SilentThing(instance, null!);
        m_Things.LoadAndShow("stuck");
        // Back to the helper's normal things, so "b" can be hidden in the usual way.
        m_Things.Helper.CreateOverride = null;
        m_Things.LoadAndShow("b");

        Assert.Equal("Thing group is invalid.", Assert.Throws<FrameworkException>(() => Manager.HideThing("stuck")).Message);
        // Has to return without an error although "stuck" stays registered. A loop that ran until
        // nothing was loaded would not end here.
        Manager.HideAllLoadedThings();

        Assert.True(Manager.HasThing("stuck"));
        Assert.False(Manager.HasThing("b"));
    }

    /// <summary>A thing that records nothing, so what it costs is the manager's alone.</summary>
    private sealed class SilentThing(object instance, IThingGroup thingGroup) : IThing
    {
        public string Id { get; private set; } = "";

        public string ThingAssetName { get; private set; } = "";

        public object Handle => instance;

        /// <summary>
        /// Reports the group given to the constructor and ignores the one passed to OnInit, which
        /// is how a test can make a thing without a group.
        /// </summary>
        public IThingGroup ThingGroup => thingGroup;

        public void SetActive(bool active)
        {
        }

        public void OnIdReset(string newThingId) => Id = newThingId;

        /// <summary>
        /// Keeps references to the strings passed in and builds nothing, so the allocation test is
        /// not disturbed.
        /// </summary>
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

        public void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
        }
    }

    [Fact]
    public void An_instance_whose_recycle_callback_throws_is_released_and_the_next_update_recycles_the_rest()
    {
        RecordingThing a = m_Things.LoadAndShow("a");
        m_Things.LoadAndShow("b");
        // The journal line is written before the hook runs, so "a.OnRecycle" appears even though
        // the callback fails.
        a.WhenRecycle = _ => throw new InvalidOperationException("recycle broke");
        Manager.HideThing("a");
        Manager.HideThing("b");
        m_Things.Take();
        using CapturedLogs logs = new();

        m_Things.Frame();

        // The error is logged and does not leave the frame. The instance of "a" is released
        // instead of reused, and "b" is not recycled in this frame.
        Assert.Equal(["a.OnRecycle", "ReleaseThing(A, A#1)"], m_Things.Take());
        Assert.Contains(logs.FrameworkLines(FrameworkLogLevel.Error), line => line.Contains("recycle broke", StringComparison.Ordinal));
        m_Things.Frame();
        Assert.Equal(["b.OnRecycle"], m_Things.Take());
        // Only the instance of "b" is left in the pool.
        Assert.Equal(1, m_Things.Pools.GetAllObjectPools()[0].Count);
    }

    [Fact]
    public void The_empty_text_is_an_ordinary_id_and_null_is_no_id()
    {
        // Before anything is shown under it, the empty id gives the same answers as any unknown
        // id, with no exception.
        Assert.False(Manager.HasThing(""));
        Assert.Null(Manager.GetThing(""));
        Assert.False(Manager.IsLoadingThing(""));
        m_Things.LoadAndShow("");
        Assert.True(Manager.HasThing(""));
        Manager.HideThing("");
        Assert.False(Manager.HasThing(""));

        // Queries answer null with "not there", whereas the calls below that would store it as an
        // id refuse it.
        Assert.False(Manager.HasThing(null!));
        Assert.Null(Manager.GetThing(null!));
        Assert.False(Manager.IsLoadingThing(null!));
        Assert.False(Manager.IsManualHideThing(null!));
        // Null prints as nothing between the quotes, so this is the ordinary message for an
        // unknown id.
        Assert.Equal("Can not find thing ''.", Assert.Throws<FrameworkException>(() => Manager.HideThing((string)null!)).Message);
        Assert.Equal("Thing id is invalid.", Assert.Throws<FrameworkException>(() => Manager.MarkManualHideThing(null!)).Message);
        m_Things.LoadAndShow("a");
        Assert.Equal("Thing id is invalid.", Assert.Throws<FrameworkException>(() => Manager.ResetThingId("a", null!)).Message);
        // Unlike marking, unmarking null is ignored; the test passes here by not throwing.
        Manager.UnmarkManualHideThing(null!);
    }

    [Fact]
    public void A_stale_thing_reference_is_not_taken_for_the_thing_now_registered_under_its_id()
    {
        RecordingThing first = m_Things.LoadAndShow("a", "A");
        // No frame follows, so "first" is not recycled and keeps its id. Recycling would clear it,
        // and the two things would no longer share one.
        Manager.HideThing("a");
        RecordingThing second = m_Things.LoadAndShow("a", "B"); // same id, another thing (another asset, so another instance)
        Assert.NotSame(first, second);
        // The stale reference still reports id "a" (it is not recycled yet).
        Assert.Equal("a", first.Id);

        // The manager has to compare the object itself, since the ids are equal.
        Assert.False(Manager.IsValidThing(first));
        Assert.True(Manager.IsValidThing(second));
        Assert.Equal("Can not find thing 'a'.", Assert.Throws<FrameworkException>(() => Manager.HideThing(first)).Message);
        Assert.Equal("Can not find child thing 'a'.", Assert.Throws<FrameworkException>(() => Manager.DetachThing(first)).Message);
        // The refused calls with the stale reference left the thing now registered in place.
        Assert.True(Manager.HasThing("a"));
        Assert.False(Manager.IsValidThing(null));
    }

    public static TheoryData<Type> RecordTypes => new()
    {
        typeof(ShowThingSuccessEventArgs), typeof(ShowThingFailureEventArgs), typeof(ShowThingUpdateEventArgs),
        typeof(ShowThingDependencyAssetEventArgs), typeof(HideThingCompleteEventArgs),
    };

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void An_event_without_a_handler_takes_no_record_and_one_with_a_handler_gives_it_back_cleared(Type recordType)
    {
        using ThingHarness bare = new(subscribe: false);
        // These counts belong to the record type and outlast a single harness, so the test
        // compares them with a starting value instead of expecting fixed numbers.
        ReferencePoolInfo before = ReferencePool.GetInfo(recordType);
        RaiseEveryEventOn(bare, "1");
        Assert.Equal(before.AcquireReferenceCount, ReferencePool.GetInfo(recordType).AcquireReferenceCount);

        // Holds on to the record after the handler returns, so its properties can be read once it
        // has gone back to the pool.
        FrameworkEventArgs? kept = null;
        Subscribe(bare.Manager, recordType, e => kept = e);
        // A new suffix gives new ids and asset names. With the first ones, B1 would already be
        // pooled and there would be no load to report progress on.
        RaiseEveryEventOn(bare, "2");

        ReferencePoolInfo after = ReferencePool.GetInfo(recordType);
        // Not compared with an exact number, because one run shows three things successfully and
        // hides three, but has one failure, one progress report and one dependency.
        Assert.True(after.AcquireReferenceCount > before.AcquireReferenceCount);
        Assert.Equal(before.UsingReferenceCount, after.UsingReferenceCount);
        Assert.NotNull(kept);
        foreach (var property in recordType.GetProperties())
        {
            // The patterns match null, an int 0 and a float 0. A record property of another value
            // type would fail here even when cleared, and would need its own pattern.
            object? value = property.GetValue(kept);
            Assert.True(value is null || value is 0 || value is 0f, $"{recordType.Name}.{property.Name} is {value} after the raise");
        }
    }

    /// <summary>A pooled show, a loaded show with progress and a dependency, a failed load and hides: every event once.</summary>
    private static void RaiseEveryEventOn(ThingHarness things, string run)
    {
        things.LoadAndShow("warm" + run, "A" + run);
        things.Manager.HideThing("warm" + run);
        // Recycles the "warm" thing, so that the "pooled" show below finds an idle instance and
        // succeeds without a request.
        things.Frame();
        things.Manager.ShowThing("pooled" + run, "A" + run, "G");
        things.Manager.ShowThing("loaded" + run, "B" + run, "G");
        // The last request is the one for "loaded", as "pooled" made none. In the first run "warm"
        // is request 0, "loaded" 1 and "failed" 2; in the second they are 3, 4 and 5.
        int index = things.Resources.Requests.Count - 1;
        things.Resources.Progress(index, 0.5f);
        things.Resources.Dependency(index, "D", 1, 1);
        things.Resources.Succeed(index, new TestAsset("B" + run));
        things.Manager.ShowThing("failed" + run, "C" + run, "G");
        try
        {
            things.Resources.Fail(things.Resources.Requests.Count - 1, LoadResourceStatus.NotExist, "gone");
        }
        catch (FrameworkException)
        {
            // raised when no failure handler is subscribed
        }
        things.Manager.HideThing("pooled" + run);
        things.Manager.HideThing("loaded" + run);
        // Recycles the two things just hidden, so the run ends with nothing waiting.
        things.Frame();
    }

    /// <summary>
    /// Subscribes to the one event that carries the given record type. The lambdas are needed to
    /// pass each typed record on as the common base type.
    /// </summary>
    private static void Subscribe(IThingManager manager, Type recordType, Action<FrameworkEventArgs> handler)
    {
        if (recordType == typeof(ShowThingSuccessEventArgs))
        {
            manager.ShowThingSuccess += (_, e) => handler(e);
        }
        else if (recordType == typeof(ShowThingFailureEventArgs))
        {
            manager.ShowThingFailure += (_, e) => handler(e);
        }
        else if (recordType == typeof(ShowThingUpdateEventArgs))
        {
            manager.ShowThingUpdate += (_, e) => handler(e);
        }
        else if (recordType == typeof(ShowThingDependencyAssetEventArgs))
        {
            manager.ShowThingDependencyAsset += (_, e) => handler(e);
        }
        else
        {
            // Takes whatever type is not named above, so a type added to RecordTypes needs its own
            // branch or it would listen to the wrong event.
            manager.HideThingComplete += (_, e) => handler(e);
        }
    }

    [Fact]
    public void A_throwing_hide_handler_still_gives_its_record_back_and_the_thing_still_recycles()
    {
        Manager.HideThingComplete += (_, _) => throw new InvalidOperationException("handler broke");
        m_Things.LoadAndShow("a");
        // Read after the show and before the hide, so the difference covers the hide record alone.
        int using_ = ReferencePool.GetInfo<HideThingCompleteEventArgs>().UsingReferenceCount;

        Assert.Throws<InvalidOperationException>(() => Manager.HideThing("a"));

        // The exception reached the caller, yet the count is back where it was, so the record was
        // returned on the failing path too.
        Assert.Equal(using_, ReferencePool.GetInfo<HideThingCompleteEventArgs>().UsingReferenceCount);
        m_Things.Take();
        m_Things.Frame();
        Assert.Equal(["a.OnRecycle"], m_Things.Take());
    }

    [Fact]
    public void A_handler_added_twice_and_removed_once_is_still_called_once_and_removing_a_stranger_changes_nothing()
    {
        using ThingHarness bare = new(subscribe: false);
        int calls = 0;
        EventHandler<HideThingCompleteEventArgs> handler = (_, _) => calls++;
        bare.Manager.HideThingComplete += handler;
        bare.Manager.HideThingComplete += handler;
        bare.Manager.HideThingComplete -= handler;
        // A new lambda equals none of the subscribed handlers, so nothing is removed. The 100
        // would make it stand out in the count if it were ever called.
        bare.Manager.HideThingComplete -= (_, _) => calls += 100;

        bare.LoadAndShow("a");
        bare.Manager.HideThing("a");

        // Two adds less one removal leave a single call for the one hide.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_warm_show_from_the_pool_an_update_a_hide_and_the_recycle_allocate_nothing()
    {
        // Handlers that copy nothing: the journal's handlers would allocate their own lines.
        using ThingHarness things = new(subscribe: false);
        things.Manager.SetThingHelper(new SilentThingHelper(() => things.Group));
        // An event without a handler takes no record, so these empty handlers bring acquiring and
        // returning records into the measurement.
        things.Manager.ShowThingSuccess += (_, _) => { };
        things.Manager.HideThingComplete += (_, _) => { };
        // The load, the instance and the thing are made here, before measuring. The return value
        // is null, because the thing is not a RecordingThing, and it is not used.
        things.LoadAndShow("a");
        things.Manager.HideThing("a");
        // Past the jit's tiering, whose own work counts as this thread's allocations.
        for (int i = 0; i < 300; i++)
        {
            Cycle(things);
        }

        // Counts this thread's allocations only, so work on other threads does not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Cycle(things);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly zero over 100 cycles, so even a single allocation in one of them fails the test.
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Expects "a" to be hidden but not yet recycled. The first frame recycles it, the show takes
    /// the idle instance, the second frame updates it, and the hide restores the starting state for
    /// the next call.
    /// </summary>
    private static void Cycle(ThingHarness things)
    {
        things.Frame();
        things.Manager.ShowThing("a", "A", "G");
        things.Frame();
        things.Manager.HideThing("a");
    }

    /// <summary>One silent thing per instance, made without a word to the journal.</summary>
    private sealed class SilentThingHelper(Func<IThingGroup> group) : IThingHelper
    {
        /// <summary>
        /// Finds the thing made earlier for an instance. After the first show the lookup succeeds,
        /// so no further thing is allocated.
        /// </summary>
        private readonly Dictionary<object, SilentThing> m_Things = [];

        public object InstantiateThing(object thingAsset) => new object();

        public IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
        {
            if (!m_Things.TryGetValue(thingInstance, out SilentThing? thing))
            {
                // Asks for the group when a thing is first made, not when the helper is
                // constructed.
                thing = new SilentThing(thingInstance, group());
                m_Things.Add(thingInstance, thing);
            }
            return thing;
        }

        public void ReleaseThing(object thingAsset, object? thingInstance)
        {
        }
    }
}
