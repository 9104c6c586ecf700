namespace ResourceDriver;

/// <summary>Runs the resource components headless through the launch's calls for one mode; see <see cref="DriverOptions.Usage"/>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        DriverOptions? options = DriverOptions.Parse(args, Console.Error);
        if (options is null)
        {
            Console.Error.WriteLine(DriverOptions.Usage);
            return 2;
        }
        return new DriverRun(options, Console.Out).Run();
    }
}
