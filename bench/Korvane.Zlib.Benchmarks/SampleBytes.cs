namespace Korvane.Zlib.Benchmarks;

/// <summary>Bytes that compress about as well as game data: runs of a few letters with random bytes among them.</summary>
internal static class SampleBytes
{
    public static byte[] Make(int size)
    {
        var random = new Random(size);
        var data = new byte[size];
        for (int i = 0; i < size; i++)
            data[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)('a' + (i % 7));
        return data;
    }
}
