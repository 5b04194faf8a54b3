using BenchmarkDotNet.Attributes;
using Korvane.XOR;

namespace Korvane.Benchmarks;

/// <summary>
/// Enciphering into a new array (what the launcher does to the game-logic module) against a plain copy into a new
/// array, and the in-place form beside them.
/// </summary>
public class XorBenchmarks
{
    private byte[] _data = [];
    private XOREncryption _xor = null!;

    [Params(1024, 64 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    /// <summary>
    /// 32 bytes is the length of the configuration and game-logic keys, 8 of the default key; the pattern of a
    /// 3-byte key repeats every three vectors, that of a 7-byte key only every seven.
    /// </summary>
    [Params(3, 7, 8, 32)]
    public int KeyLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(Size + KeyLength);
        _data = new byte[Size];
        random.NextBytes(_data);
        byte[] key = new byte[KeyLength];
        random.NextBytes(key);
        _xor = new XOREncryption(key);
    }

    [Benchmark(Baseline = true)]
    public byte[] CopyToNewArray() => _data.AsSpan().ToArray();

    [Benchmark]
    public byte[] EncryptData() => _xor.EncryptData(_data);

    [Benchmark]
    public byte[] XORRefInPlace()
    {
        _xor.XORRef(_data);
        return _data;
    }
}
