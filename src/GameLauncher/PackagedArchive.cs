using System.IO.Compression;
using System.IO.Hashing;

namespace Korvane.Launcher;

/// <summary>
/// Unpacks a packaged zip archive into a folder, all or nothing. Before anything is written the archive must not
/// say it holds more than <see cref="ArchiveLimits.MaxBytes"/>, nor more than <see cref="ArchiveLimits.MaxRatio"/>
/// times its own size. Every entry is then written into a staging folder beside the target, its bytes counted as
/// they are written: an entry that gives more bytes than it says, other bytes than its CRC-32 says, or whose name
/// leads outside the folder fails the archive. Only when every entry has been written and checked are the files
/// moved into place, replacing files of the same name; a failure before then leaves the target as it was and the
/// staging folder removed. A disk error during the moves leaves the files moved so far replaced: the caller writes
/// its marker only after a whole unpacking, so the next start unpacks the archive again.
/// </summary>
internal static class PackagedArchive
{
    private const int ChunkBytes = 81920;

    /// <exception cref="InvalidDataException">The archive is damaged, not a zip archive, or over the limits; the message names it.</exception>
    /// <exception cref="IOException">A file could not be written; the message names the archive.</exception>
    public static void Unpack(string archive, string folder, ArchiveLimits limits)
    {
        string name = Path.GetFileName(archive);
        string target = Path.GetFullPath(folder);
        string staging = StagingFolderOf(target, name);
        try
        {
            // What an unpacking that was cut short left.
            DeleteFolder(staging);
            using ZipArchive zip = Open(archive, name);
            CheckDeclaredSize(zip, new FileInfo(archive).Length, name, limits);
            var files = new List<string>(zip.Entries.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            byte[] buffer = new byte[ChunkBytes];
            long written = 0;
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                string relative = RelativePathOf(entry, staging, name);
                if (IsFolder(entry))
                {
                    Directory.CreateDirectory(Path.Combine(staging, relative));
                    continue;
                }

                written += WriteChecked(entry, Path.Combine(staging, relative), name, limits.MaxBytes - written, buffer);
                if (seen.Add(relative))
                    files.Add(relative);
            }

            MoveIntoPlace(staging, target, files);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The packaged archive {name} could not be unpacked into {target}: {ex.Message}", ex);
        }
        finally
        {
            RemoveStaging(staging);
        }
    }

    private static ZipArchive Open(string archive, string name)
    {
        try
        {
            return ZipFile.OpenRead(archive);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The packaged archive {name} is damaged: it cannot be read as a zip archive ({ex.Message}).", ex);
        }
    }

    private static void CheckDeclaredSize(ZipArchive zip, long archiveBytes, string name, ArchiveLimits limits)
    {
        long declared = 0;
        foreach (ZipArchiveEntry entry in zip.Entries)
            declared += entry.Length;
        if (declared > limits.MaxBytes)
            throw new InvalidDataException($"The packaged archive {name} holds {declared} bytes, more than the {limits.MaxBytes} an archive may unpack to.");
        if (declared > Math.Max(archiveBytes, 1) * limits.MaxRatio)
            throw new InvalidDataException($"The packaged archive {name} unpacks to {declared} bytes from {archiveBytes}, more than {limits.MaxRatio} times its size.");
    }

    /// <summary>Writes one entry through <paramref name="buffer"/>, counting and checking its bytes; gives how many were written.</summary>
    private static long WriteChecked(ZipArchiveEntry entry, string path, string name, long allowed, byte[] buffer)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var crc = new Crc32();
        long written = 0;
        using (Stream input = OpenEntry(entry, name))
        using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            int read;
            while ((read = ReadEntry(input, buffer, entry, name)) > 0)
            {
                written += read;
                if (written > entry.Length)
                    throw Damaged(name, entry, $"it gives more than the {entry.Length} bytes it says it holds");
                if (written > allowed)
                    throw new InvalidDataException($"The packaged archive {name} unpacks to more than it may: its entry '{entry.FullName}' goes past the limit.");
                crc.Append(buffer.AsSpan(0, read));
                output.Write(buffer, 0, read);
            }
        }

        if (written != entry.Length)
            throw Damaged(name, entry, $"it gives {written} of the {entry.Length} bytes it says it holds");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
            throw Damaged(name, entry, "its bytes do not match its checksum (CRC-32)");
        return written;
    }

    private static Stream OpenEntry(ZipArchiveEntry entry, string name)
    {
        try
        {
            return entry.Open();
        }
        catch (InvalidDataException ex)
        {
            throw Damaged(name, entry, ex.Message);
        }
    }

    private static int ReadEntry(Stream input, byte[] buffer, ZipArchiveEntry entry, string name)
    {
        try
        {
            return input.Read(buffer);
        }
        catch (InvalidDataException ex)
        {
            throw Damaged(name, entry, ex.Message);
        }
    }

    private static void MoveIntoPlace(string staging, string target, List<string> files)
    {
        foreach (string relative in files)
        {
            string destination = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(Path.Combine(staging, relative), destination, overwrite: true);
        }

        foreach (string folder in Directory.EnumerateDirectories(staging, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(staging, folder)));
    }

    /// <summary>The entry's path below the folder; an entry whose name leads outside it fails the archive.</summary>
    private static string RelativePathOf(ZipArchiveEntry entry, string staging, string name)
    {
        string full = Path.GetFullPath(Path.Combine(staging, entry.FullName.Replace('\0', '_')));
        string root = staging + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && full != staging)
            throw new InvalidDataException($"The packaged archive {name} is refused: its entry '{entry.FullName}' leads outside the folder it unpacks into.");
        return Path.GetRelativePath(staging, full);
    }

    private static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    private static InvalidDataException Damaged(string name, ZipArchiveEntry entry, string why) =>
        new($"The packaged archive {name} is damaged: its entry '{entry.FullName}' is refused, {why}. Nothing of it was unpacked.");

    // Beside the target, on the same volume, so that moving a file into place is a rename.
    private static string StagingFolderOf(string target, string name) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(target))!, $".unpacking-{name}");

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    // After the unpacking, whatever its end: a staging folder that cannot be removed now is removed by the next one.
    private static void RemoveStaging(string staging)
    {
        try
        {
            DeleteFolder(staging);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
