/*
 * Times six-bit decoding against base64 decoding of the same seeded random bytes. Setup encodes
 * those bytes both ways, and both benchmarks write into the one preallocated array.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Common;

namespace Korvane.Benchmarks;

/// <summary>Six-bit decoding into a caller's array against base64 decoding of the same bytes.</summary>
[MemoryDiagnoser]
public class SixBitDecodeBenchmarks
{
    private byte[] _characters = [];
    private byte[] _decoded = [];
    private char[] _base64 = [];

    [Params(12, 3 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var data = new byte[Size];
        new Random(1).NextBytes(data);
        _characters = new byte[Misc.GetEncodeLen(Size)];
        Misc.EncodeBuf(data, data.Length, _characters);
        _decoded = new byte[Size];
        _base64 = Convert.ToBase64String(data).ToCharArray();
    }

    [Benchmark(Baseline = true)]
    public bool Base64() => Convert.TryFromBase64Chars(_base64, _decoded, out _);

    [Benchmark]
    public byte[] SixBit()
    {
        int decodeLen = 0;
        // The array goes in by reference, so the call is able to replace the field; setup sizes it
        // to exactly the decoded length.
        return Misc.DecodeBuf(_characters, _characters.Length, ref decodeLen, ref _decoded);
    }
}
