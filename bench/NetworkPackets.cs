using Client.Network;
using Client.Shell;
using Engine;
using Framework;
using Framework.Event;
using Framework.Network;
using ProtoBuf;

namespace Bench;

/// <summary>A small client packet for the network benchmarks: a sequence number and a position.</summary>
[ProtoContract]
public sealed class CSBenchMove : CSPacketBase
{
    [ProtoMember(1)]
    public int Seq { get; set; }

    [ProtoMember(2)]
    public float X { get; set; }

    [ProtoMember(3)]
    public float Y { get; set; }

    public override int Id => 10;

    public override void Clear() => (Seq, X, Y) = (0, 0f, 0f);
}

/// <summary>The server's packet of the same shape.</summary>
[ProtoContract]
public sealed class SCBenchMove : SCPacketBase
{
    [ProtoMember(1)]
    public int Seq { get; set; }

    [ProtoMember(2)]
    public float X { get; set; }

    [ProtoMember(3)]
    public float Y { get; set; }

    public override int Id => 10;

    public override void Clear() => (Seq, X, Y) = (0, 0f, 0f);
}

/// <summary>The client's channel helper, registering the benchmark packets along with the heartbeat.</summary>
public sealed class BenchChannelHelper : NetworkChannelHelper
{
    public override void Initialize(INetworkChannel networkChannel) =>
        Initialize(networkChannel, [typeof(SCHeartBeat), typeof(SCBenchMove)]);
}

/// <summary>A headless host with the base, event and network components and the component registry bound; logs off.</summary>
public static class NetworkBench
{
    public static HeadlessHost CreateHost(out NetworkComponent network)
    {
        EngineLog.SetSinks();
        Log.SetLogHelper(null);
        FrameworkEntry.Shutdown();
        HeadlessHost host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 0 });
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        network = framework.AttachComponent<NetworkComponent>();
        framework.AttachComponent<GF>();
        host.World.ActiveScene.AddRoot(framework);
        host.RunFrames(2);
        return host;
    }
}
