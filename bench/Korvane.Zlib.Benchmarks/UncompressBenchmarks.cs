using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Korvane.Zlib.Benchmarks;

/// <summary>
/// One-shot uncompress, which detects truncation, against the framework's inflater, which does not; and SharpZipLib's
/// managed inflater into a buffer of the known size, for comparison.
/// </summary>
public class UncompressBenchmarks
{
    private byte[] _data = [];
    private byte[] _compressed = [];

    [Params(1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = SampleBytes.Make(Size);
        _compressed = ZlibCodec.Compress(_data);
    }

    [Benchmark(Baseline = true)]
    public byte[] FrameworkInflate()
    {
        using var inflate = new ZLibStream(new MemoryStream(_compressed), CompressionMode.Decompress);
        var output = new MemoryStream(_data.Length);
        inflate.CopyTo(output);
        return output.ToArray();
    }

    [Benchmark]
    public byte[] Uncompress() => ZlibCodec.Uncompress(_compressed);

    [Benchmark]
    public byte[] SharpZipLibInflate()
    {
        var inflater = new Inflater();
        inflater.SetInput(_compressed);
        var output = new byte[_data.Length];
        inflater.Inflate(output);
        return output;
    }
}
