/*
 * Pins down how Korv2NetWorkAdapter cuts a byte stream into frames of '#', a body and '!', and how
 * Korv2NetWorkRequestInfo decodes a body. Most tests feed chunks through a FrameFeed, then compare
 * the delivered texts and the log entries. They cover chunk borders, the cache limit and time-out
 * with the recovery after each, failing and slow handlers, and logging. The decoding tests call
 * OnParsingBody directly. Frames and RandomChunks build the input, also for the tests on a live
 * connection.
 */
using System.Text;
using Korvane.Engine;
using Korvane.Net;

namespace Korvane.FrameAdapter.Tests;

public class Korv2NetWorkAdapterTests
{
    /// <summary>
    /// Chunks separated by "|"; the frames each chunk delivers, grouped the same way, separated by ",".
    /// </summary>
    [Theory]
    [InlineData("#A!", "A")]
    [InlineData("#A!#B!", "A,B")]
    [InlineData("#AB|C!", "|ABC")]
    [InlineData("#|A|!", "||A")]
    [InlineData("#!A!", "!A")]
    [InlineData("#!!", "!")]
    [InlineData("#!|x!", "|!x")]
    [InlineData("xy#A!", "y#A")]
    [InlineData("xyz|#A!", "|yz#A")]
    [InlineData("!!!|#A!", "|!,A")]
    [InlineData("A!#B!", "!#B")]
    [InlineData("#A!x#B!", "A,#B")]
    [InlineData("#A!#|B!#C|!", "A|B|C")]
    [InlineData("#A!||#B!", "A||B")]
    public async Task Delivers_the_frames_of_each_chunk(string chunks, string expected)
    {
        // One feed serves all chunks of a case, so bytes left from one chunk count in the next.
        // The cases show that the first byte of a frame is dropped unchecked ("xy#A!" gives
        // "y#A"), and that the byte after it is body even when it is '!' ("#!A!" gives "!A").
        // "!!!" delivers nothing until the next chunk arrives.
        var feed = new FrameFeed();
        string[] expectedGroups = expected.Split('|');
        string[] chunkTexts = chunks.Split('|');
        Assert.Equal(chunkTexts.Length, expectedGroups.Length);

        for (int i = 0; i < chunkTexts.Length; i++)
        {
            string?[] delivered = await feed.FeedAsync(chunkTexts[i]);
            // Splitting an empty text would give one empty string, that is, one frame with an
            // empty body, where the case means no frame.
            string[] wanted = expectedGroups[i].Length == 0 ? [] : expectedGroups[i].Split(',');
            Assert.Equal(wanted, delivered);
        }

        Assert.Empty(feed.Logger.Entries);
    }

    [Fact]
    public async Task Frames_split_at_every_byte_position_arrive_whole()
    {
        string[] texts = ["你好，世界A", "魔法<=>{", "x"];
        byte[] stream = Frames(texts);

        // Both ends are included, so the first or the last piece may be empty. The stream has 13 +
        // 10 + 3 = 26 bytes, which makes 27 splits, some of them between the two bytes of a
        // character.
        for (int split = 0; split <= stream.Length; split++)
        {
            var feed = new FrameFeed();
            await feed.FeedAllAsync([stream[..split], stream[split..]]);
            Assert.Equal(texts, feed.Frames);
        }

        var byteByByte = new FrameFeed();
        await byteByByte.FeedAllAsync(stream.Select(b => new[] { b }));
        Assert.Equal(texts, byteByByte.Frames);
    }

    [Theory]
    [InlineData(BetweenCodesAdapter<Korv2NetWorkRequestInfo>.DefaultMaxCacheSize, false)]
    [InlineData(BetweenCodesAdapter<Korv2NetWorkRequestInfo>.DefaultMaxCacheSize + 1, true)]
    public async Task An_unfinished_frame_beyond_the_largest_cache_is_dropped(int bodySize, bool overflows)
    {
        var feed = new FrameFeed();
        byte[] stream = [(byte)'#', .. Enumerable.Repeat((byte)'A', bodySize)];
        await feed.FeedAllAsync(stream.Chunk(65_536));

        // The start code doesn't count towards the limit: a body of exactly DefaultMaxCacheSize
        // bytes stays cached, and one more byte empties the cache and logs one error.
        Assert.Equal(overflows ? 0 : bodySize, feed.Adapter.CachedCount);
        Assert.Equal(!overflows, feed.Adapter.HasPendingRequest);
        Assert.Equal(overflows ? [BetweenCodesAdapter<Korv2NetWorkRequestInfo>.CacheOverflowMessage] : [], feed.Logger.Errors);

        // The first '!' closes the long frame if it was kept. After an overflow it is a leftover,
        // skipped up to the next '#', so only "B" arrives.
        await feed.FeedAsync("!#B!");
        string?[] frames = feed.Frames.ToArray();
        if (overflows)
        {
            Assert.Equal(new[] { "B" }, frames);
        }
        else
        {
            Assert.Equal(2, frames.Length);
            Assert.Equal(bodySize, frames[0]!.Length);
            Assert.Equal("B", frames[1]);
        }
    }

