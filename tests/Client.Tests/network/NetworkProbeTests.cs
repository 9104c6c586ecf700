/*
 * Starts NetworkProbe.dll in a separate dotnet process and judges it by its exit code, its output
 * and the bytes it sends. In the first test a TCP peer in the test process answers heartbeats and
 * then hangs up, which lets the probe finish. The second test needs no peer traffic, since the
 * command line is refused. Both go through RunProbe, which collects the output and limits the run
 * time.
 */
using System.Diagnostics;
using Tests.Shared;
using Xunit;

namespace Client.Tests.Network;

/// <summary>The network probe, run as its own process against a peer in this one.</summary>
public sealed class NetworkProbeTests : IDisposable
{
    /// <summary>
    /// The peer cuts the incoming stream into frames with this function, which returns 0 until a
    /// whole frame has arrived.
    /// </summary>
    private readonly TestTcpPeer m_Peer = new() { FrameSize = WireBytes.ClientFrameSize };

    public void Dispose() => m_Peer.Dispose();

    [Fact]
    public void The_probe_logs_the_connect_its_heartbeats_the_answers_and_the_peers_close()
    {
        // The peer answers each heartbeat, and hangs up after answering the third.
        m_Peer.FrameReceived = (peer, _) =>
        {
            // The answer goes out before the connection closes, so the third heartbeat is answered
            // too and the log ends in a complete pair.
            peer.Send(WireBytes.ServerHeartBeat());
            if (peer.FrameCount == 3)
            {
                peer.CloseConnection();
            }
        };

        (int exitCode, string[] lines, string errors) = RunProbe("--host", "127.0.0.1", "--port", m_Peer.Port.ToString(), "--heartbeat", "0.05");

        // Serves as the failure message, so a failed run shows what the probe printed.
        string log = string.Join('\n', lines) + "\nstderr:\n" + errors;
        Assert.True(exitCode == 0, log);
        int start = Array.IndexOf(lines, $"Probe connecting to 127.0.0.1:{m_Peer.Port}, heart beat every 0.05 s.");
        Assert.True(start >= 0, log);
        // The connect line must directly follow the start line. Its local address is compared with
        // the client address as the peer sees it.
        Assert.Equal($"Network channel 'probe' connected, local address '{m_Peer.ClientEndPoint}', remote address '127.0.0.1:{m_Peer.Port}'.", lines[start + 1]);
        // Filtering leaves room for other log lines in between while still requiring strict
        // alternation of sending and receiving.
        string[] traffic = lines.Where(l => l is "Send heart beat." or "Receive packet '2'.").ToArray();
        Assert.Equal(["Send heart beat.", "Receive packet '2'.", "Send heart beat.", "Receive packet '2'.", "Send heart beat.", "Receive packet '2'."], traffic);
        Assert.Contains("Network channel 'probe' closed.", lines);
        Assert.DoesNotContain(lines, l => l.Contains("miss heart beat", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Probe done after ", StringComparison.Ordinal));
        // Each frame is a zero header followed by a zero body length, 8 bytes in all.
        Assert.All(m_Peer.Frames(), frame => Assert.Equal(new byte[8], frame));
    }

    [Fact]
    public void The_probe_refuses_a_bad_command_line()
    {
        (int exitCode, _, string errors) = RunProbe("--port", "70000");

        // Port 70000 lies above the TCP maximum of 65535.
        Assert.Equal(2, exitCode);
        Assert.Contains("usage: NetworkProbe", errors);
    }

    private static (int ExitCode, string[] Lines, string Errors) RunProbe(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The probe's assembly has to lie in the test's own output directory.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "NetworkProbe.dll"));
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("The probe did not start.");
        // Both reads start before the wait. A child that fills an unread pipe would block and
        // never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // Killing the process tree closes the pipes, so the two reads can finish and their
            // text can go into the exception.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The probe did not end within 30 s:\n" + output.Result + errors.Result);
        }
        // Trimming removes a carriage return, so exact line comparisons hold on every platform.
        string[] lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (process.ExitCode, lines, errors.Result);
    }
}
