namespace Launcher;

/// <summary>The launcher program: parse the command line, then hand over to <see cref="LauncherApp"/>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        LauncherOptions? options = new LauncherCommandLine().Parse(args, Console.Error, out int exitCode);
        return options is null ? exitCode : new LauncherApp(options, Console.Error).Run();
    }
}