    [Theory]
    [InlineData(true, 1000, "ABC,D")]
    [InlineData(true, 1001, "D")]
    [InlineData(false, 3_600_000, "ABC,D")]
    public async Task The_cache_time_out_drops_stale_bytes(bool timeoutOn, int waitMilliseconds, string expected)
    {
        var feed = new FrameFeed();
        feed.Adapter.CacheTimeoutEnabled = timeoutOn;

        // A gap of exactly 1000 ms keeps "AB", which "C!" completes. At 1001 ms "AB" is dropped
        // and "C!" is skipped as its tail, leaving "D". With the time-out off, even an hour
        // changes nothing.
        await feed.FeedAsync("#AB");
        feed.Clock.Advance(TimeSpan.FromMilliseconds(waitMilliseconds));
        await feed.FeedAsync("C!#D!");

        Assert.Equal(expected.Split(','), feed.Frames);
        // Bytes dropped by the time-out leave no log entry, unlike an overflow.
        Assert.Empty(feed.Logger.Entries);
    }

    [Fact]
    public async Task The_cache_time_out_counts_from_the_last_chunk_that_reached_the_cache()
    {
        var feed = new FrameFeed();
        feed.Adapter.CacheTimeoutEnabled = true;

        await feed.FeedAsync("#A");
        feed.Clock.Advance(TimeSpan.FromMilliseconds(900));
        await feed.FeedAsync("B");
        // 1800 ms have now passed since "#A" but only 900 since "B". Counting from the first chunk
        // would drop the frame.
        feed.Clock.Advance(TimeSpan.FromMilliseconds(900));
        await feed.FeedAsync("C!");

        Assert.Equal(["ABC"], feed.Frames);
    }

