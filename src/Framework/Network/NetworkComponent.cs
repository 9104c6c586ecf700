namespace Framework.Network;

/// <summary>
/// The network component: registered so the component registry can bind it. Network channels are added to it
/// when the network layer is built; until then it offers nothing of its own.
/// </summary>
public sealed class NetworkComponent : FrameworkComponent
{
}
