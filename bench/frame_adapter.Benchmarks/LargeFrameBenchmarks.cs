/*
 * Feeds one pre-cut frame through the adapter and compares that with a direct scan of the uncut
 * stream. The counting handler keeps the body, whose length the benchmark returns.
 */
using BenchmarkDotNet.Attributes;

namespace Korvane.FrameAdapter.Benchmarks;

/// <summary>One large frame arriving in segment-sized chunks: the cost must grow with its size, not its square.</summary>
public class LargeFrameBenchmarks
{
    private byte[] _stream = [];
    private ReadOnlyMemory<byte>[] _chunks = [];
    private Korv2NetWorkAdapter _adapter = null!;
    private string? _body;

    [Params(1024 * 1024, 10 * 1024 * 1024)]
    public int BodySize { get; set; }

    [Params(1460)]
    public int ChunkSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Equal bounds make the body exactly BodySize bytes. With its two codes, 1 MiB becomes
        // 1,048,578 bytes, cut into 719 chunks.
        _stream = FrameStream.Build(1, BodySize, BodySize, seed: 2);
        _chunks = FrameStream.Chunks(_stream, ChunkSize);
        _adapter = FrameStream.CountingAdapter(frame => _body = frame.Data);
    }

    [Benchmark(Baseline = true)]
    public int IndexOfScan() => FrameStream.ScanWithIndexOf(_stream, out _);

    [Benchmark]
    public async Task<int> Adapter()
    {
        await FrameStream.FeedAsync(_adapter, _chunks);
        return _body?.Length ?? 0;
    }
}
