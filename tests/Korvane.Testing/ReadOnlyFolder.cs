/*
 * Takes write permission from a folder, adds the immutable flag when the process is privileged,
 * and proves the result by trying to write a file there. Only a folder that refused the write is
 * handed to the caller. Deleting the folder has to wait until Dispose has made it writable again.
 */
using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>
/// A folder nobody can write to, the superuser included: its permissions taken away and, for the superuser, whom
/// permissions do not stop, marked immutable. Made writable again when disposed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly bool _immutable;

    private ReadOnlyFolder(string path, bool immutable)
    {
        Path = path;
        _immutable = immutable;
    }

    public string Path { get; }

    public static ReadOnlyFolder Make(string path)
    {
        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        bool immutable = Environment.IsPrivilegedProcess;
        if (immutable)
            Chattr("+i", path);
        // Built before the probe, so that a probe that succeeds can be followed by the normal
        // undoing in Dispose.
        var folder = new ReadOnlyFolder(path, immutable);
        try
        {
            File.WriteAllText(System.IO.Path.Combine(path, "probe"), string.Empty);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return folder;
        }

        folder.Dispose();
        throw new InvalidOperationException($"{path} could not be made read-only on this machine.");
    }

    public void Dispose()
    {
        // The flag goes first, since an immutable folder refuses a change of its mode too.
        if (_immutable)
            Chattr("-i", Path);
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Chattr(string change, string path)
    {
        using Process chattr = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
        // Read to the end before waiting, as a child blocked on a full pipe would not exit.
        string error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        if (chattr.ExitCode != 0)
            throw new InvalidOperationException($"chattr {change} {path} failed: {error}");
    }
}
