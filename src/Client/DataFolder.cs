using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The writable data folder, held for this client alone: an exclusive lock on a file in it keeps a second client
/// from downloading into the same folder, and the client's log file is opened beside it.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "client.lock";
    public const string LogFileName = "client.log";

    /// <summary>The exit code of a client that finds its data folder held by another.</summary>
    public const int InUseExitCode = 5;

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream held, FileLogSink log)
    {
        Path = path;
        _lock = held;
        Log = log;
    }

    public string Path { get; }

    public FileLogSink Log { get; }

    /// <exception cref="StartUpException">The folder cannot be written, or another client holds it.</exception>
    public static DataFolder Open(string path)
    {
        FileStream? held = null;
        try
        {
            Directory.CreateDirectory(path);
            held = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(path, held, new FileLogSink(System.IO.Path.Combine(path, LogFileName)));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new StartUpException(
                $"Another Korvane client is running on the data folder {path}; two clients on one folder would break each other's download. "
                + "Close the other client, or give this one a folder of its own with --data DIR.",
                InUseExitCode,
                ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            held?.Dispose();
            throw new StartUpException(
                $"The data folder {path} cannot be written: {ex.Message} Make it writable, or pass --data with a folder this user may write to.",
                inner: ex);
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        _lock.Dispose();
    }

    // The lock is taken with the file's share mode: a holder elsewhere makes the open fail with a would-block
    // error on Unix, a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 32 or 33;
}
