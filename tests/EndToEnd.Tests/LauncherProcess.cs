using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Starts the built launcher as a child process (`dotnet Launcher.dll ...`) and collects what it printed.</summary>
public static class LauncherProcess
{
    /// <summary>A bound on a run that hangs; a healthy run takes a second or two.</summary>
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);

    private static readonly Lazy<string> s_RepositoryRoot = new(FindRepositoryRoot);

    public static string RepositoryRoot => s_RepositoryRoot.Value;

    /// <summary>The launcher built by the solution build (test.sh builds everything before testing).</summary>
    public static string LauncherDll
    {
        get
        {
            string path = Path.Combine(RepositoryRoot, "src", "Launcher", "bin", "Debug", "net10.0", "Launcher.dll");
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"The launcher is not built at {path}; run dotnet build src/Launcher first.", path);
            }
            return path;
        }
    }

    /// <summary>
    /// Runs the launcher with <paramref name="args"/>. <paramref name="environment"/> may change or remove (null value)
    /// variables of the child; <paramref name="underXvfb"/> wraps the run in <c>xvfb-run -a</c> with a 24-bit screen.
    /// </summary>
    public static LauncherRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool underXvfb = false)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        if (underXvfb)
        {
            start.FileName = "xvfb-run";
            foreach (string arg in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet" })
            {
                start.ArgumentList.Add(arg);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(LauncherDll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (environment is not null)
        {
            foreach ((string name, string? value) in environment)
            {
                if (value is null)
                {
                    start.Environment.Remove(name);
                }
                else
                {
                    start.Environment[name] = value;
                }
            }
        }

        LauncherRun run = RunOnce(start);
        // xvfb-run -a picks a free display number, but another X server on the shared machine may take the same one in
        // the moment before its own starts; the window then cannot open and the launcher has done nothing yet.
        for (int attempt = 1; underXvfb && attempt < 3 && run.StandardOutput.Contains(XvfbDisplayRace, StringComparison.Ordinal); attempt++)
        {
            run = RunOnce(start);
        }
        return run;
    }

    private const string XvfbDisplayRace = "X11: Failed to open display";

    private static LauncherRun RunOnce(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The launcher did not exit within {s_Timeout.TotalSeconds} s: {string.Join(' ', start.ArgumentList)}");
        }
        // Exit seen: the pipes close with it, so these reads finish.
        return new LauncherRun(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Starts the launcher with <paramref name="args"/> and leaves it running; the caller ends it.</summary>
    public static BackgroundLauncher Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo
        {
            FileName = "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        start.ArgumentList.Add(LauncherDll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return new BackgroundLauncher(Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet."));
    }

    /// <summary>True when xvfb-run can be started from the PATH.</summary>
    public static bool HasXvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, "xvfb-run")));

    private static string FindRepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "ClientCore.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException($"No ClientCore.slnx above {AppContext.BaseDirectory}.");
    }
}
