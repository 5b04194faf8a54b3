/*
 * Sends many pre-cut short frames through one reused adapter, against a direct scan of the uncut
 * stream. Both benchmarks return a frame count.
 */
using BenchmarkDotNet.Attributes;

namespace Korvane.FrameAdapter.Benchmarks;

/// <summary>A stream of short frames, as a busy game connection delivers it.</summary>
public class ManyFramesBenchmarks
{
    private byte[] _stream = [];
    private ReadOnlyMemory<byte>[] _chunks = [];
    private Korv2NetWorkAdapter _adapter = null!;
    private int _frames;

    [Params(20_000)]
    public int FrameCount { get; set; }

    [Params(1460, 4096)]
    public int ChunkSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Both bounds are inclusive, so a frame takes 19 to 218 bytes with its codes. The fixed
        // seed repeats the same lengths.
        _stream = FrameStream.Build(FrameCount, shortest: 17, longest: 216, seed: 1);
        _chunks = FrameStream.Chunks(_stream, ChunkSize);
        _adapter = FrameStream.CountingAdapter(_ => _frames++);
    }

    [Benchmark(Baseline = true)]
    public int IndexOfScan() => FrameStream.ScanWithIndexOf(_stream, out _);

    [Benchmark]
    public async Task<int> Adapter()
    {
        // The handler adds to this field on every pass, so without the reset the result would
        // include earlier calls.
        _frames = 0;
        await FrameStream.FeedAsync(_adapter, _chunks);
        return _frames;
    }
}
