namespace Framework.Event;

/// <summary>
/// Base for event arguments whose id comes from their own type: <c>class SplashStartEventArgs : GameEventArgs&lt;SplashStartEventArgs&gt;</c>
/// gets <c>SplashStartEventArgs.EventId</c>, fixed once per process and distinct from every other type's (see <see cref="EventIds"/>).
/// </summary>
/// <typeparam name="TSelf">The deriving type itself.</typeparam>
public abstract class GameEventArgs<TSelf> : GameEventArgs
    where TSelf : GameEventArgs<TSelf>
{
    /// <summary>The process-wide id of <typeparamref name="TSelf"/>.</summary>
    public static readonly int EventId = EventIds.Of(typeof(TSelf));

    /// <inheritdoc />
    public override int Id => EventId;
}
