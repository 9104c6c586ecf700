using System.Net;
using System.Net.Sockets;

namespace Tests.Shared;

/// <summary>
/// A TCP peer on a free port of 127.0.0.1 for network tests: accepts one connection, reads what the client sends on a
/// background task (split into frames by <see cref="FrameSize"/>, each handed to <see cref="FrameReceived"/>), and
/// writes what the test tells it to, whole, in pieces or one byte at a time. Its waits are bounded and it stops by
/// itself on dispose. Linked into each test project that opens channels.
/// </summary>
public sealed class TestTcpPeer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly Lock m_Lock = new();
    private readonly List<byte> m_Received = [];
    private readonly List<byte[]> m_Frames = [];
    private readonly CancellationTokenSource m_Stop = new();
    private readonly TaskCompletionSource<Socket> m_Accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_Consumed;

    public TestTcpPeer()
    {
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAndReadAsync);
    }

    /// <summary>The port the peer listens on.</summary>
    public int Port { get; }

    /// <summary>
    /// Given the bytes received and not yet framed, the size of the first complete frame, or 0 while it is incomplete.
    /// Null: bytes are only collected.
    /// </summary>
    public Func<ReadOnlyMemory<byte>, int>? FrameSize { get; set; }

    /// <summary>Called on the peer's thread for each complete frame (the peer itself, the frame's bytes).</summary>
    public Action<TestTcpPeer, byte[]>? FrameReceived { get; set; }

    /// <summary>True once the client has connected.</summary>
    public bool Accepted => m_Accepted.Task.IsCompletedSuccessfully;

    /// <summary>True once the client has closed its side (or reset it).</summary>
    public bool SawEnd => m_Ended.Task.IsCompleted;

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, for the client's end of the connection: for a test whose channel has
    /// closed, so its host has no pending work to wait on.
    /// </summary>
    public bool WaitForEnd(TimeSpan timeout) => m_Ended.Task.Wait(timeout);

    /// <summary>The client's end point as the peer saw it when it accepted the connection.</summary>
    public EndPoint? ClientEndPoint { get; private set; }

    /// <summary>The peer's own end point of the connection.</summary>
    public EndPoint? LocalEndPoint { get; private set; }

    /// <summary>Every byte received so far.</summary>
    public byte[] Received()
    {
        lock (m_Lock)
        {
            return [.. m_Received];
        }
    }

    /// <summary>The frames received so far.</summary>
    public byte[][] Frames()
    {
        lock (m_Lock)
        {
            return [.. m_Frames];
        }
    }

    /// <summary>Number of frames received so far.</summary>
    public int FrameCount
    {
        get
        {
            lock (m_Lock)
            {
                return m_Frames.Count;
            }
        }
    }

    /// <summary>Writes <paramref name="bytes"/> in one send.</summary>
    public void Send(params byte[] bytes) => Connection.Send(bytes);

    /// <summary>Writes <paramref name="bytes"/> in pieces of <paramref name="pieceSize"/>, pausing briefly between them, in the background.</summary>
    public Task SendInPiecesAsync(byte[] bytes, int pieceSize = 1) => Task.Run(async () =>
    {
        Socket socket = Connection;
        socket.NoDelay = true;
        for (int offset = 0; offset < bytes.Length; offset += pieceSize)
        {
            socket.Send(bytes.AsSpan(offset, Math.Min(pieceSize, bytes.Length - offset)));
            await Task.Delay(2).ConfigureAwait(false);
        }
    });

    /// <summary>Ends the connection in order (the client reads the end of the stream).</summary>
    public void CloseConnection()
    {
        Socket socket = Connection;
        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
    }

    /// <summary>Ends the connection with a reset (the client's next read fails).</summary>
    public void ResetConnection()
    {
        Socket socket = Connection;
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        if (m_Accepted.Task.IsCompletedSuccessfully)
        {
            m_Accepted.Task.Result.Dispose();
        }
    }

    private Socket Connection
    {
        get
        {
            if (!m_Accepted.Task.Wait(TimeSpan.FromSeconds(5)))
            {
                throw new TimeoutException("The client did not connect to the test peer within 5 s.");
            }
            return m_Accepted.Task.Result;
        }
    }

    private async Task AcceptAndReadAsync()
    {
        Socket socket;
        try
        {
            socket = await m_Listener.AcceptSocketAsync(m_Stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            m_Accepted.TrySetException(e);
            m_Ended.TrySetResult();
            return;
        }
        ClientEndPoint = socket.RemoteEndPoint;
        LocalEndPoint = socket.LocalEndPoint;
        m_Accepted.TrySetResult(socket);
        byte[] buffer = new byte[65536];
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                int read = await socket.ReceiveAsync(buffer, SocketFlags.None, m_Stop.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                Take(buffer.AsSpan(0, read));
            }
        }
        catch (Exception)
        {
            // Reset, closed by the test, or stopped: the end of what the client sent either way.
        }
        m_Ended.TrySetResult();
    }

    private void Take(ReadOnlySpan<byte> bytes)
    {
        List<byte[]> complete = [];
        lock (m_Lock)
        {
            m_Received.AddRange(bytes);
            Func<ReadOnlyMemory<byte>, int>? frameSize = FrameSize;
            while (frameSize is not null)
            {
                byte[] pending = m_Received.GetRange(m_Consumed, m_Received.Count - m_Consumed).ToArray();
                int size = frameSize(pending);
                if (size <= 0 || size > pending.Length)
                {
                    break;
                }
                byte[] frame = pending[..size];
                m_Frames.Add(frame);
                complete.Add(frame);
                m_Consumed += size;
            }
        }
        foreach (byte[] frame in complete)
        {
            FrameReceived?.Invoke(this, frame);
        }
    }
}
