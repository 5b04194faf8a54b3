using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Korvane.Content.Benchmarks;

/// <summary>
/// Reading a signed index of 200 files, the size the download benchmark's package has: the manager's read, which
/// checks every path, size, hash and name as it goes, against <see cref="JsonSerializer"/> into plain records, which
/// checks nothing.
/// </summary>
public class PackageIndexBenchmarks
{
    private byte[] _index = [];

    [Params(200)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        var files = new List<PackageFile>(Files);
        for (int i = 0; i < Files; i++)
        {
            byte[] hash = new byte[32];
            random.NextBytes(hash);
            files.Add(new PackageFile($"Group{i % 8}/File{i:000}.bytes", random.Next(10_000, 700_000), Convert.ToHexStringLower(hash)));
        }

        _index = new PackageIndex("HotUpdateAsset", "20261230.120000", files).ToBytes();
    }

    [Benchmark(Baseline = true)]
    public int JsonSerializerRecords() => JsonSerializer.Deserialize<PlainIndex>(_index, PlainOptions)!.Files.Length;

    [Benchmark]
    public int PackageIndexParse() => PackageIndex.Parse(_index).Files.Count;

    private static readonly JsonSerializerOptions PlainOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed record PlainFile(string Path, long Size, string Sha256);

    private sealed record PlainIndex(int Format, string Name, string Version, PlainFile[] Files);
}
