using Korvane.Encodings;
using Korvane.Net;

namespace Korvane.FrameAdapter.Benchmarks;

/// <summary>Game-protocol streams and the two ways of cutting them that the benchmarks compare.</summary>
internal static class FrameStream
{
    /// <summary>Frames whose bodies are random six-bit text of the given lengths.</summary>
    public static byte[] Build(int frames, int shortest, int longest, int seed)
    {
        var random = new Random(seed);
        var stream = new List<byte>();
        for (int i = 0; i < frames; i++)
        {
            stream.Add((byte)'#');
            for (int n = random.Next(shortest, longest + 1); n > 0; n--)
                stream.Add((byte)random.Next(0x3C, 0x7C));
            stream.Add((byte)'!');
        }

        return [.. stream];
    }

    public static ReadOnlyMemory<byte>[] Chunks(byte[] stream, int size) =>
        Enumerable.Range(0, (stream.Length + size - 1) / size)
            .Select(i => (ReadOnlyMemory<byte>)stream.AsMemory(i * size, Math.Min(size, stream.Length - i * size)))
            .ToArray();

    /// <summary>An adapter on an unconnected connection whose handler only counts.</summary>
    public static Korv2NetWorkAdapter CountingAdapter(Action<Korv2NetWorkRequestInfo> count)
    {
        var adapter = new Korv2NetWorkAdapter();
        var connection = new TcpConnection();
        connection.SetAdapter(adapter);
        connection.Received = (_, request) =>
        {
            count((Korv2NetWorkRequestInfo)request);
            return Task.CompletedTask;
        };
        return adapter;
    }

    public static async Task FeedAsync(StreamAdapter adapter, ReadOnlyMemory<byte>[] chunks)
    {
        foreach (ReadOnlyMemory<byte> chunk in chunks)
            await adapter.ReceivedInputAsync(chunk);
    }

    /// <summary>The least any framing must do: find the codes in the whole stream and make each body's text.</summary>
    public static int ScanWithIndexOf(ReadOnlySpan<byte> stream, out string? last)
    {
        int frames = 0;
        last = null;
        while (true)
        {
            int start = stream.IndexOf((byte)'#');
            if (start < 0)
                return frames;
            stream = stream[(start + 1)..];
            if (stream.IsEmpty)
                return frames;
            int end = stream[1..].IndexOf((byte)'!') + 1;
            if (end <= 0)
                return frames;
            last = GbkText.GetString(stream[..end]);
            stream = stream[(end + 1)..];
            frames++;
        }
    }
}
