using System.Net;
using System.Net.Sockets;
using Client.Shell;
using Engine;
using Framework;
using Framework.Event;
using Framework.Network;

namespace NetworkProbe;

/// <summary>
/// One run: a headless host at 60 frames a second with the framework's base, event and network components and the
/// component registry, one channel to the peer, until the channel closes (or the time given runs out).
/// </summary>
internal sealed class ProbeRun
{
    private readonly ProbeOptions m_Options;
    private HeadlessHost m_Host = null!;
    private INetworkChannel m_Channel = null!;

    public ProbeRun(ProbeOptions options)
    {
        m_Options = options;
    }

    public int Run()
    {
        IPAddress? address = Resolve(m_Options.Host);
        if (address is null)
        {
            Console.Error.WriteLine($"Host '{m_Options.Host}' has no address.");
            return 1;
        }
        int frameLimit = m_Options.Seconds > 0f ? Math.Max(1, (int)(m_Options.Seconds * 60f)) : 0;
        using HeadlessHost host = HeadlessHost.Create(new EngineHostOptions { TargetFrameRate = 60, FrameLimit = frameLimit });
        m_Host = host;
        try
        {
            SceneObject framework = SceneObject.CreateDormant("Framework");
            framework.AttachComponent<BaseComponent>();
            EventComponent events = framework.AttachComponent<EventComponent>();
            NetworkComponent network = framework.AttachComponent<NetworkComponent>();
            framework.AttachComponent<GF>();
            host.World.ActiveScene.AddRoot(framework);
            host.RunFrame();

            network.HeartBeatInterval = m_Options.HeartBeatInterval;
            m_Channel = network.CreateNetworkChannel(m_Options.Name, new ProbeChannelHelper());
            // After the helper's own subscriptions, so its line for an event is written before the probe acts on it.
            events.Subscribe(NetworkClosedEventArgs.EventId, OnClosed);
            events.Subscribe(NetworkErrorEventArgs.EventId, OnError);
            events.Subscribe(NetworkCustomErrorEventArgs.EventId, OnCustomError);
            Log.Info("Probe connecting to {0}:{1}, heart beat every {2} s.", address, m_Options.Port, m_Options.HeartBeatInterval);
            m_Channel.Connect(address, m_Options.Port);
            host.Run();
            Log.Info("Probe done after {0} frames.", host.FrameCount);
            return 0;
        }
        finally
        {
            FrameworkComponents.Shutdown(ShutdownType.None);
        }
    }

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out IPAddress? address))
        {
            return address;
        }
        try
        {
            IPAddress[] addresses = Dns.GetHostAddresses(host);
            return Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private void OnClosed(object? sender, GameEventArgs e)
    {
        if (((NetworkClosedEventArgs)e).NetworkChannel == m_Channel)
        {
            m_Host.RequestQuit();
        }
    }

    // A connection that never opened ends with its error alone: nothing closes, so stop here.
    private void OnError(object? sender, GameEventArgs e)
    {
        if (((NetworkErrorEventArgs)e).NetworkChannel == m_Channel && m_Channel.Socket is null)
        {
            m_Host.RequestQuit();
        }
    }

    private void OnCustomError(object? sender, GameEventArgs e)
    {
        var ne = (NetworkCustomErrorEventArgs)e;
        if (ne.NetworkChannel == m_Channel)
        {
            Log.Info("Network channel '{0}' custom error '{1}'.", m_Channel.Name, ne.CustomErrorData?.GetType().Name ?? "null");
        }
    }
}
