/*
 * Checks how things hang beneath one another, how manual-hide marks change hiding, and how both
 * survive a change of id. Things are put in place with Show, which also empties the journal, so
 * each following Take holds only the lines of the calls under test. Marks are kept by id and may
 * be made before a thing exists, while parent and child links need both things registered. Journal
 * lines are compared in order because the sequence of detach, attach, hide and deactivate
 * callbacks is part of what is tested.
 */
using Framework;
using ThingCore;
using Xunit;

namespace Client.Tests.Things;

public sealed class ThingTreeTests : IDisposable
{
    private readonly ThingHarness m_Things = new();

    public void Dispose() => m_Things.Dispose();

    private IThingManager Manager => m_Things.Manager;

    /// <summary>
    /// Gives each id an asset of its own ("A" plus the id), so no show takes over an instance that
    /// another id left in the pool.
    /// </summary>
    private void Show(params string[] thingIds)
    {
        foreach (string thingId in thingIds)
        {
            m_Things.LoadAndShow(thingId, "A" + thingId);
        }
        m_Things.Take();
    }

    /// <summary>
    /// The rows follow the order of the checks. "x" with "x" was never shown, yet the complaint is
    /// about equal ids, so that test precedes the lookups. The last row closes a loop over two
    /// levels: top, middle, bottom.
    /// </summary>
    [Theory]
    [InlineData("x", "x", "Can not attach thing when child thing id equals to parent thing id 'x'.")]
    [InlineData("missing", "p", "Can not find child thing 'missing'.")]
    [InlineData("c", "missing", "Can not find parent thing 'missing'.")]
    [InlineData("hiding-child", "p", "Can not attach thing when child thing status is 'WillHide'.")]
    [InlineData("c", "hiding-parent", "Can not attach thing when parent thing status is 'WillHide'.")]
    [InlineData("top", "bottom", "Can not attach thing 'top' beneath its own descendant 'bottom'.")]
    public void Attach_refusals_come_in_order_and_change_nothing(string child, string parent, string message)
    {
        Show("c", "p", "top", "middle", "bottom", "hiding-child", "hiding-parent");
        Manager.AttachThing("middle", "top");
        Manager.AttachThing("bottom", "middle");
        m_Things.Take();
        FrameworkException? raised = null;
        void Attempt()
        {
            raised = Assert.Throws<FrameworkException>(() => Manager.AttachThing(child, parent));
        }
        // The status WillHide can be met only while a hide is under way, so the attempt runs from
        // inside the hide callback. The message is kept in raised and checked after the hide has
        // returned.
        m_Things.Thing("hiding-child").WhenHide = _ => Attempt();
        m_Things.Thing("hiding-parent").WhenHide = _ => Attempt();

        if (child.StartsWith("hiding", StringComparison.Ordinal) || parent.StartsWith("hiding", StringComparison.Ordinal))
        {
            Manager.HideThing(child.StartsWith("hiding", StringComparison.Ordinal) ? child : parent);
        }
        else
        {
            Attempt();
        }

        Assert.Equal(message, raised!.Message);
        // The match is case-sensitive, so it finds OnAttached and OnAttachTo but not OnDetached or
        // OnDetachFrom, which a hide may rightly write.
        Assert.DoesNotContain(m_Things.Take(), line => line.Contains("Attach", StringComparison.Ordinal));
        Assert.Null(Manager.GetParentThing("top"));
        // A refused cycle leaves a tree that still hides in full.
        Manager.HideThing("top");
        Assert.False(Manager.HasThing("bottom"));
    }

