using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace ResourceServer;

/// <summary>
/// A running resource server: Kestrel bound to 127.0.0.1 only, serving the static files under one root (the build
/// tool's server output). Start it in-process with <see cref="StartAsync"/>; dispose it to stop.
/// </summary>
public sealed class ResourceServerHost : IAsyncDisposable
{
    private readonly WebApplication m_Application;
    private int m_Disposed;

    private ResourceServerHost(WebApplication application, string root, int port, ResourceServerFaults faults)
    {
        m_Application = application;
        Root = root;
        Port = port;
        Faults = faults;
        Url = $"http://127.0.0.1:{port}/";
        BaseUri = new Uri(Url);
    }

    /// <summary>The served folder (full path).</summary>
    public string Root { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The base URL, "http://127.0.0.1:PORT/".</summary>
    public string Url { get; }

    /// <summary>The base URL as a URI.</summary>
    public Uri BaseUri { get; }

    /// <summary>The faults injected and the request counts seen.</summary>
    public ResourceServerFaults Faults { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port) and returns
    /// once the server is listening.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The root does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound (for example it is in use).</exception>
    public static async Task<ResourceServerHost> StartAsync(string root, int port = 0, ResourceServerFaults? faults = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        DirectoryInfo rootInfo = new(fullRoot);
        if (!rootInfo.Exists)
        {
            throw new DirectoryNotFoundException($"The folder to serve, '{fullRoot}', does not exist.");
        }
        if (rootInfo.LinkTarget is not null)
        {
            fullRoot = Path.TrimEndingDirectorySeparator(rootInfo.ResolveLinkTarget(returnFinalTarget: true)!.FullName);
        }
        faults ??= new ResourceServerFaults();

        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.AddServerHeader = false;
            // A slow trickle is a fault we inject on purpose; Kestrel must not cut it off as a slow client.
            options.Limits.MinResponseDataRate = null;
        });
        WebApplication application = builder.Build();
        StaticFileHandler handler = new(fullRoot, faults);
        application.Run(handler.HandleAsync);
        try
        {
            await application.StartAsync(cancellationToken);
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException)
        {
            await application.DisposeAsync();
            throw new IOException($"The resource server cannot listen on 127.0.0.1:{port}: {exception.Message}", exception);
        }
        IServerAddressesFeature addresses = application.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        int bound = new Uri(addresses.Addresses.First()).Port;
        return new ResourceServerHost(application, fullRoot, bound, faults);
    }

    /// <summary>Stops the server and releases the port.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
        {
            return;
        }
        using (CancellationTokenSource timeout = new(TimeSpan.FromSeconds(5)))
        {
            await m_Application.StopAsync(timeout.Token);
        }
        await m_Application.DisposeAsync();
    }
}
