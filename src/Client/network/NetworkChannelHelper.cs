using System.Buffers.Binary;
using System.Net.Sockets;
using System.Reflection;
using Client.Shell;
using Framework;
using Framework.Event;
using Framework.Network;
using ProtoBuf;
using ProtoBuf.Meta;

namespace Client.Network;

/// <summary>
/// The channel helper for this client's packets. It registers the server-to-client packet types and the packet handlers
/// of the launcher's own module, frames outgoing packets as header, 4-byte little-endian body length and Protocol
/// Buffers body, decodes incoming headers and packets (on the channel's receive thread), sets the socket buffers, sends
/// heartbeats, and watches its channel's events on <see cref="GF.Event"/>: it logs them, and closes the channel on an
/// error or when two heartbeats in a row have gone unanswered. The game logic creates one per channel.
/// </summary>
public class NetworkChannelHelper : INetworkChannelHelper
{
    private const int SocketBufferSize = 65536;
    private const int CachedStreamCapacity = 8192;
    private const int BodyLengthSize = 4;

    // Written only while initialising, before any connection; afterwards read by the receive thread without a lock.
    private readonly Dictionary<int, Type> m_ServerToClientPacketTypes = [];
    private readonly MemoryStream m_CachedStream = new(CachedStreamCapacity);

    // The client's header always goes out unfilled (id 0, length 0), as a fresh one from the pool reads, so one
    // instance that is never changed serves every packet; a pool round trip per packet would buy nothing.
    private readonly CSPacketHeader m_UnfilledPacketHeader = new();
    private INetworkChannel? m_NetworkChannel;
    private EventComponent? m_SubscribedEvents;

    /// <summary>Bytes of the header before every received packet: 4.</summary>
    public virtual int PacketHeaderLength => PacketHeaderCodec.Length;

    /// <summary>
    /// Binds the helper to <paramref name="networkChannel"/>, registers the launcher module's server-to-client packet
    /// types by id and its packet handlers with the channel, and subscribes to the channel events.
    /// </summary>
    /// <exception cref="FrameworkException">The event component is not bound in <see cref="GF.Event"/>.</exception>
    public virtual void Initialize(INetworkChannel networkChannel) => Initialize(networkChannel, LauncherModuleTypes());

    /// <summary>As <see cref="Initialize(INetworkChannel)"/>, scanning <paramref name="types"/> in place of the launcher's module.</summary>
    internal void Initialize(INetworkChannel networkChannel, IEnumerable<Type> types)
    {
        EventComponent events = GF.Event
            ?? throw new FrameworkException("Network channel helper needs the event component, but GF.Event is not bound.");
        m_NetworkChannel = networkChannel;
        foreach (Type type in types)
        {
            if (!type.IsClass || type.IsAbstract)
            {
                continue;
            }
            if (type.BaseType == typeof(SCPacketBase))
            {
                var packet = (SCPacketBase)Activator.CreateInstance(type)!;
                int id = packet.Id;
                if (m_ServerToClientPacketTypes.TryGetValue(id, out Type? registered))
                {
                    Log.Warning("Already exist packet type '{0}', check '{1}' or '{2}'?.", id, registered.Name, type.Name);
                    continue;
                }
                m_ServerToClientPacketTypes.Add(id, type);
                // Builds the type's serializer now, on the frame loop, before the receive thread first decodes one.
                RuntimeTypeModel.Default.Serialize(Stream.Null, packet);
            }
            else if (type.BaseType == typeof(PacketHandlerBase))
            {
                networkChannel.RegisterHandler((IPacketHandler)Activator.CreateInstance(type)!);
            }
        }

        events.Subscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
        events.Subscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
        events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
        events.Subscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
        events.Subscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
        m_SubscribedEvents = events;
    }

    /// <summary>Unsubscribes from the channel events (only what was subscribed) and forgets the channel; the packet types stay.</summary>
    public virtual void Shutdown()
    {
        EventComponent? events = m_SubscribedEvents;
        m_SubscribedEvents = null;
        if (events is not null)
        {
            events.Unsubscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
            events.Unsubscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
            events.Unsubscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
            events.Unsubscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
            events.Unsubscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
        }
        m_NetworkChannel = null;
    }

