/*
 * Runs the resource server as a separate process, the way a user would start it, and checks its
 * startup line, one download and its shutdown. The port is chosen by the system, so the test
 * learns the address from the first line of standard output. It stops the server through the Unix
 * kill command, so it needs a system that has one.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ResourceServer;

namespace Tools.Tests.ResourceServer;

public sealed class ResourceServerProgramTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose()
    {
        m_Folder.Dispose();
    }

    [Fact]
    public async Task PortZeroPrintsTheBoundUrlAndSigtermStopsTheServer()
    {
        m_Folder.Write("version.txt", "{}");
        string program = typeof(ResourceServerHost).Assembly.Location;
        ProcessStartInfo start = new("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { program, "--root", m_Folder.Path, "--port", "0" })
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        try
        {
            using CancellationTokenSource limit = new(TimeSpan.FromSeconds(60));
            // This waits until the server prints a line or closes its output; after 60 seconds the
            // token cancels the wait and the test fails.
            string? line = await process.StandardOutput.ReadLineAsync(limit.Token);

            Match match = Regex.Match(line ?? string.Empty, @"^Listening on (http://127\.0\.0\.1:(\d+)/)$");
            // Standard error is read only after the process has exited, because reading to the end
            // would block while the server still runs.
            Assert.True(match.Success, $"first line was '{line}', stderr: {(process.HasExited ? await process.StandardError.ReadToEndAsync() : "")}");
            using HttpClient client = new();
            Assert.Equal("{}", await client.GetStringAsync(match.Groups[1].Value + "version.txt", limit.Token));

            // Process.Kill would end the process at once on Unix, without giving it a chance to
            // shut down, so SIGTERM is sent by the external command.
            using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync(limit.Token);
            }
            await process.WaitForExitAsync(limit.Token);
            // Zero shows that the signal was handled and led to a normal exit.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // If an assertion failed earlier, the server is still running and would outlive the
            // test.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }
}
