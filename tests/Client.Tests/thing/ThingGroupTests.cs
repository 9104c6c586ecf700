/*
 * Exercises thing groups and the manager's queries against the real object-pool module, with asset
 * loads faked. xUnit makes a new instance of the class for each test, so the harness field starts
 * every test with a fresh manager holding one group, "G". Tests show things through LoadAndShow,
 * which answers the load when one is made, and let Frame run the recycling and updates. Take
 * returns the journal and empties it, so it is called just before the step under test to drop the
 * setup lines.
 */
using Framework;
using Framework.ObjectPool;
using ThingCore;
using Xunit;

namespace Client.Tests.Things;

public sealed class ThingGroupTests : IDisposable
{
    private readonly ThingHarness m_Things = new();

    public void Dispose() => m_Things.Dispose();

    private IThingManager Manager => m_Things.Manager;

    /// <summary>
    /// Looks the pool up by the name built from the group's name. Single throws when no pool or
    /// more than one matches, so each use also checks that exactly one such pool exists.
    /// </summary>
    private IObjectPool PoolOf(string groupName) =>
        m_Things.Pools.GetAllObjectPools().Single(pool => pool.Name == $"Thing Instance Pool ({groupName})");

    [Fact]
    public void A_group_gets_its_own_named_pool_and_a_second_add_of_the_name_changes_nothing()
    {
        // The numbers are release interval 30, capacity 16, expire time 60 and priority 2. The
        // pool tuple below lists them in another order: capacity, expire time, priority, interval.
        Assert.True(Manager.AddThingGroup("Enemy", 30, 16, 60, 2, m_Things.GroupHelper));
        IObjectPool pool = PoolOf("Enemy");
        Assert.Equal((16, 60f, 2, 30f), (pool.Capacity, pool.ExpireTime, pool.Priority, pool.AutoReleaseInterval));

        // Every setting and the helper differ from the first add, so anything overwritten would
        // show up in the checks that follow.
        Assert.False(Manager.AddThingGroup("Enemy", 1, 2, 3, 4, new TestGroupHelper()));
        IThingGroup group = Manager.GetThingGroup("Enemy")!;
        Assert.Equal((30f, 16, 60f, 2), (group.InstanceAutoReleaseInterval, group.InstanceCapacity, group.InstanceExpireTime, group.InstancePriority));
        Assert.Same(m_Things.GroupHelper, group.Helper);
        // "G" was added by the harness constructor, so it comes first and the count is two.
        Assert.Equal(["G", "Enemy"], Manager.GetAllThingGroups().Select(g => g.Name));
        Assert.Equal(2, Manager.ThingGroupCount);
    }

    /// <summary>
    /// The second row breaks both the helper and the pool manager, so its message shows that the
    /// helper is checked first. The third row leaves just the pool manager unset.
    /// </summary>
    [Theory]
    [InlineData("", true, true, "Thing group name is invalid.")]
    [InlineData("X", false, false, "Thing group helper is invalid.")]
    [InlineData("X", true, false, "You must set object pool manager first.")]
    public void Adding_a_group_checks_name_then_helper_then_pool_manager(string name, bool helper, bool poolManager, string message)
    {
        // Drops the modules the harness set up, so that the manager fetched next has no pool
        // manager yet. The Manager property still refers to the old one and is not used here.
        FrameworkEntry.Shutdown();
        IThingManager manager = FrameworkEntry.GetModule<IThingManager>();
        if (poolManager)
        {
            manager.SetObjectPoolManager(FrameworkEntry.GetModule<IObjectPoolManager>());
        }
        FrameworkException e = Assert.Throws<FrameworkException>(() => manager.AddThingGroup(name, 60, 16, 60, 0, helper ? new TestGroupHelper() : null!));
        Assert.Equal(message, e.Message);
        Assert.Equal("Thing group name is invalid.", Assert.Throws<FrameworkException>(() => manager.HasThingGroup("")).Message);
        Assert.Equal("Thing group name is invalid.", Assert.Throws<FrameworkException>(() => manager.GetThingGroup(null!)).Message);
        Assert.Empty(manager.GetAllThingGroups());
    }

