using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tests.Shared;

/// <summary>
/// A Kestrel host on a free port of 127.0.0.1 with the routes a test maps; linked into each test project that serves
/// HTTP. Given a certificate, it serves HTTPS with it instead.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly WebApplication m_App;

    public TestHttpServer(Action<WebApplication> map, X509Certificate2? certificate = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        builder.Logging.ClearProviders();
        m_App = builder.Build();
        map(m_App);
        // Test set-up runs before the loop is claimed, so blocking here blocks no frame.
        m_App.StartAsync().GetAwaiter().GetResult();
        string address = m_App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port" (or "https://..."), without a trailing slash.</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public void Dispose()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        m_App.StopAsync(stop.Token).GetAwaiter().GetResult();
        ((IDisposable)m_App).Dispose();
    }
}
