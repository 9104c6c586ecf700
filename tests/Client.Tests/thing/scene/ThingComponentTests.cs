/*
 * Drives ThingComponent through a test scene and checks set-up from scene settings, shows and
 * their events, attachment, the list queries and the release of pooled instances. Most tests use
 * the default scene, which the Scene property creates on first use; a test that needs other
 * settings assigns m_Scene before it reads Scene. Real loads are awaited by running the host's
 * frames, while a fake resource manager lets a test answer a load by its index and look at the
 * state in between. Results are read from the component, from the captured log lines and
 * dispatched events, and from the static journal of RecordingLogic.
 */
using System.Numerics;
using Engine;
using Framework;
using Framework.Resource;
using ThingCore;
using ThingScene;
using Xunit;

namespace Client.Tests.Things.Scene;

public sealed class ThingComponentTests : IDisposable
{
    private ThingTestScene? m_Scene;

    /// <summary>
    /// Only the static journal and throw list are reset here; the scene waits, so that a test can
    /// still choose its settings.
    /// </summary>
    public ThingComponentTests() => RecordingLogic.Reset();

    /// <summary>
    /// Creates the default scene once. A test with its own settings must assign the field before
    /// reading this, or the default scene would be replaced without being disposed.
    /// </summary>
    private ThingTestScene Scene => m_Scene ??= new ThingTestScene();

    /// <summary>
    /// Goes through the field, because the property would build a scene just to dispose it.
    /// </summary>
    public void Dispose() => m_Scene?.Dispose();

    [Fact]
    public void Start_up_makes_the_helper_the_instance_root_and_one_helper_per_group_and_a_repeated_group_is_refused_with_a_warning()
    {
        // Three entries with "Enemy" twice: the repeated one is refused, so two groups and one
        // warning are expected. "Bullet" sets only its capacity, which leaves its other values to
        // show the defaults.
        m_Scene = new ThingTestScene("\"m_ThingGroups\": [ { \"m_Name\": \"Enemy\" }, { \"m_Name\": \"Bullet\", \"m_InstanceCapacity\": 4 }, { \"m_Name\": \"Enemy\" } ]");
        Transform own = Scene.Component.Transform;

        Assert.Equal(["Thing Helper", "Thing Instances"], Children(own));
        Transform root = own.Find("Thing Instances")!;
        Assert.Equal(["Thing Group - Enemy", "Thing Group - Bullet"], Children(root));
        foreach (Transform t in new[] { own.Find("Thing Helper")!, root, root.GetChild(0), root.GetChild(1) })
        {
            // A scale other than one on any of these parents would also scale the things placed
            // below them.
            Assert.Equal(Vector3.One, t.LocalScale);
        }
        Assert.Equal(["Add thing group 'Enemy' failure."], Scene.Lines(FrameworkLogLevel.Warning));
        Assert.Equal(2, Scene.Component.ThingGroupCount);
        // "Enemy" names no capacity and gets the default of 16, while "Bullet" keeps its own 4.
        Assert.Equal(16, Scene.Component.GetThingGroup("Enemy")!.InstanceCapacity);
        Assert.Equal(4, Scene.Component.GetThingGroup("Bullet")!.InstanceCapacity);
        Assert.Equal(60f, Scene.Component.GetThingGroup("Bullet")!.InstanceExpireTime);
        Assert.IsType<DefaultThingGroupHelper>(Scene.Component.GetThingGroup("Bullet")!.Helper);
    }

    [Fact]
    public void A_helper_type_that_does_not_exist_is_a_warning_and_an_error_and_no_exception_and_set_up_stops_before_the_groups()
    {
        m_Scene = new ThingTestScene("\"m_ThingHelperTypeName\": \"No.Such.Helper\", \"m_ThingGroups\": [ { \"m_Name\": \"G\" } ]");

        Assert.Contains(Scene.Lines(FrameworkLogLevel.Warning), line => line.Contains("No.Such.Helper", StringComparison.Ordinal));
        Assert.Contains("Can not create thing helper.", Scene.Lines(FrameworkLogLevel.Error));
        // The framework's log holds the error, but the engine's holds none, so the failed set-up
        // did not surface there as an exception.
        Assert.Empty(Scene.Logs.EngineLines(LogLevel.Error));
        // Group "G" is in the settings, yet neither it nor the instance root exists, because
        // set-up ended at the missing helper.
        Assert.Equal(0, Scene.Component.ThingGroupCount);
        Assert.Null(Scene.Component.Transform.Find("Thing Instances"));
    }

