using System.Net.Sockets;
using Korvane.Engine;

namespace Korvane.Net;

/// <summary>
/// A TCP client connection. Once connected, one receive loop on a worker thread reads a chunk, hands it to the
/// adapter and reads the next only when the adapter (and so the received handler) has finished with it.
/// Sent bytes go through the adapter to the socket.
/// </summary>
public sealed class TcpConnection : IDisposable
{
    private const int ReceiveBufferSize = 64 * 1024;

    private readonly object _sendGate = new();
    private readonly CancellationTokenSource _closing = new();
    private Socket? _socket;
    private int _closed;

    /// <summary>The framing stage; set before connecting.</summary>
    public StreamAdapter? Adapter { get; private set; }

    /// <summary>Handles each message the adapter delivers; without one, messages are dropped.</summary>
    public ReceivedHandler? Received { get; set; }

    /// <summary>Raised once when the connection ends: by the peer (no error), by a socket error, or by <see cref="Close"/>.</summary>
    public event Action<TcpConnection, Exception?>? Disconnected;

    public bool IsConnected => _socket is { Connected: true } && Volatile.Read(ref _closed) == 0;

    /// <summary>Completes when the receive loop has ended.</summary>
    public Task ReceiveLoop { get; private set; } = Task.CompletedTask;

    public void SetAdapter(StreamAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        if (_socket is not null)
            throw new InvalidOperationException("The adapter must be set before the connection is made.");
        adapter.Attach(this);
        Adapter = adapter;
    }

    public async Task ConnectAsync(string host, int port, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65_535);
        StreamAdapter adapter = Adapter ?? throw new InvalidOperationException("Set an adapter before connecting.");
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _closed) != 0, this);
        if (_socket is not null)
            throw new InvalidOperationException("The connection has already been made.");

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket = socket;
        try
        {
            await socket.ConnectAsync(host, port, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            _socket = null;
            socket.Dispose();
            throw;
        }

        ReceiveLoop = Task.Run(() => ReceiveLoopAsync(socket, adapter, _closing.Token));
    }

    /// <summary>Sends bytes through the adapter; the calls of several threads do not interleave.</summary>
    public void Send(ReadOnlySpan<byte> data)
    {
        StreamAdapter adapter = Adapter ?? throw new InvalidOperationException("The connection has no adapter.");
        adapter.SendInput(data);
    }

    /// <summary>Ends the connection; the receive loop stops and <see cref="Disconnected"/> is raised.</summary>
    public void Close() => Shut(null);

    public void Dispose()
    {
        Shut(null);
        Adapter?.Dispose();
    }

    internal void SendRaw(ReadOnlySpan<byte> data)
    {
        Socket socket = _socket ?? throw new InvalidOperationException("The connection has not been made.");
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _closed) != 0, this);
        lock (_sendGate)
        {
            while (!data.IsEmpty)
                data = data[socket.Send(data)..];
        }
    }

    /// <summary>Runs the received handler for one message and waits for its work.</summary>
    internal async ValueTask DispatchAsync(IRequestInfo request)
    {
        ReceivedHandler? handler = Received;
        if (handler is null)
            return;
        Task work = handler(this, request) ?? Task.CompletedTask;
        bool finishedInline = work.IsCompleted;
        await work.ConfigureAwait(false);
        // A handler that finished on another thread (the main thread, say) must not take the receive loop with it.
        if (!finishedInline && !Thread.CurrentThread.IsThreadPoolThread)
            await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
    }

    private async Task ReceiveLoopAsync(Socket socket, StreamAdapter adapter, CancellationToken cancellationToken)
    {
        byte[] buffer = new byte[ReceiveBufferSize];
        Exception? failure = null;
        try
        {
            while (true)
            {
                int count = await socket.ReceiveAsync(buffer, SocketFlags.None, cancellationToken).ConfigureAwait(false);
                if (count == 0)
                    break;
                await adapter.ReceivedInputAsync(buffer.AsMemory(0, count)).ConfigureAwait(false);
            }
        }
        catch (Exception) when (cancellationToken.IsCancellationRequested)
        {
            // Closed by this side: not a failure.
        }
        catch (SocketException exception)
        {
            failure = exception;
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            failure = exception;
        }

        Shut(failure);
    }

    private void Shut(Exception? failure)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _closing.Cancel();
        if (_socket is not { } socket)
            return;

        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer.
        }

        socket.Dispose();
        Disconnected?.Invoke(this, failure);
    }
}
