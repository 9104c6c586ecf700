using System.Net;
using System.Net.Sockets;
using Engine;

namespace Framework.Network;

/// <summary>
/// A TCP network channel. The frame loop owns its state: connect, send, close, and its update, which in this order
/// 1. takes what the receive side has queued (the connection's outcome, received packets, errors, the peer's close) and
///    hands each packet to its handlers, releasing it afterwards;
/// 2. counts the heartbeat interval and asks the helper for a heartbeat, raising the missed-heartbeat event while
///    earlier ones are unanswered;
/// 3. encodes the queued packets into one send buffer and starts sending it (one send in flight at a time).
/// A connection's receive side runs on the thread pool: it reads exactly the header, has the helper decode it, checks
/// the announced length against <see cref="MaxPacketLength"/> before anything is allocated for it, reads exactly the
/// packet and has the helper decode it, and queues the result under the channel's lock. While a connection exists its
/// receive side counts as pending main-loop work, so a host waiting for a condition sleeps until it posts.
/// </summary>
internal sealed partial class NetworkChannel : INetworkChannel
{
    /// <summary>Seconds between heartbeats unless set otherwise.</summary>
    public const float DefaultHeartBeatInterval = 30f;

    /// <summary>Largest received packet unless set otherwise: the size of the socket buffers the helpers ask for.</summary>
    public const int DefaultMaxPacketLength = 65536;

    /// <summary>
    /// Received packets that may wait for the frame loop. Beyond this the receive side waits for room, so a flooding
    /// peer is slowed down by TCP instead of filling memory.
    /// </summary>
    internal const int ReceiveQueueLimit = 1024;

    private const int SendBufferCapacity = 8192;

    // What one socket read of the receive side takes at most for small packets.
    private const int ReadBufferSize = 16384;

    private readonly NetworkManager m_Manager;
    private readonly Dictionary<int, IPacketHandler[]> m_Handlers = [];
    private readonly Queue<Packet?> m_SendQueue = new();
    private readonly Lock m_Lock = new();
    private readonly Queue<Notice> m_Notices = new();
    private int m_QueuedPacketCount;
    private MemoryStream m_SendBuffer = new(SendBufferCapacity);
    private MemoryStream m_SendingBuffer = new(SendBufferCapacity);
    private volatile bool m_Sending;
    private Connection? m_Connection;
    private bool m_Connected;
    private float m_HeartBeatInterval = DefaultHeartBeatInterval;
    private float m_HeartBeatElapseSeconds;
    private int m_MissHeartBeatCount;
    private int m_MaxPacketLength = DefaultMaxPacketLength;

    public NetworkChannel(string name, INetworkChannelHelper networkChannelHelper, NetworkManager manager)
    {
        Name = name;
        NetworkChannelHelper = networkChannelHelper;
        m_Manager = manager;
    }

    private enum NoticeKind : byte
    {
        Connected,
        ConnectFailed,
        Packet,
        Error,
        CustomError,
        RemoteClosed,
    }

    /// <inheritdoc />
    public string Name { get; }

    /// <inheritdoc />
    public INetworkChannelHelper NetworkChannelHelper { get; }

    /// <inheritdoc />
    public Socket? Socket => m_Connection?.Socket;

    /// <inheritdoc />
    public bool Connected => m_Connected;

    /// <inheritdoc />
    public int SendPacketCount => m_SendQueue.Count;

