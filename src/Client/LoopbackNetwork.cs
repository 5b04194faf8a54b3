using Korvane.Engine;

namespace Korvane.Client;

/// <summary>A bundle server on this machine needs no network: the loopback counts as one.</summary>
internal static class LoopbackNetwork
{
    /// <summary>Reads the packaged configuration for its bundle server.</summary>
    public static void CountAsNetworkForPackagedServer() => CountAsNetworkFor(GamePatcher.Load()?.UpdateURL);

    /// <summary>Makes the network reachable when <paramref name="bundleServer"/> is on the loopback and nothing else decides reachability.</summary>
    public static void CountAsNetworkFor(string? bundleServer)
    {
        if (Uri.TryCreate(bundleServer, UriKind.Absolute, out Uri? server) && server.IsLoopback)
            App.ReachabilityProvider ??= () => NetworkReachability.ViaLocalAreaNetwork;
    }
}
