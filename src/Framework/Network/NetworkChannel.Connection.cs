using System.Net.Sockets;
using Engine;

namespace Framework.Network;

// What the receive side hands the frame loop, and what one connection owns.
internal sealed partial class NetworkChannel
{
    private readonly struct Notice
    {
        public Notice(Connection connection, NoticeKind kind, NetworkErrorCode errorCode = NetworkErrorCode.Unknown,
            SocketError socketError = System.Net.Sockets.SocketError.Success, string? message = null, object? data = null, Packet? packet = null)
        {
            Connection = connection;
            Kind = kind;
            ErrorCode = errorCode;
            SocketError = socketError;
            Message = message;
            Data = data;
            Packet = packet;
        }

        public Connection Connection { get; }

        public NoticeKind Kind { get; }

        public NetworkErrorCode ErrorCode { get; }

        public SocketError SocketError { get; }

        public string? Message { get; }

        public object? Data { get; }

        public Packet? Packet { get; }
    }

    // One connect's socket and what its receive and send sides reuse; a new connect gets new ones, so a receive side
    // still ending after a close never shares buffers with the next connection.
    private sealed class Connection
    {
        private volatile bool m_Closed;
        private int m_Working;

        public Connection(Socket socket, NetworkChannel channel)
        {
            Socket = socket;
            SendArgs = new SocketAsyncEventArgs { UserToken = this };
            SendArgs.Completed += channel.OnSendCompleted;
        }

        public Socket Socket { get; }

        public SocketAsyncEventArgs SendArgs { get; }

        /// <summary>Bytes received and not yet read, between <see cref="ReadStart"/> and <see cref="ReadEnd"/>; receive side only.</summary>
        public byte[] ReadBuffer { get; } = new byte[ReadBufferSize];

        public int ReadStart { get; set; }

        public int ReadEnd { get; set; }

        public MemoryStream HeaderStream { get; } = new();

        public MemoryStream PacketStream { get; } = new();

        public SemaphoreSlim Room { get; } = new(0);

        /// <summary>Set under the channel's lock; read anywhere.</summary>
        public bool Closed
        {
            get => m_Closed;
            set => m_Closed = value;
        }

        /// <summary>Under the channel's lock: the receive side waits for the frame loop to make room.</summary>
        public bool WaitingForRoom { get; set; }

        /// <summary>Counts the connection as pending main-loop work until <see cref="EndWork"/>.</summary>
        public void BeginWork()
        {
            Volatile.Write(ref m_Working, 1);
            MainLoop.BeginWork();
        }

        /// <summary>Ends the pending work once, whether the close or the receive side gets here first.</summary>
        public void EndWork()
        {
            if (Interlocked.Exchange(ref m_Working, 0) == 1)
            {
                MainLoop.EndWork();
            }
        }
    }
}
