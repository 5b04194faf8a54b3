using System.Buffers.Text;
using BenchmarkDotNet.Attributes;
using Korvane.Common;

namespace Korvane.Benchmarks;

/// <summary>
/// Six-bit decoding into a caller's array against base64 decoding of the same bytes. The fair peer reads its
/// characters as bytes, as the six-bit decoder does (<see cref="Base64.DecodeFromUtf8"/>); the framework's char
/// form is kept beside it.
/// </summary>
public class SixBitDecodeBenchmarks
{
    private byte[] _characters = [];
    private byte[] _decoded = [];
    private byte[] _base64Bytes = [];
    private char[] _base64Chars = [];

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
        string base64 = Convert.ToBase64String(data);
        _base64Bytes = System.Text.Encoding.ASCII.GetBytes(base64);
        _base64Chars = base64.ToCharArray();
    }

    [Benchmark(Baseline = true)]
    public int Base64Utf8()
    {
        Base64.DecodeFromUtf8(_base64Bytes, _decoded, out _, out int written);
        return written;
    }

    [Benchmark]
    public bool Base64Chars() => Convert.TryFromBase64Chars(_base64Chars, _decoded, out _);

    [Benchmark]
    public byte[] SixBit()
    {
        int decodeLen = 0;
        return Misc.DecodeBuf(_characters, _characters.Length, ref decodeLen, ref _decoded);
    }
}
