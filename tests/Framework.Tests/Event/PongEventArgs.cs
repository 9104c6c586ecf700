using Framework.Event;

namespace Framework.Tests.Event;

/// <summary>A second test event type, for id and routing checks.</summary>
public sealed class PongEventArgs : GameEventArgs<PongEventArgs>
{
    public override void Clear()
    {
    }
}