    [Fact]
    public void Pool_settings_are_read_and_written_on_the_pool_itself()
    {
        m_Things.LoadAndShow("a");
        // The instance of "a" is in use, so "b" needs a second one although the asset is the same.
        // The pool then holds two.
        m_Things.LoadAndShow("b");
        Manager.HideThing("a");
        Manager.HideThing("b");
        // Hiding alone does not free an instance; the recycle in the next update does. Without
        // this frame neither instance would be idle when the capacity drops.
        m_Things.Frame();
        m_Things.Take();

        m_Things.Group.InstanceCapacity = 1;

        Assert.Equal(1, PoolOf("G").Capacity);
        // With two idle instances and a capacity of 1, one is released by the setter itself, with
        // no frame in between. The prefix match leaves open which of the two goes.
        Assert.Single(m_Things.Take(), line => line.StartsWith("ReleaseThing(A, A#", StringComparison.Ordinal));
        m_Things.Group.InstanceExpireTime = 5;
        m_Things.Group.InstancePriority = 9;
        m_Things.Group.InstanceAutoReleaseInterval = 7;
        Assert.Equal((5f, 9, 7f), (PoolOf("G").ExpireTime, PoolOf("G").Priority, PoolOf("G").AutoReleaseInterval));
    }

    [Fact]
    public void The_same_asset_is_pooled_per_group()
    {
        Manager.AddThingGroup("G2", 60, 16, 60, 0, m_Things.GroupHelper);
        m_Things.LoadAndShow("one", "A", "G");
        RecordingThing two = m_Things.LoadAndShow("two", "A", "G2");
        // Two requests for one asset name: an instance made in "G" does not serve "G2".
        Assert.Equal(2, m_Things.Resources.Requests.Count);

        Manager.HideThing("two");
        m_Things.Frame();
        m_Things.LoadAndShow("three", "A", "G");
        // The idle instance now lies in the pool of "G2", while the one in "G" is still used by
        // "one", so "three" has to load.
        Assert.Equal(3, m_Things.Resources.Requests.Count);

        RecordingThing four = m_Things.LoadAndShow("four", "A", "G2");
        // No fourth request: "four" gets the instance that "two" gave back to the same group.
        Assert.Equal(3, m_Things.Resources.Requests.Count);
        Assert.Same(two.Handle, four.Handle);
    }

    [Fact]
    public void Idle_instances_are_released_by_the_pools_schedule_as_frames_pass_and_a_locked_one_is_kept()
    {
        RecordingThing a = m_Things.LoadAndShow("a");
        RecordingThing b = m_Things.LoadAndShow("b");
        m_Things.LoadAndShow("busy");
        m_Things.Group.SetThingInstanceLocked(b.Handle, true);
        Manager.HideThing("a");
        Manager.HideThing("b");
        // Recycles "a" and "b" so that their instances go idle. "busy" stays shown, so its
        // instance remains in use through all the frames below.
        m_Things.Frame();
        m_Things.Take();

        // 60 frames a second. The first scheduled release, at 60 s, finds them idle for just under 60 s: kept.
        for (int i = 0; i < 3600; i++)
        {
            m_Things.Frame();
        }
        Assert.DoesNotContain(m_Things.Take(), line => line.StartsWith("Release", StringComparison.Ordinal));

        // The next, at 120 s, releases the idle, unlocked one only.
        for (int i = 0; i < 3600; i++)
        {
            m_Things.Frame();
        }
        Assert.Equal(["ReleaseThing(A, A#1)"], m_Things.Take().Where(line => line.StartsWith("Release", StringComparison.Ordinal)));
        m_Things.Group.SetThingInstanceLocked(b.Handle, false);
        m_Things.Group.SetThingInstancePriority(b.Handle, 3);
        // Three instances were made and A#1 was released, which leaves the unlocked one of "b" and
        // the one in use by "busy".
        Assert.Equal(2, PoolOf("G").Count);
        Assert.NotNull(a);
    }

