/*
 * Follows scene objects through copying, destruction and re-parenting, and checks which callbacks
 * run and when. The first two tests compare the static log of CallbackRecorder, cleared in the
 * constructor because it outlives each test. The last counts enables with its own small behaviour,
 * since writing to a log would itself allocate. Entering a scene, by SetParent or by creation, is
 * what sets the callbacks going.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

/// <summary>What pooled, re-parented objects need of the engine: dormant copies, liveness after a deferred destroy, warm moves.</summary>
public sealed class HierarchyLifecycleTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public HierarchyLifecycleTests() => CallbackRecorder.Log.Clear();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_dormant_copy_runs_no_callback_until_it_is_placed_and_then_wakes_below_its_new_parent_where_it_was()
    {
        SceneObject template = SceneObject.CreateDormant("T");
        template.Transform.LocalPosition = new Vector3(5, 6, 0);
        // The tag is set on the template, so the lines "copy.…" further down also show that field
        // values are carried into the copy.
        template.AttachComponent<CallbackRecorder>().Tag = "copy";
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);

        SceneObject copy = EngineObject.InstantiateDormant(template);

        Assert.Null(copy.Scene);
        Assert.Equal("T(Clone)", copy.Name);
        Assert.Empty(CallbackRecorder.Log);
        // The parent is in a scene, so this call both places the copy and wakes it. Until here the
        // log has to stay empty.
        copy.Transform.SetParent(parent.Transform);
        Assert.Equal(["copy.OnCreated", "copy.OnEnabled"], CallbackRecorder.Log);
        Assert.Same(parent.Scene, copy.Scene);
        // The world position is kept, not the local one: below a parent at x 100, the local x must
        // become -95.
        Assert.Equal(new Vector3(5, 6, 0), copy.Transform.Position);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void After_a_deferred_destroy_of_an_object_it_its_children_and_their_components_are_no_longer_alive_and_go_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        CallbackRecorder recorder = child.AttachComponent<CallbackRecorder>();
        recorder.Tag = "child";
        m_Host.RunFrame();
        // Attaching and the first frame have already logged lines; dropping them leaves those that
        // follow the destroy.
        CallbackRecorder.Log.Clear();

        // The destroy is deferred but liveness ends at once, for children and components too.
        // IsDestroyed turns true later, when the teardown has run.
        EngineObject.Destroy(parent);

        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(recorder));
        Assert.False(recorder.IsDestroyed);
        m_Host.RunFrame();
        // The doomed component still gets its OnFrame in this frame, and is disabled before it is
        // torn down.
        Assert.Equal(["child.OnFrame", "child.OnDisabled", "child.OnTeardown"], CallbackRecorder.Log);
        Assert.True(recorder.IsDestroyed);
    }

    [Fact]
    public void Activating_deactivating_and_moving_a_warm_object_between_parents_allocates_nothing()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var thing = new SceneObject("Thing");
        // Four children with a component each give the activation and scene walks real work to do.
        for (int i = 0; i < 4; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(thing.Transform);
            part.AttachComponent<EnableCounter>();
        }
        thing.Transform.SetParent(a.Transform);
        m_Host.RunFrame();
        // One unmeasured cycle lets buffers reach their size, so the twenty below measure the
        // steady state. It is also why 21 enables are expected beyond the first.
        Cycle(thing, a, b);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Cycle(thing, a, b);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(a.Transform, thing.Transform.Parent);
        // Enabled when made, then once per cycle: the walks ran.
        Assert.Equal(1 + 21, thing.Transform.GetChild(0).SceneObject.FindComponent<EnableCounter>()!.Enables);
    }

    /// <summary>
    /// Moves the object once while inactive and once while active. The second move must not enable
    /// the parts again, or each cycle would count two enables instead of one. It ends below the
    /// parent it started from, so cycles can be repeated.
    /// </summary>
    private static void Cycle(SceneObject thing, SceneObject a, SceneObject b)
    {
        thing.SetActive(false);
        thing.Transform.SetParent(b.Transform);
        thing.SetActive(true);
        thing.Transform.SetParent(a.Transform);
    }

    /// <summary>Counts its enables and disables, allocating nothing.</summary>
    private sealed class EnableCounter : Behaviour
    {
        public int Enables;

        protected override void OnEnabled() => Enables++;

        protected override void OnFrame()
        {
        }
    }
}
