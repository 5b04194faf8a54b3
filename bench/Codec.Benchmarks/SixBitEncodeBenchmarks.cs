/*
 * Times six-bit and base64 encoding of one seeded random array, each into an output buffer that
 * setup allocates beforehand.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Common;

namespace Korvane.Benchmarks;

/// <summary>Six-bit encoding of data bytes against base64 of the same bytes.</summary>
[MemoryDiagnoser]
public class SixBitEncodeBenchmarks
{
    private byte[] _data = [];
    private byte[] _characters = [];
    private char[] _base64 = [];

    [Params(12, 3 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
        _characters = new byte[Misc.GetEncodeLen(Size)];
        // Base64 writes four characters per started group of three bytes: 12 bytes give 14 / 3 = 4
        // groups, so 16 characters.
        _base64 = new char[(Size + 2) / 3 * 4];
    }

    [Benchmark(Baseline = true)]
    public bool Base64() => Convert.TryToBase64Chars(_data, _base64, out _);

    [Benchmark]
    public int SixBit() => Misc.EncodeBuf(_data, _data.Length, _characters);
}
