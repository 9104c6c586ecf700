/*
 * Runs the resource driver as a separate process and judges it by its exit code, its output lines,
 * the files it leaves and the requests the server counted. The build fixture supplies the folders,
 * and the driver compares loaded assets with the input files through its expect arguments. The
 * tests cover a plain run in each mode, a restart after a kill during a download, and a server
 * that ignores range requests. Assertions match the driver's line prefixes and endings exactly, so
 * its output format and these tests must change together.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ResourceServer;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>The resource driver as a child process against the build tool's real outputs and the real resource server.</summary>
public sealed class ResourceDriverTests : IClassFixture<ResourceBuildFixture>, IDisposable
{
    private readonly ResourceBuildFixture m_Build;
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with its own empty
    /// folder, while m_Build is shared.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-driver-").FullName;

    public ResourceDriverTests(ResourceBuildFixture build)
    {
        m_Build = build;
    }

    private string ReadWrite => Path.Combine(m_Folder, "rw");

    public void Dispose()
    {
        Directory.Delete(m_Folder, recursive: true);
    }

    [Theory]
    [InlineData("package", "package")]
    [InlineData("updatable", "packaged")]
    [InlineData("updatable", "none")]
    [InlineData("whileplaying", "packaged")]
    [InlineData("editor", "none")]
    public void Every_mode_loads_every_asset_of_Base_with_the_input_bytes(string mode, string readOnly)
    {
        using TestServer server = TestServer.Start(m_Build.ServerDirectory);
        // "none" points the driver at an empty folder, so an updatable run has to fetch even the
        // packaged resources from the server.
        string readOnlyPath = readOnly switch
        {
            "package" => m_Build.PackageDirectory,
            "packaged" => m_Build.PackagedDirectory,
            _ => Directory.CreateDirectory(Path.Combine(m_Folder, "empty")).FullName,
        };
        // Two expected roots are needed: the dictionary exists only below Variants/en, the other
        // inputs only below the assets directory.
        List<string> arguments = ["--mode", mode, "--read-only", readOnlyPath, "--read-write", ReadWrite, "--variant", "en",
            "--expect", Path.Combine(m_Build.AssetsDirectory, "Variants", "en"), "--expect", m_Build.AssetsDirectory, "--quiet-changed"];
        if (mode is "updatable" or "whileplaying")
        {
            arguments.AddRange(["--prefix", server.Url]);
        }
        if (mode == "editor")
        {
            arguments.AddRange(["--assets", m_Build.AssetsDirectory]);
        }

        using DriverProcess driver = DriverProcess.Run([.. arguments]);

        Assert.True(driver.ExitCode == 0, driver.Output);
        string[] loaded = driver.Lines.Where(l => l.StartsWith("asset name=", StringComparison.Ordinal)).ToArray();
        Assert.All(loaded, l => Assert.EndsWith(" ok", l));
        // Takes the second space-separated word and cuts its "name=" prefix: "asset
        // name=Assets/Game/Big.txt ... ok" gives "Assets/Game/Big.txt". This holds as long as
        // asset names contain no spaces.
        string[] names = loaded.Select(l => l.Split(' ')[1]["name=".Length..]).Order(StringComparer.Ordinal).ToArray();
        // Editor mode works from the assets folder and not from built groups, so the extra group's
        // file is expected as well, while the dictionary is left out because it exists only in the
        // variant folders. BaseAssets is already in ordinal order, so it compares directly with
        // the sorted names.
        string[] expected = mode == "editor"
            ? m_Build.Inputs.Keys.Where(n => n != "Assets/Loc/Dictionary.xml").Order(StringComparer.Ordinal).ToArray()
            : [.. m_Build.BaseAssets];
        Assert.Equal(expected, names);
        Assert.Contains(driver.Lines, l => l.StartsWith("summary ", StringComparison.Ordinal) && l.EndsWith(" result=ok", StringComparison.Ordinal));
        int downloads = server.Faults.GetRequestCount(m_Build.FileName("Noise")) + server.Faults.GetRequestCount(m_Build.FileName("Base"));
        // Only Noise and Base are counted. With the packaged folder Base is present and just Noise
        // is fetched, giving 1; with an empty folder both are fetched, giving 2. Package and
        // editor runs must not request either.
        Assert.Equal(mode switch { "package" or "editor" => 0, _ => readOnly == "packaged" ? 1 : 2 }, downloads);
    }

    [Fact]
    public void A_driver_killed_mid_download_completes_on_restart_without_downloading_finished_resources_again()
    {
        ResourceServerFaults faults = new();
        string slow = m_Build.FileName("Sub/Noise2");
        string fast = m_Build.FileName("Noise");
        // Only Sub/Noise2 is slowed, so Noise can finish while the other download is still under
        // way. The fault must be set before the driver starts requesting files.
        faults.Set(slow, ServerFault.SlowTrickle(30_000));
        using TestServer server = TestServer.Start(m_Build.ServerDirectory, faults);
        // The changed events are not silenced in this run, because the wait for a half-finished
        // download reads them.
        string[] arguments = ["--mode", "updatable", "--read-only", m_Build.PackagedDirectory, "--read-write", ReadWrite, "--prefix", server.Url, "--variant", "en",
            "--expect", Path.Combine(m_Build.AssetsDirectory, "Variants", "en"), "--expect", m_Build.AssetsDirectory];

        using (DriverProcess first = DriverProcess.Start(arguments))
        {
            first.WaitForLine(l => l.StartsWith("event update-success name=Noise ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "the fast resource finished");
            // A current length other than zero shows that bytes have arrived, so the kill comes in
            // the middle of the transfer and not before it.
            first.WaitForLine(l => l.StartsWith("event update-changed name=Sub/Noise2 current-length=", StringComparison.Ordinal) && !l.Contains("current-length=0 "), TimeSpan.FromSeconds(60), "the slow resource half-way");
            first.Kill();
            // Had the slow resource finished before the kill, the restart would have nothing left
            // to complete and the test would prove nothing.
            Assert.DoesNotContain(first.Lines, l => l.StartsWith("event update-success name=Sub/Noise2 ", StringComparison.Ordinal));
        }
        string partial = Path.Combine(ReadWrite, slow + ".download");
        Assert.True(File.Exists(partial), "the interrupted download left its partial file");
        Assert.False(File.Exists(Path.Combine(ReadWrite, slow)), "a partial file never takes the resource's name");

        // The restart uses the same arguments and folders but no longer meets the slow transfer.
        faults.ClearAll();
        using DriverProcess second = DriverProcess.Run(arguments);

        Assert.True(second.ExitCode == 0, second.Output);
        // The count spans both runs: the single request is the one from the first run, so the
        // restart did not ask for Noise again.
        Assert.Equal(1, server.Faults.GetRequestCount(fast));
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("event update-start name=Noise ", StringComparison.Ordinal));
        Assert.Contains(second.Lines, l => l.StartsWith("event update-success name=Sub/Noise2 ", StringComparison.Ordinal));
        Assert.Equal(m_Build.BaseAssets.Count, second.Lines.Count(l => l.StartsWith("asset name=", StringComparison.Ordinal) && l.EndsWith(" ok", StringComparison.Ordinal)));
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void A_stock_static_server_that_ignores_ranges_serves_the_launch_too()
    {
        // The port has to be known before the server starts, since it goes into both the server's
        // arguments and the driver's prefix.
        int port = FreePort();
        using Process python = StartPythonServer(m_Build.ServerDirectory, port);
        string prefix = $"http://127.0.0.1:{port}/";
        // A partial download left from before: the stock server answers the range request with the whole file.
        Directory.CreateDirectory(ReadWrite);
        byte[] noise = File.ReadAllBytes(Path.Combine(m_Build.ServerDirectory, m_Build.FileName("Noise")));
        // Plants the first third of the real file under the partial-download name, so the driver
        // has something to resume. If it appended the full reply to this piece, the file would be
        // a third too long and the final byte comparison would fail.
        File.WriteAllBytes(Path.Combine(ReadWrite, m_Build.FileName("Noise") + ".download"), noise.AsSpan(0, noise.Length / 3).ToArray());
        WaitUntilListening(port, python);

        using DriverProcess driver = DriverProcess.Run("--mode", "updatable", "--read-only", m_Build.PackagedDirectory, "--read-write", ReadWrite, "--prefix", prefix,
            "--variant", "en", "--expect", Path.Combine(m_Build.AssetsDirectory, "Variants", "en"), "--expect", m_Build.AssetsDirectory, "--quiet-changed");

        Assert.True(driver.ExitCode == 0, driver.Output);
        Assert.Equal(m_Build.BaseAssets.Count, driver.Lines.Count(l => l.StartsWith("asset name=", StringComparison.Ordinal) && l.EndsWith(" ok", StringComparison.Ordinal)));
        Assert.Equal(noise, File.ReadAllBytes(Path.Combine(ReadWrite, m_Build.FileName("Noise"))));
    }

    private static int FreePort()
    {
        using TcpListener listener = new(IPAddress.Loopback, 0);
        // Binding to port 0 makes the system pick an unused port. The listener is closed on return
        // so that the server can bind the same number.
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static Process StartPythonServer(string directory, int port)
    {
        ProcessStartInfo info = new("python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "-u", "-m", "http.server", "--bind", "127.0.0.1", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--directory", directory })
        {
            info.ArgumentList.Add(argument);
        }
        Process process = Process.Start(info)!;
        // Both redirected streams are drained in the background; otherwise a full pipe could block
        // the server while it writes its request log.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitUntilListening(int port, Process server)
    {
        Stopwatch watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using TcpClient client = new();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(20) && !server.HasExited)
            {
                // The stock server is still starting: poll its port again shortly (real time, not game time).
                server.WaitForExit(50);
            }
        }
    }
}
