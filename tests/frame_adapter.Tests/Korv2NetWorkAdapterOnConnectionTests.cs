/*
 * Checks the adapter in a real TcpConnection, in both directions, against a LoopbackPeer that
 * plays the server. In the receiving test the peer writes a long run of frames in random pieces,
 * the handler records text, thread and overlap, and the assertions wait until Disconnected has
 * completed a task. In the sending test the peer reads back exactly as many bytes as were sent.
 * Waits on these tasks are bounded by Patience, so a lost event fails the test instead of hanging
 * it.
 */
using System.Net.Sockets;
using Korvane.Net;
using Korvane.Testing;

namespace Korvane.FrameAdapter.Tests;

/// <summary>The game's frame adapter inside a TCP connection to a peer on the loopback.</summary>
public sealed class Korv2NetWorkAdapterOnConnectionTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly LoopbackPeer _peer = new();

    public void Dispose() => _peer.Dispose();

    [Fact]
    public async Task Receives_every_frame_in_order_on_a_worker_thread()
    {
        var random = new Random(11);
        // ToArray draws all random values here, before the peer's task uses the same Random for
        // its chunk sizes.
        string[] texts = Enumerable.Range(0, 3000).Select(i => SixBitText(random, i)).ToArray();
        byte[] stream = Korv2NetWorkAdapterTests.Frames(texts);
        var received = new List<string?>();
        // The caller's thread runs ConnectAsync, during which no frame may be handled on it; afterwards it is free,
        // and may be a pool thread that then runs handlers.
        int callerThread = Environment.CurrentManagedThreadId;
        bool allOnWorkers = true;
        int running = 0;
        int mostAtOnce = 0;
        var ended = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);

        using var connection = new TcpConnection();
        connection.SetAdapter(new Korv2NetWorkAdapter());
        connection.Received = async (_, request) =>
        {
            // This update and the list's Add take no lock: they hold only while handlers run one
            // at a time, which mostAtOnce checks.
            mostAtOnce = Math.Max(mostAtOnce, Interlocked.Increment(ref running));
            allOnWorkers &= Thread.CurrentThread.IsThreadPoolThread && Environment.CurrentManagedThreadId != Volatile.Read(ref callerThread);
            received.Add(((Korv2NetWorkRequestInfo)request).Data);
            // Frames 500, 1000 and so on to 3000 finish their handler asynchronously, so order
            // must also survive a handler that gives up its thread.
            if (received.Count % 500 == 0)
                await Task.Yield();
            Interlocked.Decrement(ref running);
        };
        connection.Disconnected += (_, failure) => ended.TrySetResult(failure);

        Task serving = _peer.ServeAsync(async client =>
        {
            NetworkStream network = client.GetStream();
            foreach (byte[] write in Korv2NetWorkAdapterTests.RandomChunks(stream, random, 3000))
                await network.WriteAsync(write);
        });
        await connection.ConnectAsync("127.0.0.1", _peer.Port);
        // Managed thread ids are positive, so from here on -1 matches no thread and only the pool
        // check still counts.
        Volatile.Write(ref callerThread, -1);

        Exception? failure = await ended.Task.WaitAsync(Patience);
        await serving.WaitAsync(Patience);
        Assert.Null(failure);
        Assert.Equal(texts, received);
        Assert.True(allOnWorkers);
        Assert.Equal(1, mostAtOnce);
        Assert.False(connection.IsConnected);
    }

    [Fact]
    public async Task Sent_bytes_reach_the_peer_unchanged()
    {
        // Holds both frame codes, two-byte characters, 0x00 and 0xFF, so framing, escaping or
        // re-encoding on the way out would show.
        byte[] sent = [(byte)'#', .. FrameFeed.Gbk.GetBytes("<=>?登录{"), (byte)'!', 0x00, 0xFF, (byte)'#'];
        var arrived = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task serving = _peer.ServeAsync(async client =>
        {
            var buffer = new byte[sent.Length];
            await client.GetStream().ReadExactlyAsync(buffer);
            arrived.SetResult(buffer);
        });

        using var connection = new TcpConnection();
        connection.SetAdapter(new Korv2NetWorkAdapter());
        await connection.ConnectAsync("127.0.0.1", _peer.Port);
        connection.Send(sent);

        Assert.Equal(sent, await arrived.Task.WaitAsync(Patience));
        await serving.WaitAsync(Patience);
    }

    /// <summary>A body of 17 to 216 characters from the six-bit alphabet, numbered so that order shows.</summary>
    private static string SixBitText(Random random, int number)
    {
        var chars = new char[random.Next(17, 217)];
        // The upper bound is exclusive: the 64 characters from '<' to '{', which leave out '#' and
        // '!', so no body can end its own frame early. The four digits of the number come on top
        // of the random length.
        for (int i = 0; i < chars.Length; i++)
            chars[i] = (char)random.Next(0x3C, 0x7C);
        return $"{number:D4}{new string(chars)}";
    }
}
