using Korvane.Engine;

namespace Korvane.Launcher;

/// <summary>A download handler that accepts every chunk and keeps nothing, for requests whose body is not wanted.</summary>
public class TempDownloadHandler : StreamingDownloadHandler
{
    public const int BufferSize = 204800;

    public TempDownloadHandler()
        : base(new byte[BufferSize])
    {
    }

    protected override bool ReceiveData(byte[] data, int dataLength) => true;

    protected override void ReceiveContentLength(int contentLength)
    {
    }

    protected override void CompleteContent()
    {
    }

    public void ErrorDispose()
    {
    }
}
