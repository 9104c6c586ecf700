/*
 * Checks the order and timing of component callbacks, and how objects are copied, reparented,
 * found and destroyed, by running a headless host frame by frame. Make attaches a
 * CallbackRecorder, whose callbacks append "tag.Callback" entries to the static
 * CallbackRecorder.Log, and the tests compare that log with an exact sequence. The log outlives a
 * test instance, so the constructor empties it before a test body runs. Frames advance only
 * through RunFrame or RunFrames, which lets a test tell what happens inside a call from what waits
 * for the next frame.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists and anything its
    /// creation might have logged is dropped here too.
    /// </summary>
    public LifecycleTests() => CallbackRecorder.Log.Clear();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// On an active object, AddComponent logs Awake and OnEnable before Tag is assigned on the next
    /// line. The expected entries still begin with the tag because the callers that pass their own
    /// object give it the same name as the tag; keep the two equal.
    /// </summary>
    private static CallbackRecorder Make(string tag, GameObject? on = null)
    {
        GameObject go = on ?? new GameObject(tag);
        var r = go.AddComponent<CallbackRecorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Callbacks_run_in_order_with_start_before_first_update()
    {
        CallbackRecorder a = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], CallbackRecorder.Log);
        m_Host.RunFrames(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], CallbackRecorder.Log);

        CallbackRecorder.Log.Clear();
        EngineObject.Destroy(a.GameObject);
        // Destroy is deferred: the object is still alive after the call and gets one more Update
        // in the following frame, before OnDisable and OnDestroy end it.
        Assert.True(EngineObject.IsAlive(a));
        m_Host.RunFrame();
        Assert.Equal(["a.Update", "a.OnDisable", "a.OnDestroy"], CallbackRecorder.Log);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(a.GameObject));
    }

    [Fact]
    public void Scene_objects_are_all_created_before_any_start()
    {
        // Dormant objects can take components without waking them, which the empty log below
        // proves. Once they join the scene, Awake and OnEnable run as a pair for x and then y, and
        // both Start calls come before either Update.
        var roots = new List<GameObject> { GameObject.CreateDormant("x"), GameObject.CreateDormant("y") };
        Make("x", roots[0]);
        Make("y", roots[1]);
        Assert.Empty(CallbackRecorder.Log);
        m_Host.World.ActiveScene.AddRoots(roots);
        m_Host.RunFrame();
        Assert.Equal(["x.Awake", "x.OnEnable", "y.Awake", "y.OnEnable", "x.Start", "y.Start", "x.Update", "y.Update"], CallbackRecorder.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_activating_enables_it()
    {
        CallbackRecorder parent = Make("p");
        CallbackRecorder child = Make("c");
        child.Transform.SetParent(parent.Transform);
        // This frame uses up both Start calls, so the later sequences hold none, even after
        // reactivation.
        m_Host.RunFrame();
        CallbackRecorder.Log.Clear();

        parent.GameObject.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], CallbackRecorder.Log);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // Only the hierarchy state follows the parent. The child's own flag stays true, which is
        // why activating the parent alone is enough to bring the child back.
        Assert.True(child.GameObject.ActiveSelf);
        m_Host.RunFrame();
        // The count is still the two OnDisable entries, so a full frame ran no Update in the
        // inactive subtree.
        Assert.Equal(2, CallbackRecorder.Log.Count);

        parent.GameObject.SetActive(true);
        m_Host.RunFrame();
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "p.Update", "c.Update"], CallbackRecorder.Log);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_activated()
    {
        var go = new GameObject("late");
        // Deactivation has to come before Make; on an active object AddComponent would log Awake
        // at once and the empty-log check would fail.
        go.SetActive(false);
        Make("late", go);
        Assert.Empty(CallbackRecorder.Log);
        go.SetActive(true);
        Assert.Equal(["late.Awake", "late.OnEnable"], CallbackRecorder.Log);
    }

    [Fact]
    public void Destroy_and_instantiate_during_an_update_take_effect_safely()
    {
        CallbackRecorder victim = Make("v");
        CallbackRecorder spawner = Make("s");
        CallbackRecorder? spawned = null;
        spawner.OnUpdate = s =>
        {
            // Clearing the hook first makes this a one-time action; otherwise the second frame
            // would destroy and spawn again.
            s.OnUpdate = null;
            EngineObject.Destroy(victim.GameObject);
            spawned = EngineObject.Instantiate(s);
            // The tag changes only after Instantiate returns, so the copy's Awake and OnEnable are
            // logged under the copied tag "s", and its later callbacks under "n".
            spawned.Tag = "n";
        };
        m_Host.RunFrame();
        // The copy is created inside the call; it starts and updates from the next frame; the victim goes at frame end.
        Assert.Equal(["v.Awake", "v.OnEnable", "s.Awake", "s.OnEnable", "v.Start", "s.Start", "v.Update", "s.Update",
            "s.Awake", "s.OnEnable", "v.OnDisable", "v.OnDestroy"], CallbackRecorder.Log);
        CallbackRecorder.Log.Clear();
        m_Host.RunFrame();
        // The copy's Start precedes even the older object's Update, because pending starts run
        // ahead of the frame's updates.
        Assert.Equal(["n.Start", "s.Update", "n.Update"], CallbackRecorder.Log);
        Assert.Equal("s(Clone)", spawned!.GameObject.Name);
    }

    [Fact]
    public void Instantiate_copies_saved_fields_remaps_internal_references_and_keeps_the_active_flag()
    {
        var template = GameObject.CreateDormant("T");
        var child = GameObject.CreateDormant("Child");
        child.Transform.SetParent(template.Transform, false);
        var r = (Holder)template.AddComponent(typeof(Holder));
        r.Count = 7;
        r.Target = child;
        // Despite the field's name, this points at the root being copied, which is inside the
        // copied hierarchy, so the reference is remapped to the copy just as Target is.
        r.External = template;
        template.SetActive(false);

        GameObject copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(7, h.Count);
        Assert.Same(copy.Transform.Find("Child")!.GameObject, h.Target);
        Assert.NotSame(child, h.Target);
        Assert.Same(copy, h.External);
        // The template belongs to no running scene, yet its copy lands in the active one.
        Assert.Same(m_Host.World.ActiveScene, copy.Scene);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_asked_not_to()
    {
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(100, 50, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(120, 70, 0);

        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(120, 70, 0), b.Transform.Position);
        // Local position is the world offset divided by the parent's scale: (120 - 100) / 2 = 10
        // and (70 - 50) / 2 = 10.
        AssertNear(new Vector3(10, 10, 0), b.Transform.LocalPosition);
        Assert.Same(b.Transform, a.Transform.Find("b"));

        b.Transform.SetParent(null);
        AssertNear(new Vector3(120, 70, 0), b.Transform.Position);
        Assert.Contains(b, m_Host.World.ActiveScene.RootObjects);

        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        AssertNear(new Vector3(120, 70, 0), b.Transform.LocalPosition);
        // With the local values kept, the parent's transform is applied on top: 100 + 2 * 120 =
        // 340 and 50 + 2 * 70 = 190.
        AssertNear(new Vector3(340, 190, 0), b.Transform.Position);
        // b is a child of a at this point, so the call would close a cycle and must be refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Find_walks_a_slash_separated_path()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        // The search path starts below the object searched from, so "root" is left out, whereas
        // Path includes it.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(root.Transform.Find("mid/none"));
        Assert.Equal("root/mid/leaf", leaf.Path);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_object_path_and_the_loop_goes_on()
    {
        var sink = new CapturingSink();
        EngineLog.SetSinks(sink);
        try
        {
            CallbackRecorder bad = Make("bad");
            CallbackRecorder good = Make("good");
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            m_Host.RunFrames(2);
            // bad was created first and throws in both frames, so two updates of good show that
            // neither the frame nor the following one was cut short.
            Assert.Equal(2, CallbackRecorder.Log.Count(l => l == "good.Update"));
            Assert.Contains(sink.Lines, l => l.Contains("boom") && l.Contains("'bad'") && l.Contains("Update"));
        }
        finally
        {
            // The sinks are global to the engine, so they are put back even when an assertion
            // fails; later tests would otherwise log into this sink.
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
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable", "a.Update"], CallbackRecorder.Log);
    }

    [Fact]
    public void A_never_assigned_reference_counts_as_empty()
    {
        GameObject? none = null;
        Assert.False(EngineObject.IsAlive(none));
        var go = new GameObject("x");
        // Unlike Destroy, this takes effect inside the call: no frame runs before the object is
        // checked as dead and gone from the scene's roots.
        EngineObject.DestroyImmediate(go);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Empty(m_Host.World.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Allows a distance of 0.001, since converting between world and local space can leave
    /// rounding errors in the floats.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    public sealed class Holder : Behaviour
    {
        public int Count;
        public GameObject? Target;
        public GameObject? External;
    }
}
