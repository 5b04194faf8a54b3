using Korvane.Testing;

namespace Korvane.Net.Tests;

public sealed class TcpConnectionTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly LoopbackPeer _peer = new();

    public void Dispose() => _peer.Dispose();

    [Fact]
    public async Task Closing_ends_the_receive_loop_and_raises_disconnected_once()
    {
        var release = new TaskCompletionSource();
        Task serving = _peer.ServeAsync(_ => release.Task);
        int disconnects = 0;
        var adapter = new RecordingAdapter();
        using TcpConnection connection = adapter.Connection;
        connection.Disconnected += (_, failure) =>
        {
            Assert.Null(failure);
            Interlocked.Increment(ref disconnects);
        };
        await connection.ConnectAsync("127.0.0.1", _peer.Port);
        Assert.True(connection.IsConnected);

        connection.Close();
        await connection.ReceiveLoop.WaitAsync(Patience);
        connection.Close();
        release.SetResult();
        await serving.WaitAsync(Patience);

        Assert.Equal(1, disconnects);
        Assert.Throws<ObjectDisposedException>(() => connection.Send([1]));
    }

    [Fact]
    public async Task A_connection_needs_its_adapter_first_and_an_adapter_serves_one_connection()
    {
        using var bare = new TcpConnection();
        await Assert.ThrowsAsync<InvalidOperationException>(() => bare.ConnectAsync("127.0.0.1", _peer.Port));

        // The recording adapter serves a connection of its own.
        var adapter = new RecordingAdapter();
        using TcpConnection first = adapter.Connection;
        using var second = new TcpConnection();
        Assert.Throws<InvalidOperationException>(() => second.SetAdapter(adapter));
    }
}
