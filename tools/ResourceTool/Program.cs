/*
 * Hands the arguments and console streams to ResourceToolCommandLine and returns its result as the
 * exit code.
 */
namespace ResourceTool;

internal static class Program
{
    private static int Main(string[] args)
    {
        return ResourceToolCommandLine.Run(args, Console.Out, Console.Error, outputIsTerminal: !Console.IsOutputRedirected);
    }
}