    /// <summary>
    /// After a reset the next bytes are the tail of the dropped frame: they must be skipped up to the next "#",
    /// never taken for a start code (which would deliver a made-up frame and swallow a good one).
    /// </summary>
    [Theory]
    [InlineData(false, "A!#B!#C!", "B,C")]
    [InlineData(false, "AA!#B!", "B")]
    [InlineData(false, "AAA|A!#B!", "B")]
    [InlineData(false, "#B!", "B")]
    [InlineData(true, "A!#B!#C!", "B,C")]
    [InlineData(true, "AAA|A!#B!", "B")]
    public async Task After_a_reset_the_next_frame_starts_at_a_start_code(bool byTimeOut, string tail, string expected)
    {
        var feed = new FrameFeed();
        feed.Adapter.CacheTimeoutEnabled = byTimeOut;
        if (!byTimeOut)
            feed.Adapter.MaxCacheSize = 4;

        // Five body bytes exceed the limit of 4, so the overflow drops them at once. In the
        // time-out cases they stay cached until the next chunk comes, two seconds later.
        await feed.FeedAsync("#AAAAA");
        feed.Clock.Advance(TimeSpan.FromSeconds(2));
        // Skipping must carry over from chunk to chunk: in "AAA|A!#B!" the whole first chunk and
        // "A!" of the second are passed over before "B" is found.
        foreach (string chunk in tail.Split('|'))
            await feed.FeedAsync(chunk);

        Assert.Equal(expected.Split(','), feed.Frames);
        Assert.Equal(byTimeOut ? 0 : 1, feed.Logger.Errors.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_handler_that_fails_loses_only_its_own_frame(bool failsAsynchronously)
    {
        var failure = new InvalidOperationException("handler broke on B");
        var feed = new FrameFeed(async frame =>
        {
            // Without the yield the handler's task has already failed when the adapter receives
            // it; with the yield it fails later. Both must end in the same single log entry.
            if (failsAsynchronously)
                await Task.Yield();
            if (frame.Data == "B")
                throw failure;
        });

        await feed.FeedAsync("#A!#B!#C!");
        await feed.FeedAsync("#D!");

        // "B" is listed because FrameFeed records a frame before calling the handler; what the
        // failure costs is only the handler's own work.
        Assert.Equal(["A", "B", "C", "D"], feed.Frames);
        var entry = Assert.Single(feed.Logger.Entries);
        Assert.Equal((LogLevel.Error, "handler broke on B"), (entry.Level, entry.Message));
        Assert.Same(failure, entry.Exception);
    }

    [Fact]
    public async Task An_asynchronous_handler_receives_frames_one_at_a_time_in_order()
    {
        var random = new Random(7);
        int running = 0;
        int mostAtOnce = 0;
        var feed = new FrameFeed(async _ =>
        {
            int now = Interlocked.Increment(ref running);
            mostAtOnce = Math.Max(mostAtOnce, now);
            // A delay of 0 completes at once and 1 doesn't, so finished and pending handler tasks
            // are mixed. Sharing random with the lazily cut chunks works because each feed is
            // awaited before the next chunk is drawn.
            await Task.Delay(random.Next(2));
            Interlocked.Decrement(ref running);
        });
        string[] texts = Enumerable.Range(0, 200).Select(i => $"frame{i}").ToArray();
        byte[] stream = Frames(texts);

        await feed.FeedAllAsync(RandomChunks(stream, random, 40));

        Assert.Equal(texts, feed.Frames);
        Assert.Equal(1, mostAtOnce);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_default_logger_is_the_engine_log_and_no_logger_logs_nothing(bool withLogger)
    {
        using IDisposable shell = ShellContext.InstallFresh();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var feed = new FrameFeed();
        feed.Adapter.Logger = withLogger ? EngineNetLogger.Instance : null;
        // Three body bytes exceed this limit and "B" fits, so one overflow is followed by a good
        // frame; without a logger, the recovery must work just the same.
        feed.Adapter.MaxCacheSize = 2;

        await feed.FeedAsync("#AAA");
        await feed.FeedAsync("#B!");

        Assert.Equal(withLogger ? [BetweenCodesAdapter<Korv2NetWorkRequestInfo>.CacheOverflowMessage] : [], sink.Lines(LogLevel.Error));
        Assert.Equal(["B"], feed.Frames);
    }

    [Fact]
    public void Bodies_decode_as_GBK()
    {
        byte[] ascii = Enumerable.Range(0, 128).Select(b => (byte)b).ToArray();
        byte[] mixed = [.. ascii, .. FrameFeed.Gbk.GetBytes("传奇世界"), 0x80, 0xFF];
        var info = new Korv2NetWorkRequestInfo();

        foreach (byte[] body in new[] { ascii, mixed })
        {
            // The same object parses both bodies, so the second call must replace Data, not add to
            // it.
            info.OnParsingBody(body);
            Assert.Equal(FrameFeed.Gbk.GetString(body), info.Data);
        }
    }

    // A lead byte followed by a byte that cannot end a character is one "?"; an ASCII byte after it stays itself.
    [Theory]
    [InlineData("6E616D65812F636D64", "name?/cmd")]
    [InlineData("238121", "#?!")]
    [InlineData("81002000", "?\0 \0")]
    [InlineData("D6D08120", "中? ")]
    [InlineData("81", "?")]
    [InlineData("81FF", "?")]
    public void A_stray_lead_byte_in_a_body_keeps_the_ASCII_byte_after_it(string hex, string expected)
    {
        var info = new Korv2NetWorkRequestInfo();

        // In "81FF" the second byte isn't ASCII, so the pair becomes a single "?". In "81002000"
        // the zero byte after 0x81 survives.
        info.OnParsingBody(Convert.FromHexString(hex));

        Assert.Equal(expected, info.Data);
    }

    [Fact]
    public async Task A_frame_with_a_stray_lead_byte_keeps_its_divider()
    {
        var feed = new FrameFeed();

        await feed.FeedAsync([(byte)'#', .. "name"u8, 0x81, .. "/cmd"u8, (byte)'!']);

        Assert.Equal(["name?/cmd"], feed.Frames);
    }

    /// <summary>
    /// No text may be empty: "#!" is still an unfinished frame. A '!' inside a text, except as its
    /// first character, would end the frame early.
    /// </summary>
    internal static byte[] Frames(IEnumerable<string> texts) =>
        texts.SelectMany(t => (byte[])[(byte)'#', .. FrameFeed.Gbk.GetBytes(t), (byte)'!']).ToArray();

    /// <summary>
    /// Pieces are 1 to largest bytes long (Next excludes its upper bound, hence the + 1), and the
    /// last is cut to what remains, so together they give back the stream exactly.
    /// </summary>
    internal static IEnumerable<byte[]> RandomChunks(byte[] stream, Random random, int largest)
    {
        for (int at = 0; at < stream.Length;)
        {
            int size = Math.Min(random.Next(1, largest + 1), stream.Length - at);
            yield return stream[at..(at + size)];
            at += size;
        }
    }
}
