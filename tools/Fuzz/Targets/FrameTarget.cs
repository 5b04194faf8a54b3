using System.Text;
using Korvane.Common;
using Korvane.Engine;
using Korvane.FrameAdapter;
using Korvane.Net;

namespace Korvane.Fuzz.Targets;

/// <summary>
/// The game protocol's frame adapter, fed the input in chunks of changing size: once with its default cache
/// limit and once with a small one, so that overflow and resynchronisation are reached too.
/// </summary>
internal sealed class FrameTarget : FuzzTarget
{
    private static readonly int[] ChunkSizes = [1, 3, 7, 64, 5, 1000, 2];

    public override string Name => "frame";

    public override string Summary => "Korv2NetWorkAdapter: frames \"#body!\" cut from chunks of a TCP stream";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Frame(EDcode.EncodeMessage(new ClientPacket { Recog = 1, Ident = 2, Param = 3, Tag = 4, Series = 5 })),
        [.. Frame("abc"), .. Frame(EDcode.EncodeString("物品")), .. "stray#x!"u8],
        [.. GbkText("#中文!"), .. "#"u8, .. "unfinished"u8],
        "#!#!!#a!"u8.ToArray(),
    ];

    public override IReadOnlyList<byte[]> Tokens { get; } = ["#"u8.ToArray(), "!"u8.ToArray(), "#!"u8.ToArray()];

    // Every frame costs its request, its text and its delivery, twice over: a few hundred bytes for a frame "#x!".
    public override long AllocationBound(int inputLength) => (256 * 1024) + (256L * inputLength);

    public override void Run(byte[] input)
    {
        Feed(input, maxCacheSize: BetweenCodesAdapter<Korv2NetWorkRequestInfo>.DefaultMaxCacheSize);
        Feed(input, maxCacheSize: 16);
    }

    private static void Feed(byte[] input, int maxCacheSize)
    {
        using var connection = new TcpConnection();
        var adapter = new Korv2NetWorkAdapter { Logger = QuietLogger.Instance, MaxCacheSize = maxCacheSize };
        connection.SetAdapter(adapter);
        connection.Received = (_, request) =>
        {
            if (request is not Korv2NetWorkRequestInfo { Data: not null })
                throw new InvalidOperationException("The adapter delivered a frame without its text.");
            return Task.CompletedTask;
        };

        int position = 0;
        for (int i = input.Length % ChunkSizes.Length; position < input.Length; i++)
        {
            int size = Math.Min(ChunkSizes[i % ChunkSizes.Length], input.Length - position);
            // The handler above finishes inline, so the chunk is done when the call returns; its failure is the finding.
#pragma warning disable RS0030
            adapter.ReceivedInputAsync(input.AsMemory(position, size)).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            position += size;
        }
    }

    private static byte[] Frame(string body) => [.. "#"u8, .. Encoding.ASCII.GetBytes(body), .. "!"u8];

    private static byte[] GbkText(string text) => HUtil32.GetBytes(text);

    /// <summary>The adapter reports stream errors (an overflowing cache) as it should; they are no finding.</summary>
    private sealed class QuietLogger : INetLogger
    {
        public static readonly QuietLogger Instance = new();

        public void Log(LogLevel level, string message, Exception? exception)
        {
        }
    }
}
