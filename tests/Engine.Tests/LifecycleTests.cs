/*
 * Steps a HeadlessHost frame by frame and checks when component callbacks run as objects are
 * created, activated, disabled, copied and destroyed. Most tests attach CallbackRecorder
 * components through Make and compare CallbackRecorder.Log, a static list of "tag.Callback"
 * entries, with the exact expected order. Because that list is shared, the constructor clears it,
 * and tests clear it again to look at a later phase alone. Other tests cover copying of fields,
 * reparenting, path lookup and liveness without the log.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    /// <summary>
    /// The log outlives a test instance, so entries of the previous test would otherwise stand in
    /// front of this one's.
    /// </summary>
    public LifecycleTests() => CallbackRecorder.Log.Clear();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// On an active object OnCreated and OnEnabled run inside AttachComponent, before Tag is set,
    /// yet the expected entries already carry the tag. Callers that pass their own object give it
    /// the same name as the tag; keep it so, since the tests compare exact strings.
    /// </summary>
    private static CallbackRecorder Make(string tag, SceneObject? on = null)
    {
        SceneObject go = on ?? new SceneObject(tag);
        var r = go.AttachComponent<CallbackRecorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Callbacks_run_in_order_with_start_before_first_update()
    {
        CallbackRecorder a = Make("a");
        // Both callbacks have run before any frame; OnBeforeFirstFrame waits for the first one and
        // is not repeated in the second.
        Assert.Equal(["a.OnCreated", "a.OnEnabled"], CallbackRecorder.Log);
        m_Host.RunFrames(2);
        Assert.Equal(["a.OnCreated", "a.OnEnabled", "a.OnBeforeFirstFrame", "a.OnFrame", "a.OnFrame"], CallbackRecorder.Log);

        CallbackRecorder.Log.Clear();
        EngineObject.Destroy(a.SceneObject);
        // No longer alive from the request on; the object itself stays (and runs this frame) until the end of the frame.
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(a.SceneObject));
        Assert.True(a.IsDestroyRequested);
        Assert.False(a.IsDestroyed);
        m_Host.RunFrame();
        Assert.Equal(["a.OnFrame", "a.OnDisabled", "a.OnTeardown"], CallbackRecorder.Log);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(a.SceneObject));
    }

    [Fact]
    public void Scene_objects_are_all_created_before_any_start()
    {
        var roots = new List<SceneObject> { SceneObject.CreateDormant("x"), SceneObject.CreateDormant("y") };
        Make("x", roots[0]);
        Make("y", roots[1]);
        // Attaching to a dormant object calls nothing, unlike attaching to an active one.
        Assert.Empty(CallbackRecorder.Log);
        m_Host.World.ActiveScene.AddRoots(roots);
        m_Host.RunFrame();
        // Creation and enabling go object by object, then the starts of all objects, then their
        // updates. So y exists by the time x's OnBeforeFirstFrame runs.
        Assert.Equal(["x.OnCreated", "x.OnEnabled", "y.OnCreated", "y.OnEnabled", "x.OnBeforeFirstFrame", "y.OnBeforeFirstFrame", "x.OnFrame", "y.OnFrame"], CallbackRecorder.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_activating_enables_it()
    {
        CallbackRecorder parent = Make("p");
        CallbackRecorder child = Make("c");
        child.Transform.SetParent(parent.Transform);
        m_Host.RunFrame();
        CallbackRecorder.Log.Clear();

        parent.SceneObject.SetActive(false);
        // The callbacks run inside SetActive, parent before child, without waiting for a frame.
        Assert.Equal(["p.OnDisabled", "c.OnDisabled"], CallbackRecorder.Log);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // Only the parent's own flag changed; the child is inactive through the hierarchy, which
        // is why activating the parent alone brings it back.
        Assert.True(child.SceneObject.ActiveSelf);
        m_Host.RunFrame();
        // Still the two OnDisabled entries: a frame updates nothing in an inactive subtree.
        Assert.Equal(2, CallbackRecorder.Log.Count);

        parent.SceneObject.SetActive(true);
        m_Host.RunFrame();
        // The log was not cleared, so the first two entries are from the deactivation. No
        // OnBeforeFirstFrame appears, as both components had started in the first frame.
        Assert.Equal(["p.OnDisabled", "c.OnDisabled", "p.OnEnabled", "c.OnEnabled", "p.OnFrame", "c.OnFrame"], CallbackRecorder.Log);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_activated()
    {
        var go = new SceneObject("late");
        // Must come before the component is attached; on an active object attaching would already
        // run OnCreated.
        go.SetActive(false);
        Make("late", go);
        Assert.Empty(CallbackRecorder.Log);
        go.SetActive(true);
        Assert.Equal(["late.OnCreated", "late.OnEnabled"], CallbackRecorder.Log);
    }

    [Fact]
    public void Destroy_and_instantiate_during_an_update_take_effect_safely()
    {
        CallbackRecorder victim = Make("v");
        CallbackRecorder spawner = Make("s");
        CallbackRecorder? spawned = null;
        spawner.OnUpdate = s =>
        {
            // Cleared first so that the spawner acts in one frame only; otherwise each further
            // frame would make another copy.
            s.OnUpdate = null;
            EngineObject.Destroy(victim.SceneObject);
            spawned = EngineObject.Instantiate(s);
            // Set after Instantiate has returned, so the copy's OnCreated and OnEnabled are logged
            // as "s" and only its later callbacks as "n".
            spawned.Tag = "n";
        };
        // The victim was made first, so it has had its update when the spawner asks for its
        // destruction; that is why v.OnFrame is still in the list.
        m_Host.RunFrame();
        // The copy is created inside the call; it starts and updates from the next frame; the victim goes at frame end.
        Assert.Equal(["v.OnCreated", "v.OnEnabled", "s.OnCreated", "s.OnEnabled", "v.OnBeforeFirstFrame", "s.OnBeforeFirstFrame", "v.OnFrame", "s.OnFrame",
            "s.OnCreated", "s.OnEnabled", "v.OnDisabled", "v.OnTeardown"], CallbackRecorder.Log);
        CallbackRecorder.Log.Clear();
        m_Host.RunFrame();
        Assert.Equal(["n.OnBeforeFirstFrame", "s.OnFrame", "n.OnFrame"], CallbackRecorder.Log);
        // Instantiate was given a component, but the whole object was copied, its name marked as a
        // clone.
        Assert.Equal("s(Clone)", spawned!.SceneObject.Name);
    }

    [Fact]
    public void Instantiate_copies_saved_fields_remaps_internal_references_and_keeps_the_active_flag()
    {
        var template = SceneObject.CreateDormant("T");
        var child = SceneObject.CreateDormant("Child");
        child.Transform.SetParent(template.Transform, false);
        var r = (Holder)template.AttachComponent(typeof(Holder));
        r.Count = 7;
        r.Target = child;
        // The template is the root of the copied tree, so this reference counts as internal too
        // and must point at the copy's root afterwards, just as Target must point at the copied
        // child.
        r.External = template;
        template.SetActive(false);

        SceneObject copy = EngineObject.Instantiate(template);
        var h = copy.FindComponent<Holder>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(7, h.Count);
        Assert.Same(copy.Transform.Find("Child")!.SceneObject, h.Target);
        Assert.NotSame(child, h.Target);
        Assert.Same(copy, h.External);
        // The template was dormant and not added to a scene, yet its copy lands in the active
        // scene.
        Assert.Same(m_Host.World.ActiveScene, copy.Scene);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_asked_not_to()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(100, 50, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(120, 70, 0);

        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(120, 70, 0), b.Transform.Position);
        // The world position is kept by solving for the local one: (120 - 100) / 2 = 10 and (70 -
        // 50) / 2 = 10, with a's position and scale.
        AssertNear(new Vector3(10, 10, 0), b.Transform.LocalPosition);
        Assert.Same(b.Transform, a.Transform.Find("b"));

        b.Transform.SetParent(null);
        AssertNear(new Vector3(120, 70, 0), b.Transform.Position);
        // Without a parent the object becomes a root of the active scene again.
        Assert.Contains(b, m_Host.World.ActiveScene.RootObjects);

        b.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        AssertNear(new Vector3(120, 70, 0), b.Transform.LocalPosition);
        // Here the local position is kept at (120, 70) and the world one follows: 100 + 2 * 120 =
        // 340 and 50 + 2 * 70 = 190.
        AssertNear(new Vector3(340, 190, 0), b.Transform.Position);
        // b is a child of a at this point, so the call would close a cycle and is refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Find_walks_a_slash_separated_path()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        // The path is relative to the transform searched from, so it leaves out "root", while Path
        // includes it. A missing step gives null, not an exception.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(root.Transform.Find("mid/none"));
        Assert.Equal("root/mid/leaf", leaf.Path);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_object_path_and_the_loop_goes_on()
    {
        var sink = new CapturingSink();
        // The sinks are global to EngineLog, so the finally block has to put the console sink back
        // or later tests would log into this one's sink.
        EngineLog.SetSinks(sink);
        try
        {
            CallbackRecorder bad = Make("bad");
            CallbackRecorder good = Make("good");
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            m_Host.RunFrames(2);
            // One update in each of the two frames, although bad, which was made first, throws
            // before good gets its turn.
            Assert.Equal(2, CallbackRecorder.Log.Count(l => l == "good.OnFrame"));
            Assert.Contains(sink.Lines, l => l.Contains("boom") && l.Contains("'bad'") && l.Contains("OnFrame"));
        }
        finally
        {
            EngineLog.SetSinks(ConsoleLogSink.Instance);
        }
    }

    [Fact]
    public void A_behaviour_disabled_by_an_earlier_update_after_the_list_grew_is_not_updated_that_frame()
    {
        // Made before the victim and therefore updated before it; in the other order the victim
        // would have had its update before being disabled.
        CallbackRecorder grower = Make("grower");
        CallbackRecorder victim = Make("victim");
        m_Host.RunFrame();
        CallbackRecorder.Log.Clear();
        // Enough new behaviours to make the update list grow in the middle of the pass.
        grower.OnUpdate = _ =>
        {
            grower.OnUpdate = null;
            for (int i = 0; i < 200; i++)
            {
                Make("n" + i);
            }
            // Done after the list has grown, so the running pass must notice the change even
            // though its list was extended meanwhile.
            victim.Enabled = false;
        };
        m_Host.RunFrame();
        Assert.DoesNotContain("victim.OnFrame", CallbackRecorder.Log);
        Assert.DoesNotContain("n0.OnFrame", CallbackRecorder.Log);
        CallbackRecorder.Log.Clear();
        m_Host.RunFrame();
        // The one taken off is the grower's own update; the 200 new behaviours each add one and
        // the disabled victim none.
        Assert.Equal(200, CallbackRecorder.Log.Count(l => l.EndsWith(".OnFrame", StringComparison.Ordinal)) - 1);
        // The new behaviours start before the frame's first update, the grower's included.
        Assert.Equal("n0.OnBeforeFirstFrame", CallbackRecorder.Log[0]);
    }

    [Fact]
    public void An_exception_in_one_update_skips_only_that_behaviour_and_a_new_behaviour_waits_for_its_start()
    {
        var sink = new CapturingSink();
        EngineLog.SetSinks(sink);
        try
        {
            CallbackRecorder first = Make("first");
            CallbackRecorder bad = Make("bad");
            Make("last");
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            // Adds a behaviour in the middle of the pass. It is created at once but must get no
            // OnFrame before its OnBeforeFirstFrame in the next frame.
            first.OnUpdate = _ => Make("late");
            m_Host.RunFrame();
            // The filter drops the callbacks of "late" being created. "bad.OnFrame" is present
            // because the recorder logs before it calls the handler that throws.
            Assert.Equal(["first.OnFrame", "bad.OnFrame", "last.OnFrame"], CallbackRecorder.Log.Where(l => l.EndsWith(".OnFrame", StringComparison.Ordinal)));
            // Without this a second "late" would be created in the next frame and add its entries
            // to the exact list below.
            first.OnUpdate = null;
            CallbackRecorder.Log.Clear();
            m_Host.RunFrame();
            Assert.Equal(["late.OnBeforeFirstFrame", "first.OnFrame", "bad.OnFrame", "last.OnFrame", "late.OnFrame"], CallbackRecorder.Log);
            // One report per frame: a behaviour that throws stays enabled and is updated again.
            Assert.Equal(2, sink.Lines.Count(l => l.Contains("boom")));
        }
        finally
        {
            EngineLog.SetSinks(ConsoleLogSink.Instance);
        }
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_reenabling_does_not_start_it_again()
    {
        CallbackRecorder a = Make("a");
        m_Host.RunFrame();
        a.Enabled = false;
        m_Host.RunFrame();
        a.Enabled = true;
        m_Host.RunFrame();
        // The second OnEnabled is followed directly by OnFrame, and the frame spent disabled
        // leaves no entry.
        Assert.Equal(["a.OnCreated", "a.OnEnabled", "a.OnBeforeFirstFrame", "a.OnFrame", "a.OnDisabled", "a.OnEnabled", "a.OnFrame"], CallbackRecorder.Log);
    }

    [Fact]
    public void A_never_assigned_reference_counts_as_empty()
    {
        SceneObject? none = null;
        Assert.False(EngineObject.IsAlive(none));
        var go = new SceneObject("x");
        // Unlike Destroy, this needs no frame: the object is gone from the scene's roots when the
        // call returns.
        EngineObject.DestroyAtOnce(go);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Empty(m_Host.World.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Placements pass through scaling and its inverse in floating point, so they are compared by
    /// distance, within 0.001, rather than exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Carries one plain value and two object references, so the copy test can tell copied values
    /// from remapped references.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Count;
        public SceneObject? Target;
        public SceneObject? External;
    }
}
