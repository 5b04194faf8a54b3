using Korvane.Engine;

namespace Korvane.Net;

/// <summary>
/// The framing stage of one stream connection: cuts received chunks into messages for the connection's received
/// handler and passes sent bytes to the connection. The connection calls it one chunk at a time.
/// </summary>
public abstract class StreamAdapter : IDisposable
{
    private volatile bool _disposed;

    /// <summary>The connection the adapter is installed on; none until <see cref="TcpConnection.SetAdapter"/>.</summary>
    public TcpConnection? Owner { get; private set; }

    /// <summary>Where stream errors are reported; the engine log unless replaced; none logs nothing.</summary>
    public INetLogger? Logger { get; set; } = EngineNetLogger.Instance;

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Takes one received chunk and delivers every message it completes. The chunk's memory is read only until the
    /// returned task completes; the next chunk may be passed only after that.
    /// </summary>
    public abstract ValueTask ReceivedInputAsync(ReadOnlyMemory<byte> chunk);

    /// <summary>Passes bytes to the connection's socket unchanged.</summary>
    public virtual void SendInput(ReadOnlySpan<byte> data)
    {
        TcpConnection owner = Owner ?? throw new InvalidOperationException("The adapter is not installed on a connection.");
        owner.SendRaw(data);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    internal void Attach(TcpConnection owner)
    {
        if (Owner is not null && !ReferenceEquals(Owner, owner))
            throw new InvalidOperationException("The adapter is already installed on another connection.");
        Owner = owner;
    }

    /// <summary>Hands a message to the owner's received handler and waits for it; a handler's failure passes to the caller.</summary>
    protected ValueTask DeliverAsync(IRequestInfo request) => Owner?.DispatchAsync(request) ?? ValueTask.CompletedTask;

    protected void ReportError(string message, Exception? exception = null) => Logger?.Log(LogLevel.Error, message, exception);

    /// <summary>Stops the scanning of the current chunk at the next message boundary; later chunks are ignored.</summary>
    protected virtual void Dispose(bool disposing) => _disposed = true;
}
