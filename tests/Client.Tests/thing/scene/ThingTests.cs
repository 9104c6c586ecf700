/*
 * Drives things through their whole life on a headless host: show, attach, update, hide, recycle,
 * reuse from the pool and release. Tests act through the thing component and then read three kinds
 * of evidence: the state of the thing and its logic, the static journal and counters of the test
 * logics, and the log lines and events the scene collected. Hiding switches the object off at
 * once, while recycling and event dispatch are checked only after a further frame, so the RunFrame
 * calls between steps matter. Several tests make a callback throw, to show that the error is
 * logged and the bookkeeping still completes.
 */
using System.Numerics;
using Engine;
using Framework;
using ThingCore;
using ThingScene;
using Xunit;

namespace Client.Tests.Things.Scene;

/// <summary>The thing, its logic and the default helpers, driven through the thing component on real templates.</summary>
public sealed class ThingTests : IDisposable
{
    private ThingTestScene? m_Own;

    /// <summary>
    /// The journal and the list of throwing callbacks are static and would carry over between
    /// tests. xUnit constructs the class anew for each test and each theory row, so the reset runs
    /// before every one.
    /// </summary>
    public ThingTests() => RecordingLogic.Reset();

    /// <summary>
    /// Created at first use, which lets a test put a differently built scene into m_Own before
    /// anything reads this property.
    /// </summary>
    private ThingTestScene Scene => m_Own ??= new ThingTestScene();

    public void Dispose() => m_Own?.Dispose();

