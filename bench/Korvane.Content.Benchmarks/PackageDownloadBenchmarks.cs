using BenchmarkDotNet.Attributes;
using Korvane.Testing;

namespace Korvane.Content.Benchmarks;

/// <summary>
/// A fresh download of one package, or of three, from a local server, every check on (signed index, size and SHA-256
/// of each file, partial file then rename, index put in place last), against a plain HttpClient copy of the same files
/// to disk with the same number of files at a time.
/// </summary>
public class PackageDownloadBenchmarks
{
    private static readonly string[] Keys = ["Android/HotUpdateAsset", "Android/HotUpdateResources", "HotUpdateUI"];

    private TempFolder _root = null!;
    private LocalHttpServer _server = null!;
    private HttpClient _client = null!;
    private string[] _paths = [];
    private KeyValuePair<string, bool>[] _check = [];

    [Params(200)]
    public int Files { get; set; }

    [Params(16, 64)]
    public int MegaBytes { get; set; }

    /// <summary>How many packages the files are dealt out to, the first file to the first package.</summary>
    [Params(1, 3)]
    public int Packages { get; set; }

    private string LocalFolder => _root.Combine("local");

    [GlobalSetup]
    public void Setup()
    {
        _root = new TempFolder("korvane-bench");
        string[] keys = Keys[..Packages];
        var random = new Random(1);
        foreach ((int i, int size) in SpreadSizes(random, MegaBytes * 1024L * 1024L).Index())
        {
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            string path = Path.Combine(_root.Combine("source", keys[i % keys.Length]), $"Group{i % 8}", $"File{i:000}.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        (string privateKey, string publicKey) = PackageSignature.CreateKeyPair();
        string serverFolder = _root.Combine("server");
        var paths = new List<string>();
        foreach (string key in keys)
        {
            PackageIndex index = ContentPackageBuilder.Build(_root.Combine("source", key), Path.Combine(serverFolder, key), PackagePaths.NameOfKey(key), "1", privateKey);
            paths.AddRange(index.Files.Select(f => key + "/" + f.Path));
        }

        _paths = [.. paths];
        _check = keys.Select(k => new KeyValuePair<string, bool>(k, false)).ToArray();
        // Served from memory, so the server's own reads and allocations stay out of the figures.
        _server = new LocalHttpServer();
        foreach (string file in Directory.EnumerateFiles(serverFolder, "*", SearchOption.AllDirectories))
            _server.MapBytes("/" + Path.GetRelativePath(serverFolder, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
        _client = new HttpClient();

        ContentPackages.Reset();
        ContentPackages.LocalUpdateFolder = LocalFolder;
        ContentPackages.BundleServerUrl = _server.BaseUrl;
        ContentPackages.SigningPublicKey = publicKey;
    }

    [IterationSetup]
    public void ClearLocalFolder()
    {
        // The last download's staging folder is removed on a worker after the download has completed.
        if (!ContentPackages.StagingRemoved.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The retired staging folders were not removed within 30 seconds.");
        if (Directory.Exists(LocalFolder))
            Directory.Delete(LocalFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainCopy()
    {
        await Parallel.ForEachAsync(_paths, new ParallelOptions { MaxDegreeOfParallelism = ContentPackages.MaxConcurrentDownloads }, async (path, cancellation) =>
        {
            string target = Path.Combine(LocalFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await using Stream body = await _client.GetStreamAsync($"{_server.BaseUrl}/{path}", cancellation);
            await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
            await body.CopyToAsync(file, cancellation);
        });
    }

    [Benchmark]
    public async Task VerifiedDownload()
    {
        UpdateRecord record = await ContentPackages.CheckUpdateAsync(_check);
        await ContentPackages.DownloadAsync(record);
    }

    /// <summary>File sizes from about a tenth to twice the mean, adding up to the total.</summary>
    private int[] SpreadSizes(Random random, long total)
    {
        double[] weights = Enumerable.Range(0, Files).Select(_ => 0.1 + (random.NextDouble() * 1.9)).ToArray();
        double sum = weights.Sum();
        int[] sizes = weights.Select(w => (int)(total * w / sum)).ToArray();
        sizes[^1] += (int)(total - sizes.Sum(s => (long)s));
        return sizes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ContentPackages.Reset();
        _client.Dispose();
        _server.Dispose();
        _root.Dispose();
    }
}