    [Fact]
    public void The_thing_forms_check_the_child_before_the_parent()
    {
        // The casts pick the overloads that take things, since a bare null would fit the string
        // ones as well. With both arguments null, the child is the one reported.
        Assert.Equal("Child thing is invalid.", Assert.Throws<FrameworkException>(() => Manager.AttachThing((IThing)null!, (IThing)null!)).Message);
        // "c" is not registered either, so the null parent is reported before the child id is
        // looked up.
        Assert.Equal("Parent thing is invalid.", Assert.Throws<FrameworkException>(() => Manager.AttachThing("c", (IThing)null!)).Message);
        Assert.Equal("Child thing is invalid.", Assert.Throws<FrameworkException>(() => Manager.DetachThing((IThing)null!)).Message);
        Assert.Equal("Parent thing is invalid.", Assert.Throws<FrameworkException>(() => Manager.DetachChildThings((IThing)null!)).Message);
        Assert.Equal("Parent thing is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetChildThings((IThing)null!, [])).Message);
        Assert.Equal("Child thing is invalid.", Assert.Throws<FrameworkException>(() => Manager.GetParentThing((IThing)null!)).Message);
        Assert.Equal("Can not find child thing 'nope'.", Assert.Throws<FrameworkException>(() => Manager.GetParentThing("nope")).Message);
        Assert.Equal("Can not find parent thing 'nope'.", Assert.Throws<FrameworkException>(() => Manager.GetChildThingCount("nope")).Message);
    }

    [Fact]
    public void A_child_moving_to_another_parent_leaves_the_old_one_first_all_with_the_attachs_user_data()
    {
        Show("c", "p1", "p2", "d");
        Manager.AttachThing("c", "p1");
        Manager.AttachThing("d", "p2");
        m_Things.Take();

        Manager.AttachThing(m_Things.Thing("c"), m_Things.Thing("p2"), "move");

        // The old link is undone completely before the new one is made, and in each half the
        // parent is told before the child.
        Assert.Equal(["p1.OnDetached(c) move", "c.OnDetachFrom(p1) move", "p2.OnAttached(c) move", "c.OnAttachTo(p2) move"], m_Things.Take());
        Assert.Same(m_Things.Thing("p2"), Manager.GetParentThing("c"));
        Assert.Equal(0, Manager.GetChildThingCount("p1"));

        // Attaching to the present parent is not skipped: it detaches and attaches again, which
        // moves "d" behind "c" in the list of children, from d, c to c, d.
        Manager.AttachThing("d", "p2", "again");
        Assert.Equal(["p2.OnDetached(d) again", "d.OnDetachFrom(p2) again", "p2.OnAttached(d) again", "d.OnAttachTo(p2) again"], m_Things.Take());
        Assert.Equal(["c", "d"], Manager.GetChildThings("p2").Select(t => t.Id));
        Assert.Equal("c", Manager.GetChildThing("p2")!.Id);

        Manager.DetachChildThings("p2", "all");
        Assert.Equal(["p2.OnDetached(c) all", "c.OnDetachFrom(p2) all", "p2.OnDetached(d) all", "d.OnDetachFrom(p2) all"], m_Things.Take());

        // "c" lost its parent in the call above, and detaching a thing without one does nothing
        // and raises nothing.
        Manager.DetachThing("c");
        Assert.Empty(m_Things.Take());
    }

    [Fact]
    public void A_thing_can_attach_from_its_own_init()
    {
        Show("p");
        // Attaching by id from init works only if the thing is already registered under that id
        // when init runs, so registration has to stay ahead of init.
        m_Things.Helper.CreateOverride = instance => instance.Thing ??= new RecordingThing(instance, m_Things.Group, m_Things.Journal)
        {
            WhenInit = thing => Manager.AttachThing(thing.Id, "p"),
        };
        m_Things.LoadAndShow("c", "C");
        Assert.Same(m_Things.Thing("p"), Manager.GetParentThing("c"));
    }

    [Fact]
    public void Marks_spare_a_marked_thing_and_everything_beneath_it_from_hiding_everything()
    {
        Show("m", "u", "v", "w");
        Manager.AttachThing("u", "m");
        Manager.AttachThing("v", "u");
        Manager.MarkManualHideThing("m");
        m_Things.Take();

        // Only "m" carries a mark. "u" and "v" count as marked through their chain of parents.
        Assert.Equal([true, true, true, false], new[] { "m", "u", "v", "w" }.Select(Manager.IsManualHideThing));

        Manager.HideAllLoadedThings();
        Assert.Equal(["w.OnHide(False)", "HideThingComplete(w)"], m_Things.Take());
        Assert.Equal(3, Manager.ThingCount);

        // Once "u" is no longer beneath "m" it loses the protection, because it has no mark of its
        // own.
        Manager.DetachThing("u");
        Assert.False(Manager.IsManualHideThing("u"));
    }

    [Fact]
    public void Hiding_an_unmarked_parent_detaches_and_deactivates_a_marked_child_instead_of_hiding_it()
    {
        Show("p", "k", "x");
        Manager.AttachThing("k", "p");
        Manager.MarkManualHideThing("k");
        m_Things.Take();

        Manager.HideThing("p");

        // The marked child is taken out and deactivated before the parent's own hide callback, so
        // it is not swept along. It stays registered and keeps its mark.
        Assert.Equal(["p.OnDetached(k)", "k.OnDetachFrom(p)", "k.SetActive(False)", "p.OnHide(False)", "HideThingComplete(p)"], m_Things.Take());
        Assert.True(Manager.HasThing("k"));
        Assert.True(Manager.IsManualHideThing("k"));
        Manager.AttachThing("k", "x"); // still below WillHide
    }

    [Fact]
    public void A_mark_made_before_the_show_counts_once_the_thing_is_registered()
    {
        // The mark is stored although no such thing exists, but the query answers false until the
        // thing is registered.
        Manager.MarkManualHideThing("later");
        Assert.False(Manager.IsManualHideThing("later"));
        Show("later");
        Assert.True(Manager.IsManualHideThing("later"));
    }

    [Fact]
    public void Recycling_manual_hide_things_only_deactivates_them()
    {
        Show("m");
        Manager.MarkManualHideThing("m");
        // A mark without a thing is passed over here without an error, unlike in
        // HideAllManualHideThings.
        Manager.MarkManualHideThing("never-shown");
        m_Things.Thing("m").WhenUpdate = _ => Manager.MarkManualHideThing("marked-meanwhile");
        RecordingThing m = m_Things.Thing("m");

        Manager.RecycleManualHideThings();
        Assert.Equal(["m.SetActive(False)"], m_Things.Take());
        Assert.True(Manager.HasThing("m"));
        // Deactivating is not hiding: the thing still gets its update and is not recycled. The
        // update hook also adds a mark while the frame is running, which must not disturb it.
        m_Things.Frame();
        Assert.Equal(["m.OnUpdate"], m_Things.Take());
        Assert.False(m.Active);
    }

    [Fact]
    public void Hiding_all_manual_hide_things_hides_the_registered_cancels_the_loading_and_empties_the_marks()
    {
        Show("m1", "m2");
        Manager.ShowThing("loading", "L", "G");
        foreach (string thingId in new[] { "m1", "m2", "loading" })
        {
            Manager.MarkManualHideThing(thingId);
        }

        Manager.HideAllManualHideThings("bye");

        // Counts the completions instead of comparing lines, so the order in which marked things
        // are hidden is left open.
        Assert.Equal(2, m_Things.Take().Count(line => line.StartsWith("HideThingComplete", StringComparison.Ordinal)));
        Assert.False(Manager.IsLoadingThing("loading"));
        // The last request belongs to "loading". Its load was cancelled, so the asset that arrives
        // is only given back.
        m_Things.Resources.Succeed(m_Things.Resources.Requests.Count - 1, new TestAsset("L"));
        Assert.Equal(["ReleaseThing(L, null)"], m_Things.Take());
        Show("m1");
        Assert.False(Manager.IsManualHideThing("m1"));
    }

    [Fact]
    public void A_mark_whose_thing_never_came_is_reported_after_the_others_are_hidden_and_the_marks_emptied()
    {
        // Marked first, so raising on the spot would leave "m" in place. The error has to wait
        // until the other marks are dealt with, and the marks are emptied even though it is
        // raised.
        Manager.MarkManualHideThing("ghost");
        Show("m");
        Manager.MarkManualHideThing("m");

        FrameworkException e = Assert.Throws<FrameworkException>(() => Manager.HideAllManualHideThings());

        Assert.Equal("Can not find thing 'ghost'.", e.Message);
        Assert.False(Manager.HasThing("m"));
        Show("ghost");
        Assert.False(Manager.IsManualHideThing("ghost"));
    }

    /// <summary>
    /// The last row breaks two rules, an old id still loading and a new id already taken, and the
    /// loading one is reported.
    /// </summary>
    [Theory]
    [InlineData("loading", "b", "Old thing 'loading' is loading.")]
    [InlineData("a", "a", "New thing 'a' is already exist.")]
    [InlineData("missing", "b", "Old thing 'missing' is not exist.")]
    [InlineData("loading", "a", "Old thing 'loading' is loading.")]
    public void Reset_checks_come_in_order(string oldThingId, string newThingId, string message)
    {
        Show("a");
        Manager.ShowThing("loading", "L", "G");
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => Manager.ResetThingId(oldThingId, newThingId)).Message);
        Assert.True(Manager.HasThing("a"));
    }

    [Fact]
    public void A_reset_moves_the_entry_its_tree_place_and_its_mark_to_the_new_id()
    {
        Show("p", "a", "plain");
        Manager.AttachThing("a", "p");
        Manager.MarkManualHideThing("a");
        // No thing has this id yet. The mark waits, and "plain" comes under it by being renamed to
        // "stale".
        Manager.MarkManualHideThing("stale");
        m_Things.Take();

        Manager.ResetThingId("a", "b");
        Manager.ResetThingId("plain", "stale");

        Assert.Equal(["a.OnIdReset(b)", "plain.OnIdReset(stale)"], m_Things.Take());
        Assert.True(Manager.IsManualHideThing("b"));
        Assert.False(Manager.IsManualHideThing("a"));
        Assert.True(Manager.IsManualHideThing("stale"));
        Assert.Same(m_Things.Thing("p"), Manager.GetParentThing("b"));
        // The child is found under its new id in the same parent, with no detach or attach lines
        // written by the rename.
        Assert.Equal(["b"], Manager.GetChildThings("p").Select(t => t.Id));
        Assert.Equal("Can not find thing 'a'.", Assert.Throws<FrameworkException>(() => Manager.HideThing("a")).Message);
        Manager.HideThing("b");
        Assert.Equal(["p.OnDetached(b)", "b.OnDetachFrom(p)", "b.OnHide(False)", "HideThingComplete(b)"], m_Things.Take());
    }
}
