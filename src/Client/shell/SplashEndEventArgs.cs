using Framework;
using Framework.Event;

namespace Client.Shell;

/// <summary>
/// Queued on the event pool when the splash ends (when <see cref="SplashComponent"/>'s end-event switch is on). No
/// payload; subscribe under <c>SplashEndEventArgs.EventId</c>.
/// </summary>
public sealed class SplashEndEventArgs : GameEventArgs<SplashEndEventArgs>
{
    /// <summary>An instance from the reference pool (recycled or new).</summary>
    public static SplashEndEventArgs Create() => ReferencePool.Acquire<SplashEndEventArgs>();

    /// <inheritdoc />
    public override void Clear()
    {
    }
}
