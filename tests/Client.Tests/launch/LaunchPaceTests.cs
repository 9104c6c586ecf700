using System.Diagnostics;
using Client.Launch;
using Engine;
using Framework;
using Framework.Event;
using Xunit;

namespace Client.Tests.Launch;

public sealed class LaunchPaceTests : IDisposable
{
    private readonly bool m_PreviousIsEditor = Application.InEditor;

    public LaunchPaceTests()
    {
        FrameworkEntry.Shutdown();
        // No module warm-ups: only the pace is under test.
        Application.InEditor = true;
    }

    public void Dispose()
    {
        FrameworkEntry.Shutdown();
        Application.InEditor = m_PreviousIsEditor;
    }

    [Fact]
    public void Before_the_entry_the_first_frame_and_one_that_queues_module_callbacks_are_followed_at_once_and_another_keeps_the_pace()
    {
        // One frame a second: three frames take three seconds when every wait is kept.
        Assert.True(RunLaunchFrames(3, queueCallbacks: true) < TimeSpan.FromSeconds(1.5));
        // The first frame is followed at once, the second waits for the pace.
        TimeSpan quiet = RunLaunchFrames(2, queueCallbacks: false);
        Assert.True(quiet > TimeSpan.FromSeconds(0.5) && quiet < TimeSpan.FromSeconds(1.5), $"two quiet frames took {quiet.TotalMilliseconds:0} ms");
    }

    private static TimeSpan RunLaunchFrames(int frames, bool queueCallbacks)
    {
        Stopwatch watch = Stopwatch.StartNew();
        using (HeadlessHost host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 1, FrameLimit = frames }))
        {
            _ = new SceneObject("Loader", typeof(HotUpdateComponent));
            if (queueCallbacks)
            {
                host.AddSystem(new CallbackQueuer());
            }
            Assert.Equal(frames, host.Run());
        }
        return watch.Elapsed;
    }

    /// <summary>Leaves an after-dispatch callback for the next module update on every frame, as a finishing load does.</summary>
    private sealed class CallbackQueuer : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Update;

        public int Order => 0;

        public void RunFrame(EngineHost host) => FrameworkEntry.GetModule<IEventManager>().RunAfterDispatch(static () => { });
    }
}
