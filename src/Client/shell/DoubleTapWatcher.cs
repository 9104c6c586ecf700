using Engine;
using Engine.Reactive;
using R3;

namespace Client.Shell;

/// <summary>
/// Watches the primary pointer for double taps, on the engine's frame loop: the frames in which the button went down
/// form a stream; the same stream quieted for 250 ms (it emits once a press has been followed by 250 ms without
/// another) closes each run of presses into a list; a list of two or more presses is a double tap. A single tap does
/// nothing. Time is the host's clock, unaffected by the game's time scale.
/// </summary>
internal static class DoubleTapWatcher
{
    /// <summary>Longest gap between two presses of one run.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(250);

    /// <summary>Starts watching; <paramref name="onDoubleTap"/> runs about 250 ms after the last press of each run of two or more. Dispose to stop.</summary>
    public static IDisposable Watch(Action onDoubleTap)
    {
        ArgumentNullException.ThrowIfNull(onDoubleTap);
        FrameProvider frames = ReactiveSetup.FrameProvider ?? ObservableSystem.DefaultFrameProvider;
        TimeProvider time = ReactiveSetup.TimeProvider ?? ObservableSystem.DefaultTimeProvider;
        Observable<Unit> presses = Observable.EveryUpdate(frames).Where(static _ => Input.PointerWentDown()).Share();
        Observable<Unit> quiet = presses.Debounce(QuietTime, time);
        return presses.Chunk(quiet)
            .Where(static burst => burst.Length > 1)
            .Subscribe(onDoubleTap, static (_, callback) => callback());
    }
}
