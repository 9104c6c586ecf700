using ResourceServer;

namespace Framework.Tests.Resource;

/// <summary>
/// The real resource server started and stopped synchronously, off the test's thread: the tests stay synchronous, so
/// the frame loop they run is always claimed by the test runner's own thread.
/// </summary>
public sealed class TestServer : IDisposable
{
    private TestServer(ResourceServerHost host)
    {
        Host = host;
    }

    public ResourceServerHost Host { get; }

    public string Url => Host.Url;

    public ResourceServerFaults Faults => Host.Faults;

    public static TestServer Start(string root, ResourceServerFaults? faults = null) =>
        new(Task.Run(() => ResourceServerHost.StartAsync(root, 0, faults)).GetAwaiter().GetResult());

    public void Dispose()
    {
        Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();
    }
}
