using Client.Network;
using Framework;

namespace NetworkProbe;

/// <summary>The client's channel helper, also logging each heartbeat it sends.</summary>
internal sealed class ProbeChannelHelper : NetworkChannelHelper
{
    public override bool SendHeartBeat()
    {
        Log.Info("Send heart beat.");
        return base.SendHeartBeat();
    }
}
