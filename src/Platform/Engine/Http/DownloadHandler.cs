namespace Korvane.Engine;

/// <summary>
/// Receives the body of a request. The request calls it on a worker thread: the announced length first,
/// then the data in chunks, then completion; a chunk is never longer than <see cref="ChunkBuffer"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    protected DownloadHandler(byte[]? chunkBuffer = null) => ChunkBuffer = chunkBuffer ?? new byte[81920];

    /// <summary>The buffer the body is read into, chunk by chunk.</summary>
    protected internal byte[] ChunkBuffer { get; }

    /// <summary>The received bytes, where the handler keeps them; null otherwise.</summary>
    public byte[]? Data => GetData();

    /// <summary>The received bytes as UTF-8 text, where the handler keeps them; null otherwise.</summary>
    public string? Text => GetText();

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText() => GetData() is { } data ? System.Text.Encoding.UTF8.GetString(data) : null;

    /// <summary>Starts a new body; a handler reused after an error forgets what it had.</summary>
    internal protected virtual void OnBegin()
    {
    }

    internal protected abstract void OnContentLength(long length);

    /// <returns>False to stop the download, which then ends in a data error.</returns>
    internal protected abstract bool OnData(byte[] data, int length);

    internal protected abstract void OnComplete();

    /// <summary>The request failed after the handler received something.</summary>
    internal protected virtual void OnFailed()
    {
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
