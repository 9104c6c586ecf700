using Framework;
using Framework.Event;

namespace Client.Shell;

/// <summary>
/// Queued on the event pool when the splash starts (when <see cref="SplashComponent"/>'s start-event switch is on).
/// No payload; subscribe under <c>SplashStartEventArgs.EventId</c>.
/// </summary>
public sealed class SplashStartEventArgs : GameEventArgs<SplashStartEventArgs>
{
    /// <summary>An instance from the reference pool (recycled or new).</summary>
    public static SplashStartEventArgs Create() => ReferencePool.Acquire<SplashStartEventArgs>();

    /// <inheritdoc />
    public override void Clear()
    {
    }
}
