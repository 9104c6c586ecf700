/*
 * Checks that R3 observables follow the engine's frames and game clock instead of the system
 * timer. Creating the host installs the frame and time providers as R3's defaults, so operators
 * called without a provider advance only as the tests run frames.
 */
using Engine.Reactive;
using R3;
using Xunit;

namespace Engine.Tests.Reactive;

public sealed class ReactiveTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_host_installs_its_providers_and_every_update_ticks_once_per_frame()
    {
        Assert.Same(ReactiveSetup.FrameProvider, ObservableSystem.DefaultFrameProvider);
        Assert.Same(ReactiveSetup.TimeProvider, ObservableSystem.DefaultTimeProvider);
        var frames = new List<int>();
        using (Observable.EveryUpdate().Subscribe(_ => frames.Add(Time.FrameNumber)))
        {
            m_Host.RunFrames(3);
        }
        // These two frames come after the subscription is disposed, so they must add nothing to
        // the list, and the provider must hold no leftover item.
        m_Host.RunFrames(2);
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal(0, ReactiveSetup.FrameProvider!.ItemCount);
    }

    [Fact]
    public void A_250_ms_timer_fires_after_15_frame_steps_of_a_sixtieth_of_a_second()
    {
        int fired = 0;
        // Remembered to prove that the timer calls back on the thread running the loop, not on a
        // pool thread.
        int loop = Environment.CurrentManagedThreadId;
        int firedOn = -1;
        using IDisposable sub = Observable.Timer(TimeSpan.FromMilliseconds(250)).Subscribe(_ =>
        {
            fired = Time.FrameNumber;
            firedOn = Environment.CurrentManagedThreadId;
        });
        // The clock stands at 0 in frame 1 and moves 1/60 s per frame after it: 0.25 s is reached in frame 16.
        m_Host.RunFrames(15);
        Assert.Equal(0, fired);
        m_Host.RunFrame();
        Assert.Equal(16, fired);
        Assert.Equal(loop, firedOn);
    }

    /// <summary>
    /// The first press, in frame 1 at time 0, would be due in frame 16. The second, in frame 7 at
    /// 6/60 = 0.1 s, restarts the wait: 0.1 + 0.25 = 0.35 s = 21/60 s, reached in frame 22.
    /// </summary>
    [Fact]
    public void Debounce_emits_once_250_ms_after_the_last_of_a_burst()
    {
        var bursts = new List<int>();
        var presses = new Subject<int>();
        IDisposable sub = presses.Debounce(TimeSpan.FromMilliseconds(250)).Subscribe(v => bursts.Add(Time.FrameNumber));
        m_Host.RunFrame();
        presses.OnNext(1);
        m_Host.RunFrames(6);
        presses.OnNext(2);
        // Ends in frame 21, one step before the value is due.
        m_Host.RunFrames(14);
        Assert.Empty(bursts);
        m_Host.RunFrames(2);
        Assert.Equal([22], bursts);
        m_Host.RunFrames(30);
        Assert.Single(bursts);
        sub.Dispose();
        Assert.Equal(0, ReactiveSetup.TimeProvider!.TimerCount);
    }
}
