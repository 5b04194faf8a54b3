using System.Text;

namespace Korvane.Net.Tests;

/// <summary>The adapter against the plain framer on random streams cut into random chunks.</summary>
public class DifferentialTests
{
    [Theory]
    [InlineData("#", "!", 1, 1)]
    [InlineData("#", "!", 0, 2)]
    [InlineData("#", "!", 3, 3)]
    [InlineData("##", "!!", 1, 4)]
    [InlineData("<#", "#>", 2, 5)]
    public async Task Delivers_exactly_what_the_plain_framer_delivers(string startCode, string endCode, int minSize, int seed)
    {
        var random = new Random(seed);
        byte[] alphabet = Encoding.ASCII.GetBytes(startCode + endCode + "AB");
        for (int round = 0; round < 1500; round++)
        {
            byte[] stream = RandomStream(random, alphabet, startCode, endCode);
            int maxCacheSize = random.Next(3) == 0 ? random.Next(0, 30) : int.MaxValue;
            var adapter = new RecordingAdapter(startCode, endCode, minSize) { MaxCacheSize = maxCacheSize };
            // A failing handler must not change what is cut.
            adapter.Handler = request => request.Body.Length == 2 ? throw new InvalidOperationException("handler") : Task.CompletedTask;
            var plain = new PlainBetweenCodesFramer(adapter.StartCode, adapter.EndCode, minSize, maxCacheSize);
            string context = $"round {round}, stream {Encoding.ASCII.GetString(stream)}, cache {maxCacheSize}";

            foreach (byte[] chunk in Chunks(stream, random))
            {
                await adapter.ReceivedInputAsync(chunk);
                plain.Receive(chunk);
                Assert.True(plain.CachedCount == adapter.CachedCount, $"cached bytes differ, {context}");
                Assert.True(plain.HasPending == adapter.HasPendingRequest, $"pending differs, {context}");
            }

            Assert.True(plain.Bodies.Count == adapter.Bodies.Count, $"frame count differs, {context}");
            for (int i = 0; i < plain.Bodies.Count; i++)
                Assert.True(plain.Bodies[i].AsSpan().SequenceEqual(adapter.Bodies[i]), $"frame {i} differs, {context}");
            Assert.True(plain.Overflows == adapter.CapturedLog.Errors.Count(e => e == RecordingAdapter.CacheOverflowMessage), $"overflows differ, {context}");
        }
    }

    /// <summary>Runs of random bytes with well-formed frames mixed in, so that both the orderly and the odd paths occur.</summary>
    private static byte[] RandomStream(Random random, byte[] alphabet, string startCode, string endCode)
    {
        var stream = new List<byte>();
        int parts = random.Next(0, 12);
        for (int i = 0; i < parts; i++)
        {
            if (random.Next(2) == 0)
            {
                stream.AddRange(Encoding.ASCII.GetBytes(startCode));
                for (int n = random.Next(0, 8); n > 0; n--)
                    stream.Add((byte)"AB"[random.Next(2)]);
                stream.AddRange(Encoding.ASCII.GetBytes(endCode));
            }
            else
            {
                for (int n = random.Next(1, 10); n > 0; n--)
                    stream.Add(alphabet[random.Next(alphabet.Length)]);
            }
        }

        return [.. stream];
    }

    private static IEnumerable<byte[]> Chunks(byte[] stream, Random random)
    {
        int at = 0;
        while (at < stream.Length)
        {
            int size = Math.Min(random.Next(0, 12), stream.Length - at);
            yield return stream[at..(at + size)];
            at += size;
        }
    }
}