    [Fact]
    public void A_new_thing_is_a_copy_of_the_template_below_its_group_helper_and_its_logic_knows_its_thing_and_home()
    {
        Thing thing = Scene.Show<RecordingLogic>("a", userData: "U");
        var logic = Assert.IsType<RecordingLogic>(thing.Logic);
        Transform groupHelper = Scene.Component.Transform.Find("Thing Instances/Thing Group - G")!;

        Assert.Equal("A(Clone)", thing.Name);
        Assert.Same(groupHelper, thing.Transform.Parent);
        // The position comes from the template of A, [100, 50] with z left at 0, and must survive
        // being placed below the group helper.
        Assert.Equal(new Vector3(100, 50, 0), thing.Transform.Position);
        Assert.Same(thing, logic.Thing);
        Assert.Same(thing.Transform, logic.CachedTransform);
        Assert.Equal("a", thing.Id);
        Assert.Equal(ThingTestScene.AssetA, thing.ThingAssetName);
        Assert.Same(Scene.Component.GetThingGroup("G"), thing.ThingGroup);
        Assert.Same(thing.SceneObject, thing.Handle);
        Assert.Equal(["a.OnInit", "a.OnShow"], RecordingLogic.Journal);
        Assert.Equal("U", logic.InitUserData);
        Assert.True(logic.Available);
        Assert.True(logic.Visible);
        Assert.True(thing.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Reuse is judged by identity: the same Thing and the same logic object come back, with OnInit
    /// run once and OnShow twice. In between, the pooled thing has an empty id and its logic is
    /// disabled.
    /// </summary>
    [Fact]
    public void A_thing_shown_again_from_the_pool_with_the_same_logic_type_keeps_its_logic_which_was_switched_off_between()
    {
        Thing thing = Scene.Show<RecordingLogic>("a");
        var logic = (RecordingLogic)thing.Logic!;
        Scene.Component.HideThing("a");
        Scene.Host.RunFrame();
        Assert.False(logic.Enabled);
        Assert.False(thing.SceneObject.ActiveSelf);
        Assert.Equal("", thing.Id);
        // Drops the events of the first show and hide, so that Single below can only find the
        // second show.
        Scene.Dispatched.Clear();
        Scene.DispatchedText.Clear();

        Scene.Component.ShowThing<RecordingLogic>("b", ThingTestScene.AssetA, "G", "second");
        Scene.Host.RunFrame();

        Assert.Same(thing, Scene.Component.GetThing("b"));
        Assert.Same(logic, thing.Logic);
        Assert.Equal(1, logic.InitCount);
        Assert.Equal(2, logic.ShowCount);
        Assert.Equal("second", logic.ShowUserData);
        Assert.True(logic.Enabled);
        var success = (ThingScene.ShowThingSuccessEventArgs)Scene.Dispatched.Single();
        Assert.Null(success.Thing); // cleared after dispatch; the text was taken while it was live
        Assert.Equal(["ShowThingSuccess(b)"], Scene.DispatchedText);
    }

    [Fact]
    public void A_pooled_instance_asked_for_another_logic_loses_the_old_one_and_initialises_a_new_one()
    {
        Thing thing = Scene.Show<RecordingLogic>("a");
        ThingLogic old = thing.Logic!;
        Scene.Component.HideThing("a");
        Scene.Host.RunFrame();

        // The asserts follow without a frame in between, because a show served from the pool swaps
        // the logic before ShowThing returns.
        Scene.Component.ShowThing<OtherLogic>("b", ThingTestScene.AssetA, "G");

        Assert.False(EngineObject.IsAlive(old));
        var fresh = Assert.IsType<OtherLogic>(thing.Logic);
        Assert.Equal(1, fresh.InitCount);
        // Components are counted after a frame has passed, when the replaced logic must no longer
        // be found on the object.
        Scene.Host.RunFrame();
        Assert.Single(thing.SceneObject.FindComponents<ThingLogic>());
    }

    [Fact]
    public void An_error_in_the_logics_show_is_logged_with_its_text_and_the_show_still_succeeds()
    {
        RecordingLogic.Throwing.Add("OnShow");

        Scene.Show<RecordingLogic>("a");
        Scene.Host.RunFrame();

        string line = Assert.Single(Scene.Lines(FrameworkLogLevel.Error), l => l.Contains("OnShow", StringComparison.Ordinal));
        // The prefix is the thing's id in brackets followed by its asset name; the exception's
        // type and message come after it.
        Assert.StartsWith($"Thing '[a]{ThingTestScene.AssetA}' OnShow with exception 'System.InvalidOperationException: boom", line);
        Assert.Equal(["ShowThingSuccess(a)"], Scene.DispatchedText);
    }

    /// <summary>
    /// The id is emptied even though the callback failed, yet the logged line still starts with
    /// '[a]', so the id has to be cleared after the error text is made.
    /// </summary>
    [Fact]
    public void A_recycle_callback_that_throws_still_empties_the_id_and_switches_the_logic_off()
    {
        Thing thing = Scene.Show<RecordingLogic>("a");
        RecordingLogic.Throwing.Add("OnRecycle");

        Scene.Component.HideThing("a");
        Scene.Host.RunFrame();

        Assert.Equal("", thing.Id);
        Assert.Contains(Scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith($"Thing '[a]{ThingTestScene.AssetA}' OnRecycle with exception", StringComparison.Ordinal));
        Assert.False(thing.Logic!.Enabled);
    }

    /// <summary>
    /// The rows vary only the user data. With true, the child's entry reads "C.OnHide(False,
    /// True)": the first value is a separate argument and must stay False, so user data that
    /// happens to be a bool is not taken for it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(true)]
    [InlineData("a text")]
    public void A_hidden_child_goes_back_below_its_group_helper_keeping_its_place_whatever_the_hides_user_data(object? userData)
    {
        Thing parent = Scene.Show<RecordingLogic>("P");
        Thing child = Scene.Show<RecordingLogic>("C", ThingTestScene.AssetB);
        // Parent and world position are noted before the attach, since attaching moves the child
        // below "Hand" and the hide must restore the first without changing the second.
        Transform home = child.Transform.Parent!;
        Vector3 world = child.Transform.Position;
        Scene.Component.AttachThing(child, parent, "Hand");
        RecordingLogic.Journal.Clear();

        Scene.Component.HideThing("P", userData);

        Assert.Same(home, child.Transform.Parent);
        // Compared with a tolerance, as the position passes through another parent's space and
        // back in floating point.
        ThingComponentTests.AssertClose(world, child.Transform.Position);
        Assert.False(child.SceneObject.ActiveSelf);
        string text = userData?.ToString() ?? "null";
        // The order is part of the contract: the parent hears of the detach first, then the child,
        // and the child is hidden before its parent.
        Assert.Equal(["P.OnDetached(C, " + text + ")", "C.OnDetachFrom(P, " + text + ")", $"C.OnHide(False, {text})", $"P.OnHide(False, {text})"], RecordingLogic.Journal);
        Assert.Empty(Scene.Lines(FrameworkLogLevel.Error));
    }

    [Fact]
    public void Visibility_is_refused_with_a_warning_while_not_available_and_an_unchanged_value_sets_nothing()
    {
        Thing thing = Scene.Show<RecordingLogic>("a");
        var logic = (RecordingLogic)thing.Logic!;
        // Counts the calls that really set visibility: 1 from the show, still 1 after setting true
        // again, and 2 once the hide has set it to false.
        Assert.Equal(1, logic.SetVisibleCount);
        logic.Visible = true;
        Assert.Equal(1, logic.SetVisibleCount);
        Scene.Component.HideThing("a");
        Assert.Equal(2, logic.SetVisibleCount);

        logic.Visible = true;

        Assert.Equal([$"Thing '{thing.Name}' is not available."], Scene.Lines(FrameworkLogLevel.Warning));
        Assert.False(thing.SceneObject.ActiveSelf);
        Assert.False(logic.Visible);
    }

    [Fact]
    public void An_attach_gives_its_record_back_exactly_once_also_when_the_childs_callback_throws()
    {
        Scene.Show<RecordingLogic>("P");
        Scene.Show<RecordingLogic>("C", ThingTestScene.AssetB);
        RecordingLogic.Throwing.Add("OnAttachTo");
        ReferencePoolInfo before = ReferencePool.GetInfo<AttachThingInfo>();

        Scene.Component.AttachThing("C", "P", "Hand", "U");

        ReferencePoolInfo after = ReferencePool.GetInfo<AttachThingInfo>();
        // Both counters only grow, so equal differences of 1 mean one record was taken and the
        // same number given back, despite the throw.
        Assert.Equal(1, after.AcquireReferenceCount - before.AcquireReferenceCount);
        Assert.Equal(1, after.ReleaseReferenceCount - before.ReleaseReferenceCount);
        Assert.Contains(Scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith("Thing '[C]", StringComparison.Ordinal) && l.Contains(" OnAttachTo with exception", StringComparison.Ordinal));
        Assert.Contains("P.OnAttached(C, Hand, U)", RecordingLogic.Journal);
    }

    [Fact]
    public void A_value_show_of_a_component_type_that_is_not_a_logic_adds_nothing_and_the_show_goes_on_without_logic()
    {
        // Scene.Show cannot be used here because its type parameter only accepts a ThingLogic, so
        // the type is passed as a value and the wait is written out.
        Scene.Component.ShowThing("a", typeof(Engine.UI.Image), ThingTestScene.AssetA, "G");
        Scene.Host.RunUntil(() => Scene.Component.HasThing("a"), 60);
        Thing thing = Scene.Component.GetThing("a")!;

        Assert.Null(thing.Logic);
        Assert.Null(thing.FindComponent<Engine.UI.Image>());
        Assert.Contains($"Thing '{ThingTestScene.AssetA}' can not add thing logic.", Scene.Lines(FrameworkLogLevel.Error));
        // The wrong type costs two error lines, one when the logic cannot be added and one when
        // OnShow finds none; the success event is still sent.
        Assert.Contains(Scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith("Thing '[a]", StringComparison.Ordinal) && l.Contains("OnShow with exception", StringComparison.Ordinal));
        Scene.Host.RunFrame();
        Assert.Equal(["ShowThingSuccess(a)"], Scene.DispatchedText);
    }

    [Fact]
    public void The_helper_refuses_an_instance_that_is_not_a_live_scene_object()
    {
        var helper = Scene.Component.Transform.Find("Thing Helper")!.SceneObject.FindComponent<DefaultThingHelper>()!;
        IThingGroup group = Scene.Component.GetThingGroup("G")!;
        var dead = new SceneObject("Dead");
        EngineObject.Destroy(dead);

        // A wrong type and a destroyed object are both answered with null and a logged error,
        // whereas InstantiateThing below lets the failed cast throw.
        Assert.Null(helper.CreateThing("not an object", group, null));
        Assert.Null(helper.CreateThing(dead, group, null));
        Assert.Equal(["Thing instance is invalid.", "Thing instance is invalid."], Scene.Lines(FrameworkLogLevel.Error));
        Assert.Throws<InvalidCastException>(() => helper.InstantiateThing("not an asset"));
    }

    [Fact]
    public void A_released_instance_is_destroyed_and_its_asset_given_back_one_unload_per_instance()
    {
        // With these zero settings the group does not hold on to hidden instances: they are
        // destroyed within the two frames run below.
        Scene.Component.AddThingGroup("Short", 0f, 0, 0f, 0);
        Thing a = Scene.Show<RecordingLogic>("a", groupName: "Short");
        Thing b = Scene.Show<RecordingLogic>("b", groupName: "Short");
        var resources = FrameworkComponents.Get<Framework.Resource.ResourceComponent>()!;
        // Read while both things are shown, as the level the count must fall below after their
        // release.
        int loaded = resources.LoadedAssetCount;

        Scene.Component.HideThing("a");
        Scene.Component.HideThing("b");
        Scene.Host.RunFrames(2);

        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        Assert.True(resources.LoadedAssetCount < loaded, $"loaded assets {resources.LoadedAssetCount}, before {loaded}");
        Assert.Empty(Scene.Lines(FrameworkLogLevel.Error));
    }

    [Fact]
    public void Without_a_resource_component_the_release_is_logged_and_the_instance_still_destroyed()
    {
        // Assigned before Scene is touched, which would otherwise build the default scene; being
        // in m_Own, it is also disposed with the test.
        ThingTestScene scene = m_Own = new ThingTestScene(resourceComponent: false);
        Assert.Contains("Resource component is invalid.", scene.Lines(FrameworkLogLevel.Fatal));
        scene.Component.AddThingGroup("Short", 0f, 0, 0f, 0);
        Thing a = scene.Show<RecordingLogic>("a", groupName: "Short");

        scene.Component.HideThing("a");
        scene.Host.RunFrames(2);

        // The failed release of the asset must not stop the destruction of the instance, so both
        // the dead thing and the error line are checked.
        Assert.False(EngineObject.IsAlive(a));
        Assert.Contains(scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith("Can not release thing asset", StringComparison.Ordinal));
    }

    [Fact]
    public void A_warm_show_from_the_pool_its_updates_its_hide_and_its_recycle_allocate_nothing()
    {
        Thing thing = Scene.Show<QuietLogic>("cycle");
        // The scene's recorder builds a string for each event, which would show up in the
        // measurement.
        Scene.StopRecording();
        // Warm-up rounds, so that first-use costs such as filling pools and growing lists fall
        // outside the measured 20 rounds.
        for (int i = 0; i < 3; i++)
        {
            Cycle();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Cycle();
        }
        // Taken before the asserts, so that their own allocations are not counted. The counter
        // covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(thing, Scene.Component.GetThing("cycle"));

        // Captures nothing but the test instance, so calling it needs no closure object. The frame
        // after the hide lets the instance return to the pool before the same id is shown again.
        void Cycle()
        {
            Scene.Component.HideThing("cycle");
            Scene.Host.RunFrame();
            Scene.Component.ShowThing<QuietLogic>("cycle", ThingTestScene.AssetA, "G");
            Scene.Host.RunFrame();
        }
    }

    [Fact]
    public void A_logics_own_update_runs_once_a_frame_from_its_groups_pass_and_an_error_in_it_is_logged_and_the_next_frame_goes_on()
    {
        Thing thing = Scene.Show<UpdatingLogic>("u");
        var logic = (UpdatingLogic)thing.Logic!;
        // Show may already have run some updates, so the counts below are relative to this
        // reading.
        int before = logic.Updates;
        Scene.Host.RunFrames(3);
        Assert.Equal(before + 3, logic.Updates);

        logic.ThrowNext = true;
        Scene.Host.RunFrames(2);

        // 3 quiet frames and 2 more make 5: the update that throws is counted as well, and the
        // frame after it updates normally, which leaves a single error line.
        Assert.Equal(before + 5, logic.Updates);
        Assert.Single(Scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith("Thing '[u]", StringComparison.Ordinal) && l.Contains("OnUpdate with exception", StringComparison.Ordinal));
    }
}
