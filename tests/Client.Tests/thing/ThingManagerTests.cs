/*
 * Drives the thing manager through showing, loading, pooling and hiding, with resource loads that
 * finish only when the test says so. A show that needs an asset adds a request to Resources, and
 * the test answers it by its index with progress, success or failure. Callbacks, helper calls and
 * events land as text lines in one journal. Take hands over the lines gathered since the last
 * Take, so tests call it once to drop setup lines and again to check what happened and in which
 * order. Frame runs one update, the point at which hidden things are recycled.
 */
using Framework;
using Framework.Resource;
using ThingCore;
using Xunit;

namespace Client.Tests.Things;

public sealed class ThingManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so requests,
    /// journal and helper settings do not carry over between them.
    /// </summary>
    private readonly ThingHarness m_Things = new();

    public void Dispose() => m_Things.Dispose();

    private IThingManager Manager => m_Things.Manager;

    private FakeResourceManager Resources => m_Things.Resources;

    /// <summary>
    /// Reads the serial by reflection from the record the manager passes along as user data.
    /// Renaming SerialId or making it non-public makes GetProperty return null, and the tests that
    /// use it then fail here with a null reference.
    /// </summary>
    private static int SerialOf(FakeResourceManager.Request request) =>
        (int)request.UserData!.GetType().GetProperty("SerialId")!.GetValue(request.UserData)!;

    [Fact]
    public void A_load_path_show_reports_progress_then_instantiates_inits_shows_and_succeeds_with_the_load_duration()
    {
        Manager.ShowThing("a", "A", "G");

        Assert.True(Manager.IsLoadingThing("a"));
        Assert.False(Manager.HasThing("a"));
        FakeResourceManager.Request request = Assert.Single(Resources.Requests);
        Assert.Equal(("A", (Type?)null, 0), (request.AssetName, request.AssetType, request.Priority));
        Assert.Equal(1, SerialOf(request));

        // The first argument is the position in Resources.Requests, not the serial: request 0
        // carries serial 1.
        Resources.Progress(0, 0.25f);
        Resources.Progress(0, 0.75f);
        Resources.Dependency(0, "D", 1, 2);
        Resources.Succeed(0, new TestAsset("A"), 0.5f);

        // Order matters here: the instance is made before the thing, init runs before show, and
        // the success event comes last. Its 0.5 is the duration handed to Succeed.
        Assert.Equal(
            [
                "ShowThingUpdate(a, 0.25)", "ShowThingUpdate(a, 0.75)", "ShowThingDependencyAsset(a, D, 1/2)",
                "Instantiate(A)", "CreateThing(A#1)", "a.OnInit(A,G,new)", "a.OnShow", "ShowThingSuccess(a, 0.5)",
            ],
            m_Things.Take());
        Assert.False(Manager.IsLoadingThing("a"));
        Assert.True(m_Things.Group.HasThing("a"));

        // Thing "a" still holds the one instance of asset A, so the pool has nothing to offer and
        // a second request goes out with the next serial and the given priority.
        Manager.ShowThing("b", "A", "G", 7);
        Assert.Equal((2, 7), (SerialOf(Resources.Requests[1]), Resources.Requests[1].Priority));
    }

    [Fact]
    public void A_hidden_thing_is_recycled_at_the_next_update_before_any_per_frame_callback_and_then_serves_a_show_from_the_pool()
    {
        RecordingThing a = m_Things.LoadAndShow("a");
        m_Things.LoadAndShow("other");
        m_Things.Take();

        // Hiding unregisters the thing at once, but its instance goes back to the pool only when
        // the next update recycles it, so the Frame call must come before the show of "b".
        Manager.HideThing("a");
        Assert.Equal(["a.OnHide(False)", "HideThingComplete(a)"], m_Things.Take());
        Assert.False(Manager.HasThing("a"));

        m_Things.Frame();
        Assert.Equal(["a.OnRecycle", "other.OnUpdate"], m_Things.Take());

        Manager.ShowThing("b", "A", "G");
        // With a pooled instance the whole show finishes inside ShowThing: nothing is instantiated
        // or requested, and the reported duration is 0.
        Assert.Equal(["CreateThing(A#1)", "b.OnInit(A,G,pooled)", "b.OnShow", "ShowThingSuccess(b, 0)"], m_Things.Take());
        Assert.Same(a, Manager.GetThing("b"));
        Assert.Equal(2, Resources.Requests.Count);

        // Instance A#1 now serves "b" and the other one serves "other", so this show has to load.
        Manager.ShowThing("c", "A", "G");
        Assert.Equal(3, SerialOf(Resources.Requests[2])); // the pool path used no serial
    }

    [Fact]
    public void A_hide_during_the_load_cancels_it_silently_and_the_id_can_be_shown_again_at_once()
    {
        Manager.ShowThing("a", "A", "G");
        Manager.HideThing("a");
        Assert.Empty(m_Things.Take());
        Assert.False(Manager.IsLoadingThing("a"));

        Manager.ShowThing("a", "A", "G");
        // The same id gets a new serial, which is what lets the manager tell the cancelled load
        // from the live one when both answer.
        Assert.Equal(2, SerialOf(Resources.Requests[1]));

        Resources.Progress(0, 0.5f);
        Resources.Dependency(0, "D", 1, 1);
        // The asset is named differently from the later one so that the release line shows which
        // load was dropped. Its second value is null because no instance was made from it.
        // Progress and dependency news of the cancelled load are still reported under the id.
        Resources.Succeed(0, new TestAsset("A-first"));
        Assert.Equal(["ShowThingUpdate(a, 0.5)", "ShowThingDependencyAsset(a, D, 1/1)", "ReleaseThing(A-first, null)"], m_Things.Take());
        Assert.True(Manager.IsLoadingThing("a"));

        Resources.Succeed(1, new TestAsset("A"));
        Assert.Contains("ShowThingSuccess(a, 0.5)", m_Things.Take());
        Assert.Empty(Manager.GetAllLoadingThingIds());
    }

    [Fact]
    public void Hiding_all_loading_things_cancels_every_load_and_a_cancelled_failure_reports_nothing()
    {
        Manager.ShowThing("a", "A", "G");
        Manager.ShowThing("b", "B", "G");
        Assert.Equal(["a", "b"], Manager.GetAllLoadingThingIds());

        Manager.HideAllLoadingThings();
        Assert.Empty(Manager.GetAllLoadingThingIds());

        m_Things.UnsubscribeFailure(); // a live failure without a handler would throw; a cancelled one must not
        // Both cancelled loads still answer. The failure has no asset to give back and must pass
        // without raising; the success must return its asset, which gives the single line checked
        // below.
        Resources.Fail(0, LoadResourceStatus.NotExist, "boom");
        Resources.Succeed(1, new TestAsset("B"));
        Assert.Equal(["ReleaseThing(B, null)"], m_Things.Take());
        Assert.Equal(0, Manager.ThingCount);
    }

    [Fact]
    public void Show_refuses_to_run_before_its_resource_manager_and_helper_are_set()
    {
        // Shutting down discards the harness's configured manager, so GetModule returns one with
        // neither dependency set. The setters are then called one at a time to reach each check in
        // turn.
        FrameworkEntry.Shutdown();
        IThingManager manager = FrameworkEntry.GetModule<IThingManager>();
        Assert.Equal("You must set resource manager first.", Assert.Throws<FrameworkException>(() => manager.ShowThing("x", "", "")).Message);
        manager.SetResourceManager(new FakeResourceManager().Module);
        Assert.Equal("You must set thing helper first.", Assert.Throws<FrameworkException>(() => manager.ShowThing("x", "", "")).Message);
        Assert.Equal("Thing helper is invalid.", Assert.Throws<FrameworkException>(() => manager.SetThingHelper(null!)).Message);
        Assert.Equal("Resource manager is invalid.", Assert.Throws<FrameworkException>(() => manager.SetResourceManager(null!)).Message);
        Assert.Equal("Object pool manager is invalid.", Assert.Throws<FrameworkException>(() => manager.SetObjectPoolManager(null!)).Message);
    }

    /// <summary>
    /// Rows break more than one rule at a time, so the message shows which check comes first. For
    /// example, "shown" with group "Nope" is both a taken id and an unknown group, and the taken id
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("x", "", "", "Thing asset name is invalid.")]
    [InlineData(null, "A", "", "Thing group name is invalid.")]
    [InlineData(null, "A", "Nope", "Thing id is invalid.")]
    [InlineData("shown", "A", "Nope", "Thing id 'shown' is already exist.")]
    [InlineData("loading", "A", "Nope", "Thing 'loading' is loading.")]
    [InlineData("x", "A", "Nope", "Thing group 'Nope' is not exist.")]
    public void Show_checks_run_in_order_and_the_first_failing_one_raises(string? thingId, string asset, string group, string message)
    {
        m_Things.LoadAndShow("shown");
        Manager.ShowThing("loading", "A", "G");
        // Counted after the setup loads, so the comparison at the end proves that a refused show
        // sends no request.
        int requests = Resources.Requests.Count;

        FrameworkException e = Assert.Throws<FrameworkException>(() => Manager.ShowThing(thingId!, asset, group));

        Assert.Equal(message, e.Message);
        Assert.Equal(requests, Resources.Requests.Count);
    }

    [Fact]
    public void A_failed_load_raises_out_of_the_resource_managers_callback_without_a_failure_handler_and_is_an_event_with_one()
    {
        m_Things.UnsubscribeFailure();
        Manager.ShowThing("a", "A", "G", "mine");
        // With nobody subscribed to the failure event the manager raises instead, and the
        // exception travels through the resource manager's callback to whoever completed the load.
        // The id must be freed even so.
        FrameworkException e = Assert.Throws<FrameworkException>(() => Resources.Fail(0, LoadResourceStatus.NotExist, "boom"));
        Assert.Equal("Load thing failure, asset name 'A', status 'NotExist', error message 'boom'.", e.Message);
        Assert.False(Manager.IsLoadingThing("a"));

        m_Things.SubscribeAll();
        Manager.ShowThing("a", "A", "G");
        // Index 1, because the failed first request stays in the list.
        Resources.Fail(1, LoadResourceStatus.DependencyError, "dep");
        Assert.Equal(["ShowThingFailure(a, A, G): Load thing failure, asset name 'A', status 'DependencyError', error message 'dep'."], m_Things.Take());
    }

    [Fact]
    public void A_show_callback_that_throws_is_reported_in_full_and_leaves_the_thing_registered_in_its_group()
    {
        // Swaps in a thing whose show callback throws. By then it is already registered, so the
        // error becomes a failure event while the thing stays in the manager and its group.
        m_Things.Helper.CreateOverride = instance =>
        {
            RecordingThing thing = new(instance, m_Things.Group, m_Things.Journal) { WhenShow = _ => throw new InvalidOperationException("show broke") };
            return thing;
        };

        m_Things.LoadAndShow("a");

        string failure = Assert.Single(m_Things.Take(), line => line.StartsWith("ShowThingFailure", StringComparison.Ordinal));
        Assert.Contains("System.InvalidOperationException: show broke", failure);
        Assert.True(Manager.HasThing("a"));
        Assert.True(m_Things.Group.HasThing("a"));

        // Still an ordinary registered thing: it hides and recycles.
        Manager.HideThing("a");
        m_Things.Frame();
        Assert.Contains("a.OnRecycle", m_Things.Take());
    }

    [Fact]
    public void A_success_handler_that_throws_turns_into_a_failure_event_for_the_shown_thing()
    {
        // Subscribed after the harness's own handler, so the success line is written before this
        // one throws. That is why the success is next to last and the failure last.
        Manager.ShowThingSuccess += (_, _) => throw new InvalidOperationException("handler broke");
        m_Things.LoadAndShow("a");
        string[] lines = m_Things.Take();
        Assert.Equal("ShowThingSuccess(a, 0.5)", lines[^2]);
        Assert.StartsWith("ShowThingFailure(a, A, G): System.InvalidOperationException: handler broke", lines[^1]);
        // The event arguments must go back to the reference pool even when a handler throws, or
        // the count in use would stay above 0.
        Assert.Equal(0, ReferencePool.GetInfo<ShowThingSuccessEventArgs>().UsingReferenceCount);
    }

    [Theory]
    [InlineData("helper gives no thing")]
    [InlineData("helper throws")]
    [InlineData("id taken meanwhile")]
    public void A_show_that_fails_before_the_thing_is_registered_releases_its_instance_with_its_asset(string fault)
    {
        Manager.ShowThing("a", "A", "G");
        switch (fault)
        {
            case "helper gives no thing":
                m_Things.Helper.CreateReturnsNull = true;
                break;
            case "helper throws":
                m_Things.Helper.CreateOverride = _ => throw new InvalidOperationException("no thing for you");
                break;
            default:
                // This load finishes while "a" is still pending, so "other" receives A#1 and the
                // instance made later for "a" is A#2. That explains the instance name chosen
                // below.
                m_Things.LoadAndShow("other");
                Manager.ResetThingId("other", "a"); // accepted onto a loading id; its load then fails to register
                break;
        }
        m_Things.Take();

        Resources.Succeed(0, new TestAsset("A"));

        string[] lines = m_Things.Take();
        string instance = fault == "id taken meanwhile" ? "A#2" : "A#1";
        Assert.Contains($"ReleaseThing(A, {instance})", lines);
        Assert.Contains(lines, line => line.StartsWith("ShowThingFailure(a, A, G)", StringComparison.Ordinal));
        // In the taken-id case the pool keeps A#1, which belongs to the renamed thing, and so
        // counts 1. In the other two cases the only instance was released, leaving 0.
        Assert.Equal(fault == "id taken meanwhile" ? 1 : 0, m_Things.Pools.GetAllObjectPools()[0].Count);
        Assert.Equal(fault == "id taken meanwhile" ? 1 : 0, Manager.ThingCount);
        if (fault == "id taken meanwhile")
        {
            // Matches the text .NET gives when a key is added to a dictionary twice.
            Assert.Contains(lines, line => line.Contains("same key", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_pooled_instance_whose_show_fails_before_registration_is_released_not_left_spawned()
    {
        m_Things.LoadAndShow("a");
        Manager.HideThing("a");
        m_Things.Frame();
        // Set only after "a" has been shown, hidden and recycled, so the failure hits the show
        // that reuses A#1 from the pool.
        m_Things.Helper.CreateReturnsNull = true;
        m_Things.Take();

        Manager.ShowThing("b", "A", "G");

        // The failure line carries the full exception text, so the two splits cut away the stack
        // trace and leave the message to compare.
        Assert.Equal(["CreateThing(A#1)", "ReleaseThing(A, A#1)", "ShowThingFailure(b, A, G): Framework.FrameworkException: Can not create thing in thing helper."],
            m_Things.Take().Select(line => line.Split(Environment.NewLine)[0].Split("   at ")[0]));
        Assert.Equal(0, m_Things.Pools.GetAllObjectPools()[0].Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instance_that_can_not_be_made_follows_the_raise_or_event_rule_and_frees_the_asset(bool failureHandler)
    {
        if (!failureHandler)
        {
            m_Things.UnsubscribeFailure();
        }
        m_Things.Helper.InstantiateFailure = new InvalidCastException("not a template");
        Manager.ShowThing("a", "A", "G");
        Type recordType = Resources.Requests[0].UserData!.GetType();
        // Taken while the request is still open, so its record counts as in use. After the load
        // has answered, the count must be exactly one lower, whether the error was raised or sent
        // as an event.
        ReferencePoolInfo before = ReferencePool.GetInfo(recordType);

        if (failureHandler)
        {
            Resources.Succeed(0, new TestAsset("A"));
        }
        else
        {
            Assert.Throws<InvalidCastException>(() => Resources.Succeed(0, new TestAsset("A")));
        }

        string[] lines = m_Things.Take();
        Assert.Equal(["Instantiate(A)", "ReleaseThing(A, null)"], lines.Take(2));
        // The third line is the failure event, which exists only when a handler is subscribed.
        Assert.Equal(failureHandler ? 3 : 2, lines.Length);
        Assert.Equal(before.UsingReferenceCount - 1, ReferencePool.GetInfo(recordType).UsingReferenceCount);
        Assert.False(Manager.IsLoadingThing("a"));
    }

    [Fact]
    public void A_load_request_refused_at_once_leaves_the_id_free_to_show_again()
    {
        // Makes the next load call throw inside ShowThing itself, before any callback. The loading
        // entry must be undone, or the second show would be refused as already loading.
        Resources.RefuseNext = new FrameworkException("not ready");
        Assert.Throws<FrameworkException>(() => Manager.ShowThing("a", "A", "G"));
        Assert.False(Manager.IsLoadingThing("a"));

        Manager.ShowThing("a", "A", "G");
        Assert.True(Manager.IsLoadingThing("a"));
    }

    [Fact]
    public void Serials_wrap_past_the_largest_and_loads_stay_apart()
    {
        // Sets the private counter by name, so renaming m_Serial breaks this test. It is raised
        // before use: from int.MaxValue - 1 the first show gets int.MaxValue and the second wraps
        // to int.MinValue.
        typeof(IThingManager).Assembly.GetType("ThingCore.ThingManager")!
            .GetField("m_Serial", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Manager, int.MaxValue - 1);

        Manager.ShowThing("a", "A", "G");
        Manager.ShowThing("b", "B", "G");
        Manager.HideThing("a");
        Assert.Equal([int.MaxValue, int.MinValue], Resources.Requests.Select(SerialOf));

        // Answered in reverse order, with "a" cancelled, to show that loads are told apart by
        // serial and not by its size or by arrival.
        Resources.Succeed(1, new TestAsset("B"));
        Resources.Succeed(0, new TestAsset("A"));
        Assert.True(Manager.HasThing("b"));
        Assert.False(Manager.HasThing("a"));
    }

    [Fact]
    public void Hiding_everything_follows_registry_order_where_a_new_thing_takes_a_freed_place()
    {
        foreach (string thingId in new[] { "a", "b", "c" })
        {
            m_Things.LoadAndShow(thingId, "A" + thingId);
        }
        Manager.HideThing("b");
        m_Things.LoadAndShow("d", "Ad");
        m_Things.Take();

        Manager.HideAllLoadedThings();

        // The prefix "HideThingComplete(" is 18 characters long, so the slice leaves the bare id.
        // Removing "b" frees the middle place and "d" fills it, which gives a, d, c and not the
        // order of showing.
        Assert.Equal(["a", "d", "c"], m_Things.Take().Where(l => l.StartsWith("HideThingComplete", StringComparison.Ordinal)).Select(l => l[18..^1]));
    }

    [Fact]
    public void A_load_that_arrives_after_shutdown_only_gives_its_asset_back()
    {
        Manager.ShowThing("a", "A", "G");
        FrameworkEntry.Shutdown();
        // Drops whatever the shutdown itself wrote, so that only the late answer is checked.
        m_Things.Take();

        Resources.Succeed(0, new TestAsset("A"));

        Assert.Equal(["ReleaseThing(A, null)"], m_Things.Take());
    }
}
