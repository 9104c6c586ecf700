using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs a tool of tools/ from its build output (`dotnet tools/X/bin/Debug/net10.0/X.dll ...`).</summary>
public static class ToolProcess
{
    /// <summary>The built tool; fails naming the build command when it is not built.</summary>
    public static string Dll(string tool)
    {
        string path = Path.Combine(LauncherProcess.RepositoryRoot, "tools", tool, "bin", "Debug", "net10.0", tool + ".dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{tool} is not built at {path}; run dotnet build tools/{tool} first.", path);
        }
        return path;
    }

    /// <summary>A start description for the tool with <paramref name="args"/>, output redirected.</summary>
    public static ProcessStartInfo StartInfo(string tool, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = LauncherProcess.RepositoryRoot,
        };
        start.ArgumentList.Add(Dll(tool));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }

    /// <summary>Runs the tool to its end and fails with its output unless it exits with 0.</summary>
    public static void RunToSuccess(string tool, params string[] args)
    {
        ProcessStartInfo start = StartInfo(tool, args);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {tool}.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not exit within 60 s.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} exited with {process.ExitCode}:\n"
                + output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
        }
    }
}