    [Fact]
    public void A_group_helper_type_that_is_not_a_group_helper_refuses_the_group()
    {
        // The named type exists but is a thing helper, not a group helper, so this covers the
        // wrong kind of type rather than an unknown name.
        m_Scene = new ThingTestScene("\"m_ThingGroupHelperTypeName\": \"ThingScene.DefaultThingHelper\", \"m_ThingGroups\": [ { \"m_Name\": \"G\" } ]");

        Assert.Contains("Can not create thing group helper.", Scene.Lines(FrameworkLogLevel.Error));
        Assert.Contains("Add thing group 'G' failure.", Scene.Lines(FrameworkLogLevel.Warning));
        // A group added later by code meets the same refusal as one from the settings, here told
        // by the return value.
        Assert.False(Scene.Component.AddThingGroup("H", 60, 16, 60, 0));
        Assert.Equal(0, Scene.Component.ThingGroupCount);
        // The instance root was made, and the refused groups left no child object under it.
        Assert.Equal(0, Scene.Component.Transform.Find("Thing Instances")!.ChildCount);
    }

    [Fact]
    public void A_failed_load_logs_the_warning_then_queues_one_failure_with_the_callers_user_data_for_the_next_event_update()
    {
        FakeResourceManager resources = Scene.UseFakeResources();
        var userData = new object();

        Scene.Component.ShowThing<RecordingLogic>("a", "Missing/Asset", "G", userData);
        // Answers the first load the fake was asked for; the failure is handled inside this call,
        // before any frame runs.
        resources.Fail(0, LoadResourceStatus.NotExist, "gone");

        // The load's own message is nested in the show's message, so the line ends with the quotes
        // and full stops of both.
        Assert.Equal(
            ["Show thing failure, thing id 'a', asset name 'Missing/Asset', thing group name 'G', error message 'Load thing failure, asset name 'Missing/Asset', status 'NotExist', error message 'gone'.'."],
            Scene.Lines(FrameworkLogLevel.Warning));
        // The warning is logged at once, but the event is only queued, so nothing is dispatched
        // until the next frame.
        Assert.Empty(Scene.Dispatched);
        Scene.Host.RunFrame();
        var failure = Assert.IsType<ThingScene.ShowThingFailureEventArgs>(Assert.Single(Scene.Dispatched));
        Assert.Equal(["ShowThingFailure(a)"], Scene.DispatchedText);
        Assert.False(Scene.Component.IsLoadingThing("a"));
        // Dispatched and released: the record the subscriber kept has been cleared.
        Assert.Null(failure.UserData);
    }

    [Fact]
    public void A_show_without_a_logic_type_logs_and_starts_nothing()
    {
        Scene.Component.ShowThing("b", null, ThingTestScene.AssetA, "G");
        // Gives a wrongly queued event time to be dispatched, so that the empty list below means
        // something.
        Scene.Host.RunFrames(2);

        Assert.Equal(["Thing type is invalid."], Scene.Lines(FrameworkLogLevel.Error));
        Assert.False(Scene.Component.HasThing("b"));
        Assert.False(Scene.Component.IsLoadingThing("b"));
        Assert.Empty(Scene.Dispatched);
    }

