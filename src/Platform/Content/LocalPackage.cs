using System.Buffers;
using System.Security.Cryptography;
using Korvane.Engine;
using Microsoft.Win32.SafeHandles;

namespace Korvane.Content;

/// <summary>
/// A package folder in the local update folder: its files at their paths, its index and signature beside them,
/// and a staging folder where files are received and where those that replace a file of the previous version
/// wait until the whole package has arrived. The index is replaced last, so until then the previous version
/// stays the one that opens.
/// </summary>
internal static class LocalPackage
{
    private const int HashChunkBytes = 128 * 1024;

    /// <summary>The folder's verified index, or none when it has no index; raises when the index is there but unusable.</summary>
    public static (PackageIndex Index, byte[] Bytes)? ReadIndex(string folder, string name, ECDsa publicKey)
    {
        string indexPath = Path.Combine(folder, PackagePaths.IndexFile);
        if (!File.Exists(indexPath))
            return null;
        string signaturePath = Path.Combine(folder, PackagePaths.SignatureFile);
        if (!File.Exists(signaturePath))
            throw new ContentPackageException($"The local index of '{name}' in {folder} has no signature beside it.");
        byte[] bytes = ReadBounded(indexPath, PackageIndex.MaxBytes, name);
        byte[] signature = ReadBounded(signaturePath, PackageSignature.MaxFileBytes, name);
        if (!PackageSignature.Verify(bytes, signature, publicKey))
            throw new ContentPackageException($"The local index of '{name}' in {folder} does not match its signature.");
        PackageIndex index = ParseIndex(bytes, $"The local index of '{name}'");
        if (index.Name != name)
            throw new ContentPackageException($"The local index in {folder} belongs to the package '{index.Name}', not '{name}'.");
        return (index, bytes);
    }

    /// <summary>Reads index bytes whose signature has been checked.</summary>
    public static PackageIndex ParseIndex(byte[] bytes, string whose)
    {
        try
        {
            return PackageIndex.Parse(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentPackageException($"{whose} is refused: {ex.Message}", ex);
        }
    }

    public static string FilePath(string folder, PackageFile file) => PackagePaths.LocalPath(folder, file.Path);

    /// <summary>
    /// Where a verified file waits for the commit. The staging folder is flat, one name per file path, so it is
    /// made and removed in one step whatever folders the package has.
    /// </summary>
    public static string StagedPath(string folder, PackageFile file) => Path.Combine(folder, PackagePaths.StagingFolder, StagingName(file.Path));

    /// <summary>Where a file is received before its check.</summary>
    public static string PartialPath(string folder, PackageFile file) => StagedPath(folder, file) + ".part";

    public static string StagingName(string path) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(path)).AsSpan(0, 16));

    /// <summary>Whether the file holds exactly the bytes the index lists; the hash is read only when the size agrees.</summary>
    public static bool Holds(string path, PackageFile file) => HasSize(path, file) && HashOf(path) == file.Sha256;

    /// <summary>
    /// Whether a downloaded file would overwrite a file of the previous version: it then waits in the staging
    /// folder until the commit; any other file goes straight to its path.
    /// </summary>
    public static bool ReplacesPrevious(PackageUpdate update, PackageFile file) => update.LocalIndex?.Find(file.Path) is not null;

    public static bool HasSize(string path, PackageFile file)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size;
    }

    public static string HashOf(string path)
    {
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendFile(hash, file, long.MaxValue);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Hashes the file's first <paramref name="length"/> bytes, or all of it when it is shorter.</summary>
    public static void AppendFile(IncrementalHash hash, SafeFileHandle file, long length)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashChunkBytes);
        try
        {
            long offset = 0;
            int read;
            while (offset < length && (read = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(HashChunkBytes, length - offset)), offset)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Puts a fully downloaded package in place: the staged files at their paths, then the new index and
    /// signature, then the files the new version no longer lists are moved out into the staging folder, which is
    /// retired. Once the new index is in place the package is complete: a staging folder left beside it by an exit is
    /// only garbage, which the next check retires.
    /// </summary>
    public static void Commit(PackageUpdate update, StagingRemovals removals)
    {
        string folder = update.Folder;
        foreach (PlannedFile planned in update.Plan)
        {
            bool isStaged = planned.State == PlannedFileState.Staged
                || (planned.State == PlannedFileState.Fetch && ReplacesPrevious(update, planned.File));
            if (!isStaged)
                continue;
            string target = FilePath(folder, planned.File);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(StagedPath(folder, planned.File), target, overwrite: true);
        }

        string staging = Path.Combine(folder, PackagePaths.StagingFolder);
        Directory.CreateDirectory(staging);
        ReplaceFile(Path.Combine(folder, PackagePaths.SignatureFile), update.Server.SignatureBytes, staging);
        ReplaceFile(Path.Combine(folder, PackagePaths.IndexFile), update.Server.IndexBytes, staging);

        if (update.LocalIndex is { } previous)
        {
            // Moved, not deleted: freeing their blocks is left to the staging folder's removal.
            foreach (PackageFile old in previous.Files)
            {
                string path = FilePath(folder, old);
                if (update.Server.Index.Find(old.Path) is null && File.Exists(path))
                    File.Move(path, StagedPath(folder, old) + ".old", overwrite: true);
            }
        }

        Retire(folder, removals);
    }

    /// <summary>
    /// Renames the staging folder of a package that is in place out of the way and queues its removal; a rename
    /// frees no blocks, so it does not wait for the disk. A retired folder that an exit left is removed first. A
    /// failure is logged: the package is in place all the same, and the next check retires the folder.
    /// </summary>
    public static void Retire(string folder, StagingRemovals removals)
    {
        string staging = Path.Combine(folder, PackagePaths.StagingFolder);
        string retired = Path.Combine(folder, PackagePaths.RetiredStagingFolder);
        try
        {
            StagingRemovals.RemoveNow(retired);
            Directory.Move(staging, retired);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The staging folder {staging} could not be retired ({ex.Message}); the next update check retires it.");
            return;
        }

        removals.Remove(retired);
    }

    private static void ReplaceFile(string path, byte[] bytes, string staging)
    {
        string temporary = Path.Combine(staging, Path.GetFileName(path) + ".new");
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static byte[] ReadBounded(string path, int limit, string name)
    {
        if (new FileInfo(path).Length > limit)
            throw new ContentPackageException($"The local file {path} of '{name}' is larger than {limit} bytes.");
        return File.ReadAllBytes(path);
    }
}
