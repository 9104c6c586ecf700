using System.Net;
using Client.Network;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Framework;
using Framework.Event;
using Framework.Network;

namespace Client.Tests.Network;

/// <summary>
/// A headless host with the framework's base, event and network components and <see cref="GF"/> bound, its logs
/// captured: what a channel using <see cref="NetworkChannelHelper"/> needs. Shuts the framework down on dispose.
/// </summary>
internal sealed class NetworkScene : IDisposable
{
    public NetworkScene()
    {
        FrameworkEntry.Shutdown();
        Logs = new CapturedLogs();
        Host = HeadlessHost.CreateForTests();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        Events = framework.AttachComponent<EventComponent>();
        Network = framework.AttachComponent<NetworkComponent>();
        framework.AttachComponent<GF>();
        Host.World.ActiveScene.AddRoot(framework);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public CapturedLogs Logs { get; }

    public EventComponent Events { get; }

    public NetworkComponent Network { get; }

    /// <summary>Info lines of the framework log.</summary>
    public string[] Info => Logs.FrameworkLines(FrameworkLogLevel.Info);

    /// <summary>Warning lines of the framework log.</summary>
    public string[] Warnings => Logs.FrameworkLines(FrameworkLogLevel.Warning);

    /// <summary>Creates a channel with a new helper; <paramref name="types"/> replaces the launcher module's scan.</summary>
    public INetworkChannel CreateChannel(string name, float heartBeatInterval = 0f, IEnumerable<Type>? types = null)
    {
        Network.HeartBeatInterval = heartBeatInterval;
        if (types is null)
        {
            return Network.CreateNetworkChannel(name, new NetworkChannelHelper());
        }
        var helper = new ScanningHelper(types);
        return Network.CreateNetworkChannel(name, helper);
    }

    /// <summary>Connects <paramref name="channel"/> to <paramref name="peer"/> and runs frames until it is connected.</summary>
    public void Connect(INetworkChannel channel, global::Tests.Shared.TestTcpPeer peer)
    {
        channel.Connect(IPAddress.Loopback, peer.Port);
        RunUntil(() => channel.Connected && peer.Accepted, $"channel '{channel.Name}' connected");
    }

    public void RunUntil(Func<bool> condition, string because, int maxFrames = 2_000) =>
        Host.RunUntil(condition, maxFrames, TimeSpan.FromSeconds(20), because, () => string.Join(" | ", Logs.FrameworkEntries.TakeLast(6)));

    /// <summary>Counts the framework's info lines equal to <paramref name="line"/>.</summary>
    public int CountInfo(string line) => Info.Count(l => l == line);

    public void Dispose()
    {
        Host.Dispose();
        FrameworkEntry.Shutdown();
        Logs.Dispose();
    }

    // The helper with the test seam: it scans the given types instead of the launcher's module.
    private sealed class ScanningHelper(IEnumerable<Type> types) : NetworkChannelHelper
    {
        public override void Initialize(INetworkChannel networkChannel) => Initialize(networkChannel, types);
    }
}
