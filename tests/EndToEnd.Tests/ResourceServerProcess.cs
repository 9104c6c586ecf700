using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The real resource server as a child process, on a free port of 127.0.0.1, serving a copy of the staged server output
/// whose version file's update prefix the build tool's set-prefix has pointed at this server. Disposing stops it.
/// </summary>
public sealed class ResourceServerProcess : IDisposable
{
    private const string ListeningPrefix = "Listening on ";
    private static readonly TimeSpan s_StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process m_Process;

    private ResourceServerProcess(Process process, string root, string url)
    {
        m_Process = process;
        Root = root;
        Url = url;
    }

    /// <summary>The folder served (the copy).</summary>
    public string Root { get; }

    /// <summary>The base address, ending in a slash, such as http://127.0.0.1:40123/.</summary>
    public string Url { get; }

    /// <summary>The remote version file's address.</summary>
    public string VersionUrl => Url + "version.txt";

    /// <summary>Copies <paramref name="serverOutput"/> to <paramref name="copyFolder"/>, serves the copy and points its version file at it.</summary>
    public static ResourceServerProcess Start(string serverOutput, string copyFolder)
    {
        CopyFolder(serverOutput, copyFolder);
        using var ready = new CancellationTokenSource(s_StartTimeout);
        Process process = Process.Start(ToolProcess.StartInfo("ResourceServer", ["--root", copyFolder, "--port", "0"]))
            ?? throw new InvalidOperationException("Could not start the resource server.");
        Task<string> error = process.StandardError.ReadToEndAsync();
        string? url = null;
        try
        {
            while (url is null)
            {
                string? line = process.StandardOutput.ReadLineAsync(ready.Token).AsTask().GetAwaiter().GetResult();
                if (line is null)
                {
                    process.WaitForExit();
                    throw new InvalidOperationException($"The resource server exited with {process.ExitCode} before listening: {error.GetAwaiter().GetResult()}");
                }
                if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
                {
                    url = line[ListeningPrefix.Length..].Trim();
                }
            }
        }
        catch (Exception)
        {
            Stop(process);
            process.Dispose();
            throw;
        }
        // Whatever else it prints is drained, so a full pipe never stalls it.
        _ = process.StandardOutput.ReadToEndAsync();
        if (!url.EndsWith('/'))
        {
            url += "/";
        }
        var server = new ResourceServerProcess(process, copyFolder, url);
        try
        {
            ToolProcess.RunToSuccess("ResourceTool", "set-prefix", "--server", copyFolder, "--update-prefix", url);
        }
        catch (Exception)
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public void Dispose()
    {
        Stop(m_Process);
        m_Process.Dispose();
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
