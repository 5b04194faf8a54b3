using Korvane.Engine;
using Korvane.Launcher;
using Korvane.XOR;

namespace Korvane.Client;

/// <summary>
/// The client's default without a packaged folder of its own: the sample packaged folder built beside the
/// application, and the sample bundle-server folder served on 127.0.0.1 at the port its configuration names, or at
/// another port; for another port the client starts from a copy of the sample packaged folder whose configuration
/// names it, deleted again when the sample stops.
/// </summary>
internal sealed class EmbeddedSample : IAsyncDisposable
{
    private readonly EmbeddedBundleServer _server;
    private readonly string? _packageCopy;
    private readonly Task _warmUp;

    private EmbeddedSample(EmbeddedBundleServer server, Uri address, string? packageCopy, Task warmUp)
    {
        _server = server;
        Address = address;
        _packageCopy = packageCopy;
        _warmUp = warmUp;
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "sample");

    /// <summary>The address the sample's bundle server is served at.</summary>
    public Uri Address { get; }

    /// <summary>Completes once the sample's bundle server serves; fails when it could not start.</summary>
    public Task Started => _server.Started;

    /// <summary>
    /// Starts the sample's bundle server beside the client's own start-up and binds its port; requests wait until it
    /// serves. A first request is sent to it at once from a worker, so that the server's code is compiled before the
    /// launcher's first request needs it.
    /// </summary>
    /// <param name="port">The port to serve on; none for the one the sample configuration names, 0 for any free one.</param>
    /// <exception cref="InvalidOperationException">The sample is not built, or the port is taken.</exception>
    public static async Task<EmbeddedSample> StartAsync(int? port)
    {
        EmbeddedBundleServer server = EmbeddedBundleServer.Prepare(Path.Combine(Folder, "server"));
        try
        {
            return Start(server, port);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private static EmbeddedSample Start(EmbeddedBundleServer server, int? port)
    {
        App.PackagePath = Path.Combine(Folder, "package");
        GamePatcher record = GamePatcher.Load()
            ?? throw new InvalidOperationException($"The sample configuration in {App.PackagePath} cannot be read; build the client first.");
        if (!Uri.TryCreate(record.UpdateURL, UriKind.Absolute, out Uri? bundleServer) || !bundleServer.IsLoopback)
            throw new InvalidOperationException($"The sample configuration names the bundle server {record.UpdateURL}, which is not on 127.0.0.1.");

        Uri address = server.Listen(port ?? bundleServer.Port);
        Task warmUp = HttpWarmUp.WarmServerAsync(address.Port, "/Version.txt");
        string? copy = null;
        if (address.Port != bundleServer.Port)
        {
            copy = CopyNaming(record, bundleServer, address);
            App.PackagePath = copy;
        }

        // The whole sample runs on this machine: probe the local server, count the loopback as a network, and
        // trust the sample packages' key, which is never trusted otherwise.
        if (!LauncherSettings.Current.HasValue("ProbeUrl"))
            LauncherSettings.Current.Set("ProbeUrl", new Uri(address, "Version.txt").AbsoluteUri);
        if (!LauncherSettings.Current.HasValue("PackagePublicKey"))
            LauncherSettings.Current.Set("PackagePublicKey", SamplePackageKey());
        LoopbackNetwork.CountAsNetworkFor(record.UpdateURL);
        return new EmbeddedSample(server, address, copy, warmUp);
    }

    public async ValueTask DisposeAsync()
    {
        await _warmUp.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await _server.DisposeAsync();
        if (_packageCopy is not null && Directory.Exists(_packageCopy))
            Directory.Delete(_packageCopy, recursive: true);
    }

    // The sample packaged folder with the sample server's address in the configuration replaced by the one served.
    private static string CopyNaming(GamePatcher record, Uri configured, Uri served)
    {
        string from = configured.GetLeftPart(UriPartial.Authority);
        string to = served.GetLeftPart(UriPartial.Authority);
        record.UpdateURL = Readdressed(record.UpdateURL, from, to);
        record.ListUrl = Readdressed(record.ListUrl, from, to);

        string copy = Path.Combine(Path.GetTempPath(), $"korvane-sample-{served.Port}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.EnumerateFiles(App.PackagePath))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        File.WriteAllBytes(Path.Combine(copy, GamePatcher.FileName),
            new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(CompactRecord.Serialize(record)));
        return copy;
    }

    private static string Readdressed(string url, string from, string to) =>
        url.StartsWith(from, StringComparison.OrdinalIgnoreCase) ? to + url[from.Length..] : url;

    private static string SamplePackageKey()
    {
        using Stream key = typeof(EmbeddedSample).Assembly.GetManifestResourceStream("SamplePackageKey.pem")
            ?? throw new InvalidOperationException("The client was built without the sample packages' public key.");
        using var reader = new StreamReader(key);
        return reader.ReadToEnd();
    }
}
