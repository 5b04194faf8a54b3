namespace Korvane.Engine;

/// <summary>How the device reaches the internet, if at all.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
