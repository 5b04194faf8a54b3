using Korvane.Engine;

namespace Korvane.Client;

/// <summary>A bundle server on this machine needs no network: the loopback counts as one.</summary>
internal static class LocalServer
{
    /// <summary>Reads the packaged configuration for its bundle server.</summary>
    public static void CountLoopbackAsNetwork() => CountLoopbackAsNetwork(GamePatcher.Load()?.UpdateURL);

    public static void CountLoopbackAsNetwork(string? bundleServer)
    {
        if (Uri.TryCreate(bundleServer, UriKind.Absolute, out Uri? server) && server.IsLoopback)
            App.ReachabilityProvider ??= () => NetworkReachability.ViaLocalAreaNetwork;
    }
}
