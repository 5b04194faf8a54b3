using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// A package whose verified local index makes its assets loadable. Each read checks the file against its index
/// entry again, so a file changed on disk after the update is refused, not used, and removed for the next update.
/// </summary>
internal sealed class OpenedPackage
{
    private readonly PackageCipher? _cipher;

    public OpenedPackage(string folder, PackageIndex index, PackageCipher? cipher)
    {
        Folder = folder;
        Index = index;
        _cipher = cipher;
    }

    public string Folder { get; }

    public PackageIndex Index { get; }

    public string Name => Index.Name;

    /// <summary>The plain bytes of the asset; raises <see cref="ContentPackageException"/> when it cannot be had.</summary>
    public byte[] Read(string assetPath)
    {
        string path = PackagePaths.FileOfAsset(assetPath, Name);
        PackageFile file = Index.Find(path)
            ?? throw new ContentPackageException($"The asset '{assetPath}' is not in the package '{Name}'.");
        string local = LocalPackage.FilePath(Folder, file);
        byte[]? stored;
        try
        {
            stored = ReadListedLength(local, file.Size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentPackageException($"The asset '{assetPath}' of the package '{Name}' could not be read: {ex.Message}", ex);
        }

        if (stored is null || Convert.ToHexStringLower(SHA256.HashData(stored)) != file.Sha256)
        {
            throw new ContentPackageException(
                $"The asset '{assetPath}' of the package '{Name}' does not match its index: the file was changed or damaged on disk. {Discard(local)}");
        }
        if (_cipher is null)
            return stored;
        try
        {
            return _cipher.Decrypt(file.Path, stored);
        }
        catch (CryptographicException ex)
        {
            throw new ContentPackageException($"The asset '{assetPath}' of the package '{Name}' could not be deciphered.", ex);
        }
    }

    /// <summary>
    /// Removes a file that failed its check. The update check trusts a listed file of the right size, so a damaged one
    /// left in place would be refused at every read and never fetched again.
    /// </summary>
    private static string Discard(string path)
    {
        try
        {
            File.Delete(path);
            return $"It was removed ({path}); the next update check fetches it again.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"Remove {path} so that the next update check fetches it again: {ex.Message}";
        }
    }

    /// <summary>The file's bytes when it has the length the index lists; none otherwise, without reading a file of another size.</summary>
    private static byte[]? ReadListedLength(string path, long size)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (stream.Length != size)
            return null;
        byte[] bytes = new byte[size];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
