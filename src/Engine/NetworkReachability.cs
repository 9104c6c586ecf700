namespace Engine;

/// <summary>How the device reaches the network, as the system reports it.</summary>
public enum NetworkReachability
{
    Unreachable = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}