    [Fact]
    public void A_refused_show_raises_the_managers_error_and_gives_its_record_back()
    {
        Scene.Show<RecordingLogic>("a");
        // The count is read after the first show has finished, so the comparison covers only the
        // two refused shows.
        ReferencePoolInfo before = ReferencePool.GetInfo<ShowThingInfo>();

        var error = Assert.Throws<FrameworkException>(() => Scene.Component.ShowThing<RecordingLogic>("a", ThingTestScene.AssetA, "G"));
        Assert.Equal("Thing id 'a' is already exist.", error.Message);
        // A second reason for refusal, an unknown group, has to give its record back as well.
        Assert.Throws<FrameworkException>(() => Scene.Component.ShowThing<RecordingLogic>("x", ThingTestScene.AssetA, "NoGroup"));

        ReferencePoolInfo after = ReferencePool.GetInfo<ShowThingInfo>();
        Assert.Equal(before.UsingReferenceCount, after.UsingReferenceCount);
    }

    [Fact]
    public void The_typed_and_the_value_show_make_the_same_kind_of_thing()
    {
        Scene.Component.ShowThing("v", typeof(RecordingLogic), ThingTestScene.AssetA, "G");
        Thing typed = Scene.Show<RecordingLogic>("t");
        // Scene.Show returned "t" when it was ready, but "v" was started through the component
        // directly and may still be loading.
        Scene.Host.RunUntil(() => Scene.Component.HasThing("v"), 60);

        Assert.IsType<RecordingLogic>(typed.Logic);
        Assert.IsType<RecordingLogic>(Scene.Component.GetThing("v")!.Logic);
        Assert.Equal(typed.ThingAssetName, Scene.Component.GetThing("v")!.ThingAssetName);
    }

    [Fact]
    public void Attaching_again_where_the_child_hangs_does_nothing_and_another_path_moves_it_keeping_its_world_position()
    {
        Thing parent = Scene.Show<RecordingLogic>("P");
        Thing child = Scene.Show<RecordingLogic>("C", ThingTestScene.AssetB);
        // Read before the first attachment, so the final comparison covers both the attaching and
        // the move to "Hand".
        Vector3 world = child.Transform.Position;

        Scene.Component.AttachThing("C", "P");
        Assert.Same(parent.Transform, child.Transform.Parent);
        // Drops the callbacks of the shows and of the first attachment, so the journal can only
        // hold what the repeated call causes.
        RecordingLogic.Journal.Clear();
        Scene.Component.AttachThing("C", "P");
        Assert.Empty(RecordingLogic.Journal);

        Scene.Component.AttachThing("C", "P", "Hand");

        // A move is a full detach followed by an attach, and in both halves the parent hears of it
        // before the child. The id before the dot is the thing whose logic was called, so
        // "P.OnDetached(C, null)" is P being told that C left.
        Assert.Equal(["P.OnDetached(C, null)", "C.OnDetachFrom(P, null)", "P.OnAttached(C, Hand, null)", "C.OnAttachTo(P, Hand, null)"], RecordingLogic.Journal);
        Assert.Same(parent.Transform.Find("Hand"), child.Transform.Parent);
        AssertClose(world, child.Transform.Position);
        Assert.Same(parent, Scene.Component.GetParentThing(child));
        Assert.Equal([child], Scene.Component.GetChildThings("P"));
    }

    [Fact]
    public void A_path_that_finds_nothing_attaches_at_the_parent_itself_and_unknown_ids_change_nothing()
    {
        Thing parent = Scene.Show<RecordingLogic>("P");
        Thing child = Scene.Show<RecordingLogic>("C", ThingTestScene.AssetB);

        // A wrong path is no refusal: the child is still attached, at the parent's own transform,
        // and a warning names the path.
        Scene.Component.AttachThing("C", "P", "No/Such");
        Scene.Component.AttachThing("nobody", "P");
        // C already hangs on P here, so this also shows that an unknown new parent does not detach
        // the child from its present one.
        Scene.Component.AttachThing("C", "nobody", "Hand/Finger");

        Assert.Equal(
            [$"Can not find transform path 'No/Such' from parent thing '{parent.Name}'.", "Child thing is invalid.", "Parent thing is invalid."],
            Scene.Lines(FrameworkLogLevel.Warning));
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Same(parent, Scene.Component.GetParentThing("C"));
    }

