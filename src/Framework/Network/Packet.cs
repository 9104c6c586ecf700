using Framework.Event;

namespace Framework.Network;

/// <summary>
/// A packet a network channel sends or receives: a pooled event argument whose <see cref="GameEventArgs.Id"/> is the
/// packet id its handlers are registered under. A received packet goes back to the <see cref="ReferencePool"/> once its
/// handlers have run; a packet handed to <see cref="INetworkChannel.Send"/> belongs to the channel from then on.
/// </summary>
public abstract class Packet : GameEventArgs
{
}