    /// <inheritdoc />
    public int ReceivePacketCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_QueuedPacketCount;
            }
        }
    }

    /// <inheritdoc />
    public int MissHeartBeatCount => Volatile.Read(ref m_MissHeartBeatCount);

    /// <inheritdoc />
    public float HeartBeatInterval
    {
        get => m_HeartBeatInterval;
        set => m_HeartBeatInterval = CheckHeartBeatInterval(value);
    }

    /// <inheritdoc />
    public int MaxPacketLength
    {
        get => Volatile.Read(ref m_MaxPacketLength);
        set => Volatile.Write(ref m_MaxPacketLength, CheckMaxPacketLength(value));
    }

    internal static float CheckHeartBeatInterval(float value)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new FrameworkException($"Heart beat interval {value} is invalid: it must be 0 (none) or more seconds.");
        }
        return value;
    }

    internal static int CheckMaxPacketLength(int value)
    {
        if (value < 1)
        {
            throw new FrameworkException($"Max packet length {value} is invalid: it must be at least 1 byte.");
        }
        return value;
    }

    /// <inheritdoc />
    public void RegisterHandler(IPacketHandler handler)
    {
        if (handler is null)
        {
            throw new FrameworkException($"Packet handler of network channel '{Name}' is invalid: null.");
        }
        IPacketHandler[] handlers = m_Handlers.GetValueOrDefault(handler.Id) ?? [];
        if (Array.IndexOf(handlers, handler) >= 0)
        {
            throw new FrameworkException($"Packet handler '{handler.GetType().Name}' is already registered on network channel '{Name}'.");
        }
        // Copy on write: a dispatch in progress keeps the array it started with.
        m_Handlers[handler.Id] = [.. handlers, handler];
    }

    /// <inheritdoc />
    public void Connect(IPAddress ipAddress, int port, object? userData = null)
    {
        MainLoop.AssertLoopThread("A network channel was used off the frame loop.");
        if (ipAddress is null)
        {
            throw new FrameworkException($"Network channel '{Name}' can not connect: the address is null.");
        }
        if (port <= IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
        {
            throw new FrameworkException($"Network channel '{Name}' can not connect: port {port} is out of range.");
        }
        Close();

        Socket socket;
        try
        {
            socket = new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (SocketException e)
        {
            RaiseError(NetworkErrorCode.SocketError, e.SocketErrorCode, e.Message);
            return;
        }
        var connection = new Connection(socket, this);
        m_Connection = connection;
        try
        {
            NetworkChannelHelper.PrepareForConnecting();
        }
        catch (Exception e)
        {
            Discard(connection);
            RaiseError(NetworkErrorCode.SocketError, (e as SocketException)?.SocketErrorCode ?? SocketError.Success,
                $"Preparing the socket failed: {e.Message}");
            return;
        }
        var endPoint = new IPEndPoint(ipAddress, port);
        connection.BeginWork();
        // On the thread pool, so no continuation of the connection ever runs on (or waits for) the frame loop.
        _ = Task.Run(() => RunConnectionAsync(connection, endPoint, userData));
    }

    /// <inheritdoc />
    public void Send(Packet? packet)
    {
        MainLoop.AssertLoopThread("A network channel was used off the frame loop.");
        if (m_Connection is null)
        {
            if (packet is not null)
            {
                ReleasePacket(packet);
            }
            RaiseError(NetworkErrorCode.StateError, SocketError.Success, "The channel is not connected; the packet is dropped.");
            return;
        }
        m_SendQueue.Enqueue(packet);
    }

    /// <inheritdoc />
    public void Close()
    {
        MainLoop.AssertLoopThread("A network channel was used off the frame loop.");
        Connection? connection = m_Connection;
        if (connection is null)
        {
            return;
        }
        Discard(connection);
        while (m_SendQueue.TryDequeue(out Packet? packet))
        {
            if (packet is not null)
            {
                ReleasePacket(packet);
            }
        }
        m_SendBuffer.SetLength(0);
        m_Manager.RaiseClosed(this);
    }

    /// <summary>The channel's per-frame work; see the class summary for its order.</summary>
    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        TakeNotices();
        Connection? connection = m_Connection;
        if (connection is null || !m_Connected)
        {
            return;
        }
        HeartBeat(realElapseSeconds);
        if (m_Connection == connection)
        {
            SendQueued(connection);
        }
    }

    private void TakeNotices()
    {
        int count;
        lock (m_Lock)
        {
            count = m_Notices.Count;
        }
        // Only what was queued before this update: a peer that keeps sending cannot hold the frame here.
        while (count-- > 0)
        {
            Notice notice;
            lock (m_Lock)
            {
                if (!m_Notices.TryDequeue(out notice))
                {
                    break;
                }
                if (notice.Kind == NoticeKind.Packet)
                {
                    m_QueuedPacketCount--;
                }
            }
            switch (notice.Kind)
            {
                case NoticeKind.Connected:
                    m_Connected = true;
                    m_HeartBeatElapseSeconds = 0f;
                    Interlocked.Exchange(ref m_MissHeartBeatCount, 0);
                    m_Manager.RaiseConnected(this, notice.Data);
                    break;
                case NoticeKind.ConnectFailed:
                    // The connection never opened, so there is nothing to report closed: only the error.
                    Discard(notice.Connection);
                    RaiseError(notice.ErrorCode, notice.SocketError, notice.Message);
                    break;
                case NoticeKind.Packet:
                    Dispatch(notice.Packet!);
                    break;
                case NoticeKind.Error:
                    RaiseError(notice.ErrorCode, notice.SocketError, notice.Message);
                    break;
                case NoticeKind.CustomError:
                    m_Manager.RaiseCustomError(this, notice.Data);
                    break;
                case NoticeKind.RemoteClosed:
                    Close();
                    break;
            }
        }
        Connection? connection = m_Connection;
        if (connection is not null)
        {
            lock (m_Lock)
            {
                if (!connection.WaitingForRoom || m_QueuedPacketCount >= ReceiveQueueLimit)
                {
                    return;
                }
                connection.WaitingForRoom = false;
            }
            connection.Room.Release();
        }
    }

    private void Dispatch(Packet packet)
    {
        try
        {
            if (!m_Handlers.TryGetValue(packet.Id, out IPacketHandler[]? handlers))
            {
                Log.Warning("Network channel '{0}' has no handler for packet '{1}'.", Name, packet.Id);
                return;
            }
            for (int i = 0; i < handlers.Length; i++)
            {
                try
                {
                    handlers[i].Handle(this, packet);
                }
                catch (Exception e)
                {
                    Log.Error("Network channel '{0}' handler '{1}' failed on packet '{2}': {3}", Name, handlers[i].GetType().Name, packet.Id, e);
                }
            }
        }
        finally
        {
            ReleasePacket(packet);
        }
    }

    private void HeartBeat(float realElapseSeconds)
    {
        if (m_HeartBeatInterval <= 0f)
        {
            return;
        }
        m_HeartBeatElapseSeconds += realElapseSeconds;
        if (m_HeartBeatElapseSeconds < m_HeartBeatInterval)
        {
            return;
        }
        m_HeartBeatElapseSeconds = 0f;
        int missed = Interlocked.Increment(ref m_MissHeartBeatCount) - 1;
        bool sent;
        try
        {
            sent = NetworkChannelHelper.SendHeartBeat();
        }
        catch (Exception e)
        {
            Log.Error("Network channel '{0}' could not send a heart beat: {1}", Name, e);
            sent = false;
        }
        if (!sent)
        {
            // Not sent, so not missed; unless a packet arrived meanwhile and reset the count.
            Interlocked.CompareExchange(ref m_MissHeartBeatCount, missed, missed + 1);
            return;
        }
        if (missed > 0)
        {
            m_Manager.RaiseMissHeartBeat(this, missed);
        }
    }

    private void SendQueued(Connection connection)
    {
        MemoryStream buffer = m_SendBuffer;
        buffer.Position = buffer.Length;
        while (m_SendQueue.TryDequeue(out Packet? packet))
        {
            long length = buffer.Length;
            string? failure;
            try
            {
                failure = NetworkChannelHelper.Serialize(packet, buffer) ? null : "The helper refused the packet.";
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            if (failure is null)
            {
                continue;
            }
            // Whatever the helper wrote of the refused packet must not go out as a broken frame.
            buffer.SetLength(length);
            if (packet is not null)
            {
                ReleasePacket(packet);
            }
            RaiseError(NetworkErrorCode.SerializeError, SocketError.Success, failure);
            break;
        }
        if (m_Connection == connection && !m_Sending && m_SendBuffer.Length > 0)
        {
            StartSend(connection);
        }
    }

    private void StartSend(Connection connection)
    {
        (m_SendBuffer, m_SendingBuffer) = (m_SendingBuffer, m_SendBuffer);
        m_SendBuffer.SetLength(0);
        m_Sending = true;
        connection.SendArgs.SetBuffer(m_SendingBuffer.GetBuffer(), 0, (int)m_SendingBuffer.Length);
        ContinueSend(connection);
    }

    // Runs on the frame loop for the first part of a send and on a completion thread for the rest.
    private void ContinueSend(Connection connection)
    {
        SocketAsyncEventArgs args = connection.SendArgs;
        while (true)
        {
            bool pending;
            try
            {
                pending = connection.Socket.SendAsync(args);
            }
            catch (Exception e)
            {
                m_Sending = false;
                PostError(connection, NetworkErrorCode.SendError, e);
                return;
            }
            if (pending || !SendStepDone(connection, args))
            {
                return;
            }
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
    {
        var connection = (Connection)args.UserToken!;
        if (SendStepDone(connection, args))
        {
            ContinueSend(connection);
        }
    }

    // True when part of the buffer is still to be sent; the args then point at the rest.
    private bool SendStepDone(Connection connection, SocketAsyncEventArgs args)
    {
        if (args.SocketError != System.Net.Sockets.SocketError.Success || args.BytesTransferred <= 0)
        {
            m_Sending = false;
            Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.SendError, args.SocketError,
                $"Sending failed: {args.SocketError}."));
            return false;
        }
        int remaining = args.Count - args.BytesTransferred;
        if (remaining <= 0)
        {
            m_Sending = false;
            return false;
        }
        args.SetBuffer(args.Offset + args.BytesTransferred, remaining);
        return true;
    }

    // Queues a notice unless its connection has closed; false when dropped.
    private bool Post(in Notice notice)
    {
        lock (m_Lock)
        {
            if (notice.Connection.Closed)
            {
                return false;
            }
            bool wake = m_Notices.Count == 0;
            m_Notices.Enqueue(notice);
            if (wake)
            {
                MainLoop.Wake();
            }
            return true;
        }
    }

    private void PostError(Connection connection, NetworkErrorCode errorCode, Exception e) =>
        Post(new Notice(connection, NoticeKind.Error, errorCode, SocketErrorOf(e), e.Message));

    private static SocketError SocketErrorOf(Exception e) =>
        e is SocketException socketException ? socketException.SocketErrorCode : System.Net.Sockets.SocketError.Success;

    // Ends a connection without an event: marks it closed (its receive side stops posting), drops what it queued and
    // disposes its socket, which aborts a read or connect in flight.
    private void Discard(Connection connection)
    {
        if (m_Connection == connection)
        {
            m_Connection = null;
            m_Connected = false;
            m_HeartBeatElapseSeconds = 0f;
            Interlocked.Exchange(ref m_MissHeartBeatCount, 0);
        }
        lock (m_Lock)
        {
            connection.Closed = true;
            connection.WaitingForRoom = false;
            while (m_Notices.TryDequeue(out Notice notice))
            {
                if (notice.Packet is not null)
                {
                    ReleasePacket(notice.Packet);
                }
            }
            m_QueuedPacketCount = 0;
        }
        // A receive side waiting for room wakes, sees the close and releases its packet.
        connection.Room.Release();
        // Ended here rather than when the receive side has wound down, so a host disposed right after the close (and
        // the next host) never sees this connection's work end late.
        connection.EndWork();
        try
        {
            connection.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected yet, or already reset by the peer: nothing to shut down.
        }
        connection.Socket.Dispose();
    }

    private void RaiseError(NetworkErrorCode errorCode, SocketError socketError, string? message) =>
        m_Manager.RaiseError(this, errorCode, socketError, message ?? string.Empty);

    private void ReleasePacket(Packet packet)
    {
        try
        {
            ReferencePool.Release(packet);
        }
        catch (Exception e)
        {
            Log.Error("Network channel '{0}' could not release packet '{1}': {2}", Name, packet.GetType().Name, e.Message);
        }
    }

    private void ReleaseHeader(IPacketHeader header)
    {
        if (header is not IReference reference)
        {
            return;
        }
        try
        {
            ReferencePool.Release(reference);
        }
        catch (Exception e)
        {
            Log.Error("Network channel '{0}' could not release packet header '{1}': {2}", Name, header.GetType().Name, e.Message);
        }
    }
}