    [Fact]
    public void A_parent_without_logic_takes_its_child_at_its_own_transform()
    {
        FakeResourceManager resources = Scene.UseFakeResources();
        // Image is not a thing logic, so the thing is shown but its Logic stays null, which gives
        // the parent this test needs.
        Scene.Component.ShowThing("P", typeof(Engine.UI.Image), "P", "G");
        resources.Succeed(0, ThingTestScene.Template("P"));
        Scene.Component.ShowThing<RecordingLogic>("C", "C", "G");
        resources.Succeed(1, ThingTestScene.Template("C"));
        Thing parent = Scene.Component.GetThing("P")!;
        Assert.Null(parent.Logic);

        // The path is still resolved below the parent's transform, although there is no logic to
        // ask or to notify.
        Scene.Component.AttachThing("C", "P", "Hand");

        Assert.Same(parent.Transform.Find("Hand"), Scene.Component.GetThing("C")!.Transform.Parent);
    }

    [Fact]
    public void The_list_forms_empty_the_callers_list_first_and_a_missing_list_is_logged()
    {
        Thing a = Scene.Show<RecordingLogic>("a");
        Scene.Show<RecordingLogic>("b", ThingTestScene.AssetB);
        Thing a2 = Scene.Show<RecordingLogic>("a2");
        // Three stale entries make a missing clear visible: adding the two matches to them would
        // give five items instead of two.
        var results = new List<Thing> { a2, a2, a2 };

        Scene.Component.GetThings(ThingTestScene.AssetA, results);
        // A null list is logged as an error and does not throw.
        Scene.Component.GetThings(ThingTestScene.AssetA, null!);

        Assert.Equal([a, a2], results);
        Assert.Equal([a, a2], Scene.Component.GetThings(ThingTestScene.AssetA));
        Assert.Equal(["Results is invalid."], Scene.Lines(FrameworkLogLevel.Error));
        var all = new List<Thing> { a };
        Scene.Component.GetAllLoadedThings(all);
        // The list started with one entry and three things are loaded, so a list that was not
        // emptied would hold four.
        Assert.Equal(3, all.Count);
    }

    [Fact]
    public void With_the_switches_off_no_progress_or_dependency_event_is_queued()
    {
        FakeResourceManager resources = Scene.UseFakeResources();
        Scene.Component.ShowThing<RecordingLogic>("a", "A", "G");
        // Both kinds of report do arrive; with the default settings they queue nothing, and only
        // the success is dispatched.
        resources.Progress(0, 0.5f);
        resources.Dependency(0, "Dep", 1, 2);
        resources.Succeed(0, ThingTestScene.Template("A"));
        Scene.Host.RunFrame();

        Assert.Equal(["ShowThingSuccess(a)"], Scene.DispatchedText);
    }

    [Fact]
    public void With_the_switches_on_in_the_scene_each_report_queues_one_event_with_the_callers_user_data()
    {
        m_Scene = new ThingTestScene("\"m_EnableShowThingUpdateEvent\": true, \"m_EnableShowThingDependencyAssetEvent\": true, \"m_ThingGroups\": [ { \"m_Name\": \"G\" } ]");
        FakeResourceManager resources = Scene.UseFakeResources();
        // Counts are compared with this starting value, because the pool is static and may hold
        // records from elsewhere.
        int held = ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount;
        Scene.Component.ShowThing<RecordingLogic>("a", "A", "G", "U");
        resources.Progress(0, 0.5f);
        resources.Dependency(0, "Dep", 1, 2);
        Scene.Host.RunFrame();

        Assert.Equal(["ShowThingUpdate(a)", "ShowThingDependencyAsset(a)"], Scene.DispatchedText);
        // Both records were cleared after dispatch; the show goes on with its record still held.
        Assert.Equal(held + 1, ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount);
        resources.Succeed(0, ThingTestScene.Template("A"));
        Scene.Host.RunFrame();
        // The success ends the show, and after its event is dispatched the show's record is back,
        // so the count returns to its start.
        Assert.Equal(held, ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount);
    }