    [Fact]
    public void Instance_lock_and_priority_refuse_a_missing_instance_and_pass_on_the_pools_refusal_of_a_stranger()
    {
        Assert.Equal("Thing instance is invalid.", Assert.Throws<FrameworkException>(() => m_Things.Group.SetThingInstanceLocked(null!, true)).Message);
        Assert.Equal("Thing instance is invalid.", Assert.Throws<FrameworkException>(() => m_Things.Group.SetThingInstancePriority(null!, 1)).Message);
        // A plain object is not null, so it gets past the group's own check and is refused by the
        // pool, whose name appears in the message.
        FrameworkException stranger = Assert.Throws<FrameworkException>(() => m_Things.Group.SetThingInstanceLocked(new object(), true));
        Assert.Contains("Thing Instance Pool (G)", stranger.Message);
    }

    [Fact]
    public void A_thing_hidden_during_the_pass_by_the_thing_before_it_gets_no_update_and_recycles_next_frame()
    {
        RecordingThing t1 = m_Things.LoadAndShow("t1");
        m_Things.LoadAndShow("t2");
        m_Things.LoadAndShow("t3");
        // Removes the next thing in line while the group is being walked. The pass must step over
        // "t2" and still reach "t3".
        t1.WhenUpdate = _ => Manager.HideThing("t2");
        m_Things.Take();

        m_Things.Frame();
        Assert.Equal(["t1.OnUpdate", "t2.OnHide(False)", "HideThingComplete(t2)", "t3.OnUpdate"], m_Things.Take());

        // "t2" is no longer registered, so running the hook again would make HideThing throw.
        t1.WhenUpdate = null;
        m_Things.Frame();
        // Recycling comes before the updates of the same frame.
        Assert.Equal(["t2.OnRecycle", "t1.OnUpdate", "t3.OnUpdate"], m_Things.Take());
    }

    [Theory]
    [InlineData("first", true)]
    [InlineData("last", false)]
    public void A_thing_shown_during_the_pass_is_updated_in_it_unless_the_last_thing_showed_it(string shower, bool updatedAtOnce)
    {
        // Leaves an idle instance of asset A, so that the show made inside the update needs no
        // load. The other two things use B and so do not take it.
        m_Things.LoadAndShow("idle");
        Manager.HideThing("idle");
        m_Things.Frame();
        RecordingThing first = m_Things.LoadAndShow("first", "B");
        RecordingThing last = m_Things.LoadAndShow("last", "B");
        RecordingThing showing = shower == "first" ? first : last;
        showing.WhenUpdate = _ =>
        {
            showing.WhenUpdate = null;
            Manager.ShowThing("new", "A", "G"); // from the pool, at once
        };
        m_Things.Take();

        m_Things.Frame();

        // "new" joins at the end of the group. Shown by "first", it is reached after "last" in the
        // same pass; shown by "last", it comes too late and waits for the next frame.
        Assert.Equal(updatedAtOnce, m_Things.Take().Contains("new.OnUpdate"));
    }

    [Fact]
    public void A_group_added_from_a_things_update_joins_the_next_frame()
    {
        RecordingThing a = m_Things.LoadAndShow("a");
        a.WhenUpdate = _ =>
        {
            a.WhenUpdate = null;
            // Changes the manager's set of groups while a group's things are being updated; the
            // frame has to finish without an error.
            Manager.AddThingGroup("Late", 60, 16, 60, 0, m_Things.GroupHelper);
        };

        m_Things.Frame();
        m_Things.LoadAndShow("late", "A", "Late");
        m_Things.Take();
        m_Things.Frame();

        // Groups update in the order they were added, so "G" comes before "Late".
        Assert.Equal(["a.OnUpdate", "late.OnUpdate"], m_Things.Take());
    }

