/*
 * Drives a Korv2NetWorkAdapter without a socket. The constructor attaches the adapter to an
 * unconnected TcpConnection, whose Received callback stores each frame's text and then runs the
 * test's optional handler. Tests push bytes in through the feed methods and read the outcome from
 * Frames and Logger, moving Clock by hand where time matters.
 */
using System.Text;
using Korvane.Net;
using Korvane.Net.Testing;

namespace Korvane.FrameAdapter.Tests;

/// <summary>A game frame adapter on an unconnected connection, fed chunk by chunk, recording each frame's text.</summary>
internal sealed class FrameFeed
{
    /// <summary>The framework's code page 936, for writing test frames.</summary>
    public static readonly Encoding Gbk = CodePage936();

    private readonly List<string?> _frames = [];

    public FrameFeed(Func<Korv2NetWorkRequestInfo, Task>? handler = null)
    {
        Adapter = new Korv2NetWorkAdapter { Logger = Logger, Clock = Clock };
        Connection.SetAdapter(Adapter);
        Connection.Received = (_, request) =>
        {
            var frame = (Korv2NetWorkRequestInfo)request;
            // The text is stored before the handler runs, so a frame whose handler throws still
            // shows in Frames.
            lock (_frames)
                _frames.Add(frame.Data);
            return handler?.Invoke(frame) ?? Task.CompletedTask;
        };
    }

    public TcpConnection Connection { get; } = new();

    public Korv2NetWorkAdapter Adapter { get; }

    public CapturingLogger Logger { get; } = new();

    public ManualClock Clock { get; } = new();

    public IReadOnlyList<string?> Frames
    {
        get
        {
            lock (_frames)
                return _frames.ToArray();
        }
    }

    /// <summary>Feeds one chunk and answers the frames it delivered.</summary>
    public async Task<string?[]> FeedAsync(byte[] chunk)
    {
        // The count marks where this chunk's frames begin, so feeds must not overlap and
        // deliveries must be over when ReceivedInputAsync completes.
        int before = Frames.Count;
        await Adapter.ReceivedInputAsync(chunk);
        return Frames.Skip(before).ToArray();
    }

    public Task<string?[]> FeedAsync(string chunk) => FeedAsync(Gbk.GetBytes(chunk));

    private static Encoding CodePage936()
    {
        // .NET has no code page 936 built in: GetEncoding throws unless the provider is registered
        // first.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }

    public async Task FeedAllAsync(IEnumerable<byte[]> chunks)
    {
        foreach (byte[] chunk in chunks)
            await Adapter.ReceivedInputAsync(chunk);
    }
}
