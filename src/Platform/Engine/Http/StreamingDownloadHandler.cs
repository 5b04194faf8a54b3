namespace Korvane.Engine;

/// <summary>
/// Base of download handlers written by the application: the body arrives through a buffer the handler
/// preallocates, so no chunk is longer than that buffer. Overrides run on the request's worker thread.
/// </summary>
public abstract class StreamingDownloadHandler : DownloadHandler
{
    protected StreamingDownloadHandler(byte[] preallocatedBuffer)
        : base(preallocatedBuffer ?? throw new ArgumentNullException(nameof(preallocatedBuffer)))
    {
        if (preallocatedBuffer.Length == 0)
            throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
    }

    /// <returns>True to go on receiving.</returns>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The length the server announced, or -1 when it announced none (int.MaxValue for longer bodies).</summary>
    protected virtual void ReceiveContentLength(int contentLength)
    {
    }

    protected virtual void CompleteContent()
    {
    }

    internal protected sealed override void OnContentLength(long length) =>
        ReceiveContentLength(length < 0 ? -1 : (int)Math.Min(length, int.MaxValue));

    internal protected sealed override bool OnData(byte[] data, int length) => ReceiveData(data, length);

    internal protected sealed override void OnComplete() => CompleteContent();
}
