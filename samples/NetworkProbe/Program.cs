namespace NetworkProbe;

/// <summary>Opens one channel with the client's channel helper to a host and port, sends heartbeats and logs every event.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        ProbeOptions? options = ProbeOptions.Parse(args, Console.Error);
        if (options is null)
        {
            Console.Error.WriteLine(ProbeOptions.Usage);
            return 2;
        }
        return new ProbeRun(options).Run();
    }
}
