using Korvane.Engine;
using Korvane.Launcher;

namespace Korvane.Client;

/// <summary>
/// The client's default without a packaged folder of its own: the sample packaged folder built beside the
/// application, and the sample bundle-server folder served on 127.0.0.1 at the port its configuration names.
/// </summary>
internal static class EmbeddedSample
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "sample");

    public static async Task<EmbeddedBundleServer> StartAsync()
    {
        App.PackagePath = Path.Combine(Folder, "package");
        GamePatcher record = GamePatcher.Load()
            ?? throw new InvalidOperationException($"The sample configuration in {App.PackagePath} cannot be read; build the client first.");
        if (!Uri.TryCreate(record.UpdateURL, UriKind.Absolute, out Uri? bundleServer) || !bundleServer.IsLoopback)
            throw new InvalidOperationException($"The sample configuration names the bundle server {record.UpdateURL}, which is not on 127.0.0.1.");

        EmbeddedBundleServer server = await EmbeddedBundleServer.StartAsync(Path.Combine(Folder, "server"), bundleServer.Port);

        // The whole sample runs on this machine: probe the local server, and count the loopback as a network.
        if (!LauncherSettings.Current.HasValue("ProbeUrl"))
            LauncherSettings.Current.Set("ProbeUrl", new Uri(server.Address, "Version.txt").AbsoluteUri);
        LocalServer.CountLoopbackAsNetwork(record.UpdateURL);
        Log.Info($"Serving the sample bundle server at {server.Address}");
        return server;
    }
}
