/*
 * Streams each chunk straight to disk through a file that stays open from OnBegin until
 * completion, failure or disposal. OnBegin creates the folder and truncates an existing file, so
 * it has to run before OnData.
 */
namespace Korvane.Engine;

/// <summary>Writes the body into a file, replacing it; a failed download leaves no partial file behind.</summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private FileStream? _file;

    public FileDownloadHandler(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    internal protected override void OnBegin()
    {
        _file?.Dispose();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    internal protected override void OnContentLength(long length)
    {
    }

    internal protected override bool OnData(byte[] data, int length)
    {
        _file!.Write(data, 0, length);
        return true;
    }

    internal protected override void OnComplete()
    {
        _file?.Dispose();
        _file = null;
    }

    internal protected override void OnFailed()
    {
        // Close before deleting: the stream was opened with FileShare.None, and Windows refuses to
        // delete a file held that way.
        _file?.Dispose();
        _file = null;
        File.Delete(Path);
    }

    public override void Dispose()
    {
        _file?.Dispose();
        _file = null;
        base.Dispose();
    }
}
