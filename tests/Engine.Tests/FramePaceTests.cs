using System.Diagnostics;
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class FramePaceTests
{
    [Fact]
    public void A_frame_that_wakes_the_loop_is_followed_at_once_and_one_that_does_not_keeps_the_pace()
    {
        // One frame a second: three frames take three seconds when every wait is kept.
        Stopwatch watch = Stopwatch.StartNew();
        using (HeadlessHost host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 1, FrameLimit = 3 }))
        {
            host.AddSystem(new WakingSystem());
            Assert.Equal(3, host.Run());
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5), $"three woken frames took {watch.Elapsed.TotalMilliseconds:0} ms");

        // A frame that does not wake the loop waits for the pace.
        watch.Restart();
        using (HeadlessHost host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 1, FrameLimit = 1 }))
        {
            Assert.Equal(1, host.Run());
        }
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.5), $"an unwoken frame took {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    private sealed class WakingSystem : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Update;

        public int Order => 0;

        public void RunFrame(EngineHost host) => MainLoop.Wake();
    }
}
