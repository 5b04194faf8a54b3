/*
 * Compresses the same prepared bytes through the framework's stream and through ZlibCodec, each
 * call returning a new array.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;

namespace Korvane.Zlib.Benchmarks;

/// <summary>One-shot compress against a bare <see cref="ZLibStream"/>: what the wrapper adds.</summary>
public class CompressBenchmarks
{
    private byte[] _data = [];

    [Params(1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => _data = SampleBytes.Make(Size);

    [Benchmark(Baseline = true)]
    public byte[] FrameworkDeflate()
    {
        var output = new MemoryStream();
        // Disposing the stream writes the final deflate data and the checksum, so it has to happen
        // before ToArray.
        using (var deflate = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(_data);
        return output.ToArray();
    }

    [Benchmark]
    public byte[] Compress() => ZlibCodec.Compress(_data);
}