    [Fact]
    public void A_locked_instance_survives_its_pools_release_and_is_released_once_unlocked()
    {
        // With zeros for the times and the capacity, an unlocked instance is released within a few
        // frames of being hidden.
        Scene.Component.AddThingGroup("Short", 0f, 0, 0f, 0);
        Thing thing = Scene.Show<RecordingLogic>("a", groupName: "Short");
        Scene.Component.SetThingInstanceLocked(thing, true);
        Scene.Component.HideThing("a");
        // Three frames are more than the two that suffice after unlocking below, so it is the lock
        // that keeps the instance alive.
        Scene.Host.RunFrames(3);
        Assert.True(EngineObject.IsAlive(thing));

        Scene.Component.SetThingInstanceLocked(thing, false);
        Scene.Component.SetInstancePriority(thing, 3);
        Scene.Host.RunFrames(2);

        Assert.False(EngineObject.IsAlive(thing));
        // The reference is not null, but its engine object is gone, and the component answers with
        // a warning instead of an exception. As the only warning of the test, it also shows that
        // the earlier calls were accepted.
        Scene.Component.SetThingInstanceLocked(thing, true);
        Assert.Equal(["Thing is invalid."], Scene.Lines(FrameworkLogLevel.Warning));
    }

    [Fact]
    public void Without_an_event_component_set_up_stops_and_a_show_still_works_its_events_dropped_with_one_error()
    {
        m_Scene = new ThingTestScene(eventComponent: false);
        Assert.Contains("Event component is invalid.", Scene.Lines(FrameworkLogLevel.Fatal));
        // Set-up stopped at the missing event component, so the test supplies the resource
        // manager, the object pools and the helper itself; shows need all three.
        Scene.Manager.SetResourceManager(new FakeResourceManager().Module);
        Scene.Manager.SetObjectPoolManager(FrameworkEntry.GetModule<Framework.ObjectPool.IObjectPoolManager>());
        Scene.Manager.SetThingHelper(new SceneObject("Helper").AttachComponent<DefaultThingHelper>());

        // Hiding everything has to work on a manager that has shown nothing yet.
        Assert.Null(Record.Exception(() => Scene.Manager.HideAllLoadedThings()));
        Assert.Equal(0, Scene.Component.ThingGroupCount);

        // Shows that end while there is no event component: the events are dropped, their records still go back.
        FakeResourceManager resources = new();
        // Replaces the first fake, of which only the module was kept, with one the test can reach
        // to answer loads.
        Scene.Manager.SetResourceManager(resources.Module);
        Assert.True(Scene.Component.AddThingGroup("G2", 60, 16, 60, 0));
        int before = ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount;
        Scene.Component.ShowThing("shown", typeof(RecordingLogic), ThingTestScene.AssetA, "G2");
        Scene.Component.ShowThing("failed", typeof(RecordingLogic), ThingTestScene.AssetB, "G2");
        resources.Succeed(0, ThingTestScene.Template("A"));
        // One show succeeds and one fails, so both kinds of event are dropped and both records
        // must come back without a dispatch.
        resources.Fail(1, LoadResourceStatus.NotExist, "no such asset");

        Assert.True(Scene.Component.HasThing("shown"));
        Assert.Equal(before, ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount);
        // Two events were dropped but the line appears once, so the error is not repeated for each
        // event.
        Assert.Single(Scene.Lines(FrameworkLogLevel.Error), line => line == "Event component is invalid: thing events are dropped.");
    }

    /// <summary>
    /// Names of the direct children in sibling order, so comparing them also checks the order of
    /// creation.
    /// </summary>
    private static string[] Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Name).ToArray();

    /// <summary>
    /// Changing a parent recalculates the local position in floating point, so positions are
    /// compared by distance, with less than 0.001 counting as equal.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.001f, $"expected {expected}, got {actual}");
}
