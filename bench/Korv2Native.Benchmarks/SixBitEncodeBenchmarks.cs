using System.Buffers.Text;
using BenchmarkDotNet.Attributes;
using Korvane.Common;

namespace Korvane.Benchmarks;

/// <summary>
/// Six-bit encoding of data bytes against base64 of the same bytes. The fair peer writes its characters as bytes,
/// as the six-bit encoder does (<see cref="Base64.EncodeToUtf8"/>); the framework's char form is kept beside it.
/// </summary>
public class SixBitEncodeBenchmarks
{
    private byte[] _data = [];
    private byte[] _characters = [];
    private byte[] _base64Bytes = [];
    private char[] _base64Chars = [];

    [Params(12, 3 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
        _characters = new byte[Misc.GetEncodeLen(Size)];
        _base64Bytes = new byte[Base64.GetMaxEncodedToUtf8Length(Size)];
        _base64Chars = new char[_base64Bytes.Length];
    }

    [Benchmark(Baseline = true)]
    public int Base64Utf8()
    {
        Base64.EncodeToUtf8(_data, _base64Bytes, out _, out int written);
        return written;
    }

    [Benchmark]
    public bool Base64Chars() => Convert.TryToBase64Chars(_data, _base64Chars, out _);

    [Benchmark]
    public int SixBit() => Misc.EncodeBuf(_data, _data.Length, _characters);
}
