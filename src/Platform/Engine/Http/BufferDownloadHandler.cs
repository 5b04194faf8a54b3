namespace Korvane.Engine;

/// <summary>
/// Keeps the body in memory, up to a limit that protects against endless or hostile bodies: a longer body, announced
/// or received, ends the request in a data error that says so.
/// </summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    public const long DefaultLimit = 256L * 1024 * 1024;

    private readonly object _gate = new();
    private MemoryStream _body = new();
    private bool _complete;

    public BufferDownloadHandler(long limit = DefaultLimit) => Limit = limit;

    public long Limit { get; }

    protected override byte[]? GetData()
    {
        lock (_gate)
            return _complete ? _body.ToArray() : null;
    }

    internal protected override void OnBegin()
    {
        lock (_gate)
        {
            _body = new MemoryStream();
            _complete = false;
        }
    }

    internal protected override void OnContentLength(long length)
    {
        // An unannounced length arrives as -1 and passes here, so OnData checks the limit again.
        if (length > Limit)
            throw new InvalidDataException($"The body of {length} bytes is over the limit of {Limit} bytes.");
    }

    internal protected override bool OnData(byte[] data, int length)
    {
        lock (_gate)
        {
            if (_body.Length + length > Limit)
                throw new InvalidDataException($"The body is over the limit of {Limit} bytes.");
            _body.Write(data, 0, length);
            return true;
        }
    }

    internal protected override void OnComplete()
    {
        lock (_gate)
            _complete = true;
    }
}