    [Fact]
    public void Group_queries_follow_join_order_find_re_keyed_things_and_check_their_arguments()
    {
        m_Things.LoadAndShow("a", "A");
        m_Things.LoadAndShow("b", "B");
        m_Things.LoadAndShow("c", "A");
        // Changes the id but not the place: "z" stays first in the lists below, where "a" had
        // joined.
        Manager.ResetThingId("a", "z");
        IThingGroup group = m_Things.Group;

        Assert.True(group.HasThing("z"));
        Assert.False(group.HasThing("a"));
        Assert.Equal("z", group.GetThing("z")!.Id);
        Assert.Equal(["z", "c"], group.GetThings("A").Select(t => t.Id));
        Assert.Equal("z", group.GetThingByAsset("A")!.Id);
        Assert.True(group.HasThingAsset("B"));
        Assert.Equal(["z", "b", "c"], group.GetAllThings().Select(t => t.Id));
        Assert.Equal(3, group.ThingCount);

        // Both arguments are bad here, so the message shows that the asset name is checked before
        // the list.
        Assert.Equal("Thing asset name is invalid.", Assert.Throws<FrameworkException>(() => group.GetThings("", null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => group.GetThings("A", null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => group.GetAllThings(null!)).Message);
        // Starts with one stale entry. A count of 3 rather than 4 shows that the list is cleared
        // before it is filled.
        List<IThing> results = [null!];
        group.GetAllThings(results);
        Assert.Equal(3, results.Count);

        Manager.AddThingGroup("Empty", 60, 16, 60, 0, m_Things.GroupHelper);
        Assert.Empty(Manager.GetThingGroup("Empty")!.GetAllThings());
    }

    [Fact]
    public void Manager_queries_follow_registry_order_and_refill_the_callers_lists()
    {
        m_Things.LoadAndShow("a", "A");
        m_Things.LoadAndShow("b", "B");
        m_Things.LoadAndShow("c", "A");
        // This load is left unanswered, so "d" counts as loading and is missing from the thing
        // count, the asset queries and the loaded list.
        Manager.ShowThing("d", "D", "G");

        Assert.Equal(3, Manager.ThingCount);
        Assert.Equal(["a", "c"], Manager.GetThings("A").Select(t => t.Id));
        Assert.Equal("a", Manager.GetThingByAsset("A")!.Id);
        Assert.True(Manager.HasThingAsset("B"));
        Assert.False(Manager.HasThingAsset("D"));
        List<IThing> things = [null!, null!];
        Manager.GetAllLoadedThings(things);
        Assert.Equal(["a", "b", "c"], things.Select(t => t.Id));
        List<string> loading = ["stale"];
        Manager.GetAllLoadingThingIds(loading);
        Assert.Equal(["d"], loading);
        List<IThingGroup> groups = [];
        Manager.GetAllThingGroups(groups);
        Assert.Single(groups);

        Assert.Equal("Thing asset name is invalid.", Assert.Throws<FrameworkException>(() => Manager.HasThingAsset("")).Message);
        Assert.Equal("Thing asset name is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetThings("", null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetThings("A", null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetAllLoadedThings(null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetAllLoadingThingIds(null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetAllThingGroups(null!)).Message);
    }

    [Fact]
    public void Join_order_holds_through_many_hides_and_shows_and_a_pass_that_empties_the_group()
    {
        List<string> expected = [];
        for (int i = 0; i < 40; i++)
        {
            // One asset per thing, so no show can take over an instance of another.
            m_Things.LoadAndShow("t" + i, "A" + i);
            expected.Add("t" + i);
        }
        // Hides t0, t2 and so on up to t38. The remaining 20 keep their order and t40 to t49 join
        // behind them, which makes 30 with t1 in front.
        for (int i = 0; i < 40; i += 2)
        {
            Manager.HideThing("t" + i);
            expected.Remove("t" + i);
        }
        for (int i = 40; i < 50; i++)
        {
            m_Things.LoadAndShow("t" + i, "A" + i);
            expected.Add("t" + i);
        }
        Assert.Equal(expected, m_Things.Group.GetAllThings().Select(t => t.Id));

        RecordingThing first = m_Things.Thing(expected[0]);
        first.WhenUpdate = _ =>
        {
            first.WhenUpdate = null;
            // The first thing, t1, hides the whole group, itself included, from within its own
            // update.
            Manager.HideAllLoadedThings();
        };
        m_Things.Take();
        m_Things.Frame();

        // The frame also writes recycle and hide lines, so they are filtered out. Of 30 things
        // just t1 was updated, since the others were gone before their turn.
        Assert.Equal([expected[0] + ".OnUpdate"], m_Things.Take().Where(line => line.EndsWith("OnUpdate", StringComparison.Ordinal)));
        Assert.Equal(0, m_Things.Group.ThingCount);
        Assert.Empty(m_Things.Group.GetAllThings());
    }
}
