using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// A package folder in the local update folder: its files at their paths, its index and signature beside them,
/// and a staging folder where downloads wait until the whole package has arrived. The index is replaced last,
/// so until then the previous version stays the one that opens.
/// </summary>
internal static class LocalPackage
{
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

    public static string StagedPath(string folder, PackageFile file) => PackagePaths.LocalPath(folder, PackagePaths.StagingFolder + "/" + file.Path);

    public static string PartialPath(string folder, PackageFile file) => StagedPath(folder, file) + ".part";

    /// <summary>Whether the file holds exactly the bytes the index lists; the hash is read only when the size agrees.</summary>
    public static bool Holds(string path, PackageFile file)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size && HashOf(path) == file.Sha256;
    }

    public static bool HasSize(string path, PackageFile file)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size;
    }

    public static string HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Puts a fully staged package in place: the staged files at their paths, then the new index and signature,
    /// then the files the new version no longer lists are removed.
    /// </summary>
    public static void Commit(PackageUpdate update)
    {
        string folder = update.Folder;
        foreach (PlannedFile planned in update.Plan)
        {
            if (planned.State == PlannedFileState.InPlace)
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
            foreach (PackageFile old in previous.Files)
            {
                if (update.Server.Index.Find(old.Path) is null)
                    File.Delete(FilePath(folder, old));
            }
        }

        Directory.Delete(staging, recursive: true);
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