    /// <summary>Sets the new socket's receive, then send, buffer to 65536 bytes.</summary>
    public virtual void PrepareForConnecting()
    {
        Socket? socket = m_NetworkChannel?.Socket;
        if (socket is null)
        {
            return;
        }
        socket.ReceiveBufferSize = SocketBufferSize;
        socket.SendBufferSize = SocketBufferSize;
    }

    /// <summary>Queues a <see cref="CSHeartBeat"/> on the channel.</summary>
    public virtual bool SendHeartBeat()
    {
        m_NetworkChannel?.Send(ReferencePool.Acquire<CSHeartBeat>());
        return true;
    }

    /// <summary>
    /// Appends the header (an unfilled <see cref="CSPacketHeader"/>), the body length and the body of a
    /// client-to-server packet to <paramref name="destination"/>, exactly those bytes, and releases the packet. A packet
    /// of another kind is refused and stays the caller's.
    /// </summary>
    public virtual bool Serialize(Packet? packet, Stream destination)
    {
        if (packet is not PacketBase packetImpl)
        {
            Log.Warning("Packet is invalid.");
            return false;
        }
        if (packetImpl.PacketType != PacketType.ClientToServer)
        {
            Log.Warning("Send packet invalid.");
            return false;
        }

        // Only this packet's bytes go out: the buffer keeps its grown capacity, never its earlier contents.
        m_CachedStream.Position = 0;
        m_CachedStream.SetLength(0);
        PacketHeaderCodec.Write(m_CachedStream, m_UnfilledPacketHeader);
        RuntimeTypeModel.Default.SerializeWithLengthPrefix(m_CachedStream, packetImpl, packetImpl.GetType(), PrefixStyle.Fixed32, 0);
        destination.Write(m_CachedStream.GetBuffer(), 0, (int)m_CachedStream.Length);
        ReferencePool.Release(packetImpl);
        return true;
    }

