/*
 * Drives a headless host frame by frame to test the main loop: where awaited and sent work
 * resumes, how game time advances, the order of systems, and how a run ends. The test's own thread
 * becomes the loop thread, so work queued from elsewhere proceeds while the test runs frames. Each
 * test has its own host, yet the loop and its synchronization context are shared by the process,
 * so Dispose must release them.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Awaited_continuations_resume_on_the_loop_thread_inside_a_frame()
    {
        // The first frame makes this thread the loop's and installs the loop's context on it.
        m_Host.RunFrame();
        int loopThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int resumedInFrame = -1;
        async Task Work()
        {
            // The work leaves for a pool thread, but the await has captured the loop's context, so
            // the lines after it are posted back to the loop.
            await Task.Run(() => Thread.SpinWait(1000));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = m_Host.FrameCount;
        }

        // Work runs on this thread up to its first await, which is why the context has to be
        // installed beforehand.
        Task t = Work();
        m_Host.RunUntil(() => t.IsCompleted, maxFrames: 100_000, because: "continuation ran");
        Assert.Equal(loopThread, resumedOn);
        Assert.True(resumedInFrame >= 1);
    }

    [Fact]
    public void A_callback_sent_from_another_thread_runs_on_the_loop_and_the_sender_goes_on()
    {
        m_Host.RunFrame();
        int loopThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        // Send waits until the callback has run. Blocking on this task here would stop the very
        // loop it waits for, so frames are run instead.
        Task sending = Task.Run(() => MainLoopSynchronizationContext.Instance.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        m_Host.RunUntil(() => sending.IsCompleted, maxFrames: 1_000_000, because: "the sent callback ran and Send returned");
        // IsCompleted is also true for a failed task, so success needs its own check.
        Assert.True(sending.IsCompletedSuccessfully);
        Assert.Equal(loopThread, ranOn);
    }

    [Fact]
    public void Next_frame_and_delay_complete_in_game_time()
    {
        Task next = m_Host.NextFrame();
        Task delay = m_Host.Delay(0.5f);
        Assert.False(next.IsCompleted);
        m_Host.RunFrame();
        Assert.True(next.IsCompleted);
        // With the frame before, that makes 21 frames at 60 per second, about 0.35 s, still short
        // of 0.5. The next 20 carry it past the mark at around frame 30.
        m_Host.RunFrames(20);
        Assert.False(delay.IsCompleted);
        m_Host.RunUntil(() => delay.IsCompleted, maxFrames: 20, because: "half a second of 60 fps frames");
        Assert.InRange(Time.TimeSinceStart, 0.5, 0.6);
    }

    [Fact]
    public void Run_until_names_the_condition_and_what_was_seen_when_it_fails()
    {
        // Three frames pass before the limit is hit. lastSeen is read on failure, so it reports
        // frame 3 rather than the count at the call.
        var e = Assert.Throws<TimeoutException>(() =>
            m_Host.RunUntil(() => false, maxFrames: 3, because: "never", lastSeen: () => "frame " + m_Host.FrameCount));
        Assert.Contains("'never'", e.Message);
        Assert.Contains("frame 3", e.Message);
    }

    [Fact]
    public void Systems_run_at_their_phase_in_order_and_end_of_frame_callbacks_run_once()
    {
        var order = new List<string>();
        m_Host.AddSystem(new Probe(FramePhase.Update, 10, "u10", order));
        m_Host.AddSystem(new Probe(FramePhase.Update, 5, "u5", order));
        m_Host.AddSystem(new Probe(FramePhase.Input, 0, "in", order));
        m_Host.AddSystem(new Probe(FramePhase.Render, 0, "draw", order));
        // Registered once, so "end" follows the first frame's draw and is absent from the second.
        // The systems are added out of order to show that phase and then Order decide.
        m_Host.AtEndOfFrame(() => order.Add("end"));
        m_Host.RunFrames(2);
        Assert.Equal(["in", "u5", "u10", "draw", "end", "in", "u5", "u10", "draw"], order);
    }

    [Fact]
    public void A_warm_frame_of_a_thousand_empty_updates_allocates_nothing()
    {
        for (int i = 0; i < 1000; i++)
        {
            new SceneObject("b" + i).AttachComponent<EmptyUpdate>();
        }
        // Warm-up frames take the one-time allocations, such as first callbacks and growing
        // buffers, out of the measurement.
        m_Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Host.RunFrames(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Guards against an empty success: zero bytes would mean little if the thousand behaviours
        // were not being updated.
        Assert.Equal(1000, m_Host.World.UpdatingBehaviourCount);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Disposing_the_host_gives_the_thread_its_context_back()
    {
        // The class's Dispose disposes this host again after the test, so a second call has to be
        // harmless.
        m_Host.Dispose();
        Assert.NotSame(MainLoopSynchronizationContext.Instance, SynchronizationContext.Current);
        // The loop must have no owning thread left, so that the new host below can claim this one.
        Assert.Null(MainLoop.Thread);
        using HeadlessHost again = HeadlessHost.CreateForTests();
        Assert.Same(MainLoopSynchronizationContext.Instance, SynchronizationContext.Current);
    }

    [Fact]
    public void Quit_stops_run()
    {
        var go = new SceneObject("q");
        go.AttachComponent<QuitOnUpdate>();
        // Quit is called during the first frame, which still finishes and is counted, so Run
        // returns 1.
        int frames = m_Host.Run();
        Assert.Equal(1, frames);
    }

    private sealed class Probe(FramePhase phase, int order, string name, List<string> log) : IFrameSystem
    {
        public FramePhase Phase => phase;

        public int Order => order;

        public void RunFrame(EngineHost host) => log.Add(name);
    }

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void OnFrame()
        {
        }
    }

    private sealed class QuitOnUpdate : Behaviour
    {
        protected override void OnFrame() => Application.Quit();
    }
}
