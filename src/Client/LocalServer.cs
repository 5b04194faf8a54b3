using Korvane.Engine;

namespace Korvane.Client;

/// <summary>A bundle server on this machine needs no network: the loopback counts as one.</summary>
internal static class LocalServer
{
    public static void CountLoopbackAsNetwork()
    {
        if (GamePatcher.Load() is { } record && Uri.TryCreate(record.UpdateURL, UriKind.Absolute, out Uri? server) && server.IsLoopback)
            App.ReachabilityProvider ??= () => NetworkReachability.ViaLocalAreaNetwork;
    }
}
