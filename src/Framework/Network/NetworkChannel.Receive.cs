/*
 * Connects a socket and cuts its byte stream into packets, reporting to the frame loop through the
 * notice queue that m_Lock guards. RunConnectionAsync carries one connection from connect to end;
 * it awaits ReceiveAsync, which reads a header and then its packet through ReadAsync and passes
 * the decoded packet to QueuePacketAsync. The read buffer and both streams belong to the
 * connection and are used by this one sequential flow, so they need no lock. When the queue is
 * full, the flow stops reading until TakeNotices or Discard releases Room.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Network;

// The receive side of a connection, on the thread pool: connect, then read header and packet after packet.
internal sealed partial class NetworkChannel
{
    private async Task RunConnectionAsync(Connection connection, IPEndPoint endPoint, object? userData)
    {
        bool connected = false;
        try
        {
            await connection.Socket.ConnectAsync(endPoint).ConfigureAwait(false);
            connected = true;
            // Posted before the first read, so the frame loop sees the connected notice ahead of
            // any packet. False means the channel closed during the connect, and nothing is read.
            if (Post(new Notice(connection, NoticeKind.Connected, data: userData)))
            {
                await ReceiveAsync(connection).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (!connection.Closed)
        {
            // The flag picks the notice kind: ConnectFailed makes the frame loop discard the
            // connection without a closed event, while a receive error only raises the error
            // event.
            if (connected)
            {
                PostError(connection, NetworkErrorCode.ReceiveError, e);
            }
            else
            {
                Post(new Notice(connection, NoticeKind.ConnectFailed, NetworkErrorCode.ConnectError, SocketErrorOf(e), e.Message));
            }
        }
        catch (Exception)
        {
            // Closed meanwhile: the aborted read or connect is the close itself, not an error.
        }
        finally
        {
            // Discard may have ended the work already; the exchange inside EndWork makes the
            // second call do nothing.
            connection.EndWork();
        }
    }

    private async Task ReceiveAsync(Connection connection)
    {
        INetworkChannelHelper helper = NetworkChannelHelper;
        int headerLength = helper.PacketHeaderLength;
        if (headerLength < 1 || headerLength > MaxPacketLength)
        {
            Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.DeserializePacketHeaderError, message:
                $"Packet header length {headerLength} is out of range: 1 to {MaxPacketLength} bytes."));
            return;
        }
        MemoryStream headerStream = connection.HeaderStream;
        // Gives the stream's array room for the header, because ReadAsync writes into that array
        // directly and never moves the stream's position.
        headerStream.SetLength(headerLength);
        MemoryStream packetStream = connection.PacketStream;
        while (true)
        {
            int read = await ReadAsync(connection, headerStream.GetBuffer().AsMemory(0, headerLength)).ConfigureAwait(false);
            // ReadAsync comes up short only at the end of the stream. With an 8-byte header, 0
            // bytes is a close between packets, while 3 bytes is a header cut off and an error.
            if (read == 0)
            {
                Post(new Notice(connection, NoticeKind.RemoteClosed));
                return;
            }
            if (read < headerLength)
            {
                Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.ReceiveError, message:
                    $"The peer closed the connection {read} bytes into a {headerLength}-byte packet header."));
                return;
            }

            headerStream.Position = 0;
            IPacketHeader? header;
            object? customErrorData;
            try
            {
                header = helper.DeserializePacketHeader(headerStream, out customErrorData);
            }
            catch (Exception e)
            {
                Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.DeserializePacketHeaderError, message: e.Message));
                return;
            }
            // Custom error data does not end the loop by itself; a header decoded along with it is
            // still used.
            if (customErrorData is not null)
            {
                Post(new Notice(connection, NoticeKind.CustomError, data: customErrorData));
            }
            if (header is null)
            {
                Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.DeserializePacketHeaderError, message:
                    "The helper decoded no packet header."));
                return;
            }

            // Checked before anything is allocated or read for it: a byte stream cannot be resynchronised, so stop.
            int packetLength = header.PacketLength;
            // Read once per packet, since the frame loop may change the limit meanwhile; the
            // check, the growth and the message then agree.
            int maxPacketLength = MaxPacketLength;
            if (packetLength < 0 || packetLength > maxPacketLength)
            {
                // DeserializePacket, which releases the header, is not reached on this path.
                ReleaseHeader(header);
                Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.PacketLengthError, message:
                    $"Packet length {packetLength} is out of range: 0 to {maxPacketLength} bytes."));
                return;
            }
            if (packetStream.Capacity < packetLength)
            {
                // Doubles the capacity but stays within the limit: 100 bytes with a 150-byte
                // packet gives 200; 40000 with 41000 under a 65536 limit gives 65536, not 80000.
                packetStream.Capacity = Math.Min(maxPacketLength, Math.Max(packetLength, packetStream.Capacity * 2));
            }
            packetStream.SetLength(packetLength);
            if (packetLength > 0)
            {
                read = await ReadAsync(connection, packetStream.GetBuffer().AsMemory(0, packetLength)).ConfigureAwait(false);
                if (read < packetLength)
                {
                    ReleaseHeader(header);
                    Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.ReceiveError, message:
                        $"The peer closed the connection {read} bytes into a {packetLength}-byte packet."));
                    return;
                }
            }

            packetStream.Position = 0;
            Packet? packet;
            try
            {
                packet = helper.DeserializePacket(header, packetStream, out customErrorData);
            }
            catch (Exception e)
            {
                Post(new Notice(connection, NoticeKind.Error, NetworkErrorCode.DeserializePacketError, message: e.Message));
                return;
            }
            if (customErrorData is not null)
            {
                Post(new Notice(connection, NoticeKind.CustomError, data: customErrorData));
            }
            // A null packet leaves the heartbeat count alone, and the loop goes on to the next
            // header.
            if (packet is not null)
            {
                // Any packet answers the heartbeats sent so far.
                Interlocked.Exchange(ref m_MissHeartBeatCount, 0);
                if (!await QueuePacketAsync(connection, packet).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
    }

    // Fills the destination, or as much of it as arrives before the peer ends the stream; the number of bytes filled.
    // Small reads come out of the connection's read buffer, so a run of small packets costs one socket read, not two
    // per packet; a destination as large as that buffer is read into directly.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<int> ReadAsync(Connection connection, Memory<byte> destination)
    {
        byte[] buffer = connection.ReadBuffer;
        int total = 0;
        while (total < destination.Length)
        {
            int buffered = connection.ReadEnd - connection.ReadStart;
            if (buffered > 0)
            {
                int count = Math.Min(buffered, destination.Length - total);
                buffer.AsSpan(connection.ReadStart, count).CopyTo(destination.Span[total..]);
                connection.ReadStart += count;
                total += count;
                continue;
            }
            // Reached only with the read buffer empty, so reading past it keeps the bytes in
            // order. The last part below 16384 bytes goes through the buffer, which may also pick
            // up the start of the next header.
            if (destination.Length - total >= buffer.Length)
            {
                int read = await connection.Socket.ReceiveAsync(destination[total..], SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                total += read;
                continue;
            }
            connection.ReadStart = 0;
            connection.ReadEnd = await connection.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            if (connection.ReadEnd == 0)
            {
                break;
            }
        }
        return total;
    }

    /// <summary>
    /// True means the queue owns the packet; false means the connection closed and the packet was
    /// released here.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> QueuePacketAsync(Connection connection, Packet packet)
    {
        while (true)
        {
            lock (m_Lock)
            {
                // Discard sets Closed and drains the queue under this same lock, so no packet can
                // slip in after the drain.
                if (!connection.Closed && m_QueuedPacketCount < ReceiveQueueLimit)
                {
                    bool wake = m_Notices.Count == 0;
                    m_Notices.Enqueue(new Notice(connection, NoticeKind.Packet, packet: packet));
                    m_QueuedPacketCount++;
                    if (wake)
                    {
                        MainLoop.Wake();
                    }
                    return true;
                }
                if (!connection.Closed)
                {
                    // Set in the same lock as the check, so the update that makes room sees it.
                    // Room keeps a release that comes before the wait, so the wake-up is not lost.
                    connection.WaitingForRoom = true;
                }
            }
            if (connection.Closed)
            {
                ReleasePacket(packet);
                return false;
            }
            // Either room or a close ends the wait, so the loop checks both again.
            await connection.Room.WaitAsync().ConfigureAwait(false);
        }
    }
}
