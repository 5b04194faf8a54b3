using System.Net;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Content.Testing;

/// <summary>
/// Source folders, a bundle-server folder served on 127.0.0.1 and a local update folder, with a fresh signing
/// key pair; the manager, in a fresh shell context of the fixture's own, is configured for them.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    public const string AssetKey = "Android/HotUpdateAsset";
    public const string ResourcesKey = "Android/HotUpdateResources";
    public const string UiKey = "HotUpdateUI";
    public const string CipherKey = "0123456789ABCDEFGHIJKLMNOPQRSTUV";

    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly TempFolder _root = new("korvane-content");

    public PackageFixture()
    {
        (PrivateKey, PublicKey) = PackageSignature.CreateKeyPair();
        Server = new LocalHttpServer { StaticFolder = ServerFolder };
        Configure();
    }

    public LocalHttpServer Server { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public string ServerFolder => _root.Combine("server");

    public string LocalFolder => _root.Combine("HotUpdateDLC");

    public static KeyValuePair<string, bool>[] ThreeKeys(bool verify = false) =>
        [new(AssetKey, verify), new(ResourcesKey, verify), new(UiKey, verify)];

    /// <summary>Sets the manager up the way the launcher does.</summary>
    public void Configure()
    {
        ContentPackages.Reset();
        ContentPackages.LocalUpdateFolder = LocalFolder + "/";
        ContentPackages.LocalUpdateFolderWithPlatform = Path.GetFullPath(LocalFolder + "/" + "Android");
        ContentPackages.BundleServerUrl = Server.BaseUrl;
        ContentPackages.BundleServerUrlWithPlatform = Server.BaseUrl + "/Android/";
        ContentPackages.DefaultPackage = "HotUpdateAsset";
        ContentPackages.SigningPublicKey = PublicKey;
    }

    public string SourceOf(string key) => _root.Combine("sources", key);

    public void WriteSource(string key, string path, byte[] bytes)
    {
        string file = Path.Combine(SourceOf(key), path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void DeleteSource(string key, string path) => File.Delete(Path.Combine(SourceOf(key), path));

    /// <summary>Builds the package of the key from its source folder into the server folder.</summary>
    public PackageIndex Publish(string key, string version = "1", string? cipherKey = null) =>
        ContentPackageBuilder.Build(SourceOf(key), ServerPath(key), PackagePaths.NameOfKey(key), version, PrivateKey, cipherKey);

    public string ServerPath(string key, string? file = null) => file is null ? Path.Combine(ServerFolder, key) : Path.Combine(ServerFolder, key, file);

    public string LocalPath(string key, string file) => Path.Combine(LocalFolder, key, file);

    public byte[] ServerBytes(string key, string file) => File.ReadAllBytes(ServerPath(key, file));

    /// <summary>How many requests reached a file of a package.</summary>
    public int RequestsFor(string key, string file) => Server.CountOf("/" + key + "/" + file);

    /// <summary>Requests for package files, not for indexes or signatures.</summary>
    public IEnumerable<LocalHttpServer.RecordedRequest> FileRequests() =>
        Server.Requests.Where(r => !r.Path.EndsWith("/" + PackagePaths.IndexFile, StringComparison.Ordinal) && !r.Path.EndsWith("/" + PackagePaths.SignatureFile, StringComparison.Ordinal));

    /// <summary>Serves a file as bytes of its own, honouring "Range: bytes=N-" when asked to.</summary>
    public void ServeFile(string key, string file, Func<byte[]> body, bool honourRanges = false) =>
        Server.Map("/" + key + "/" + file, ctx =>
        {
            byte[] bytes = body();
            long from = honourRanges ? RangeStart(ctx.Request) : 0;
            if (from == 0)
                return LocalHttpServer.Respond(ctx, 200, bytes);
            ctx.Response.AddHeader("Content-Range", $"bytes {from}-{bytes.Length - 1}/{bytes.Length}");
            return LocalHttpServer.Respond(ctx, 206, bytes[(int)from..]);
        });

    /// <summary>Sends the first <paramref name="sent"/> bytes of a file of <paramref name="length"/> bytes, then breaks the connection.</summary>
    public void CutFile(string key, string file, int sent, int length) =>
        Server.Map("/" + key + "/" + file, async ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = length;
            await ctx.Response.OutputStream.WriteAsync(File.ReadAllBytes(ServerPath(key, file)).AsMemory(0, sent));
            await ctx.Response.OutputStream.FlushAsync();
            ctx.Response.Abort();
        });

    /// <summary>Sends a file <paramref name="chunk"/> bytes at a time, one chunk every <paramref name="every"/>.</summary>
    public void TrickleFile(string key, string file, int chunk, TimeSpan every) =>
        Server.Map("/" + key + "/" + file, async ctx =>
        {
            byte[] bytes = File.ReadAllBytes(ServerPath(key, file));
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = bytes.Length;
            for (int sent = 0; sent < bytes.Length; sent += chunk)
            {
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(sent, Math.Min(chunk, bytes.Length - sent)));
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(every);
            }

            ctx.Response.Close();
        });

    public async Task<UpdateRecord> UpdateAsync(params KeyValuePair<string, bool>[] keys)
    {
        UpdateRecord record = await ContentPackages.CheckUpdateAsync(keys);
        if (record.NeedsDownload)
            await ContentPackages.DownloadAsync(record);
        return record;
    }

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        Server.Dispose();
        _root.Dispose();
        _shell.Dispose();
    }

    private static long RangeStart(HttpListenerRequest request)
    {
        string? range = request.Headers["Range"];
        return range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            ? long.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture)
            : 0;
    }
}