    /// <summary>Decodes the 4 header bytes of <paramref name="source"/> into a pooled <see cref="SCPacketHeader"/>.</summary>
    public virtual IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        SCPacketHeader packetHeader = ReferencePool.Acquire<SCPacketHeader>();
        try
        {
            PacketHeaderCodec.Read(source, packetHeader);
        }
        catch
        {
            ReferencePool.Release(packetHeader);
            throw;
        }
        return packetHeader;
    }

    /// <summary>
    /// Decodes the packet registered for the header's id from <paramref name="source"/> (body length, then body) and
    /// releases the header; null, with a warning, for a header of another kind, an invalid header or an unregistered id.
    /// </summary>
    /// <exception cref="InvalidDataException">The body length does not fit the packet's bytes.</exception>
    public virtual Packet? DeserializePacket(IPacketHeader? packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        if (packetHeader is not SCPacketHeader scPacketHeader)
        {
            Log.Warning("Packet header is invalid.");
            return null;
        }

        Packet? packet = null;
        try
        {
            if (scPacketHeader.IsValid)
            {
                Type? packetType = GetServerToClientPacketType(scPacketHeader.Id);
                if (packetType is not null)
                {
                    var packetImpl = (PacketBase)ReferencePool.Acquire(packetType);
                    try
                    {
                        DecodeBody(source, packetImpl, packetType);
                    }
                    catch
                    {
                        ReferencePool.Release(packetImpl);
                        throw;
                    }
                    packet = packetImpl;
                }
                else
                {
                    Log.Warning("Can not deserialize packet for packet id '{0}'.", scPacketHeader.Id);
                }
            }
            else
            {
                Log.Warning("Packet header is invalid.");
            }
        }
        finally
        {
            ReferencePool.Release(scPacketHeader);
        }
        return packet;
    }

    private Type? GetServerToClientPacketType(int id) => m_ServerToClientPacketTypes.GetValueOrDefault(id);

    // The body length comes from the peer: it is checked against the bytes actually there, so nothing is sized by it.
    private static void DecodeBody(Stream source, PacketBase packet, Type packetType)
    {
        if (!source.CanSeek)
        {
            RuntimeTypeModel.Default.DeserializeWithLengthPrefix(source, packet, packetType, PrefixStyle.Fixed32, 0);
            return;
        }
        long available = source.Length - source.Position;
        if (available == 0)
        {
            // An empty packet: the message keeps its defaults.
            return;
        }
        if (available < BodyLengthSize)
        {
            throw new InvalidDataException($"A packet of {available} bytes is too short for its {BodyLengthSize}-byte body length.");
        }
        Span<byte> prefix = stackalloc byte[BodyLengthSize];
        source.ReadExactly(prefix);
        uint bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(prefix);
        if (bodyLength > available - BodyLengthSize)
        {
            throw new InvalidDataException(
                $"Packet body length {bodyLength} is longer than the {available - BodyLengthSize} bytes that follow it.");
        }
        // The prefix is read: decode exactly the body that follows it.
        RuntimeTypeModel.Default.Deserialize(packetType, source, packet, null, bodyLength);
    }

    private static IEnumerable<Type> LauncherModuleTypes()
    {
        Assembly module = typeof(NetworkChannelHelper).Assembly;
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            Log.Warning("Some types of '{0}' could not be loaded for the packet scan: {1}", module.GetName().Name, e.Message);
            return e.Types.Where(type => type is not null)!;
        }
    }

    private bool IsMine(INetworkChannel networkChannel) => m_NetworkChannel is not null && networkChannel == m_NetworkChannel;

    private void OnNetworkConnected(object? sender, GameEventArgs e)
    {
        var ne = (NetworkConnectedEventArgs)e;
        if (!IsMine(ne.NetworkChannel))
        {
            return;
        }
        Log.Info("Network channel '{0}' connected, local address '{1}', remote address '{2}'.",
            ne.NetworkChannel.Name, EndPointText(ne.NetworkChannel, local: true), EndPointText(ne.NetworkChannel, local: false));
    }

    private void OnNetworkClosed(object? sender, GameEventArgs e)
    {
        var ne = (NetworkClosedEventArgs)e;
        if (!IsMine(ne.NetworkChannel))
        {
            return;
        }
        Log.Info("Network channel '{0}' closed.", ne.NetworkChannel.Name);
    }

    private void OnNetworkMissHeartBeat(object? sender, GameEventArgs e)
    {
        var ne = (NetworkMissHeartBeatEventArgs)e;
        if (!IsMine(ne.NetworkChannel))
        {
            return;
        }
        Log.Info("Network channel '{0}' miss heart beat '{1}' times.", ne.NetworkChannel.Name, ne.MissCount);
        if (ne.MissCount < 2)
        {
            return;
        }
        ne.NetworkChannel.Close();
    }

    private void OnNetworkError(object? sender, GameEventArgs e)
    {
        var ne = (NetworkErrorEventArgs)e;
        if (!IsMine(ne.NetworkChannel))
        {
            return;
        }
        Log.Info("Network channel '{0}' error, error code is '{1}', error message is '{2}'.",
            ne.NetworkChannel.Name, ne.ErrorCode.ToString(), ne.ErrorMessage);
        ne.NetworkChannel.Close();
    }

    // A custom error is the game logic's to read; the helper does nothing with it.
    private void OnNetworkCustomError(object? sender, GameEventArgs e)
    {
    }

    // The event is dispatched a moment after the connect: the channel may have closed since, and a closed socket has no
    // end points to show.
    private static string EndPointText(INetworkChannel networkChannel, bool local)
    {
        Socket? socket = networkChannel.Socket;
        if (!networkChannel.Connected || socket is null)
        {
            return string.Empty;
        }
        try
        {
            return (local ? socket.LocalEndPoint : socket.RemoteEndPoint)?.ToString() ?? string.Empty;
        }
        catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
        {
            return string.Empty;
        }
    }
}
