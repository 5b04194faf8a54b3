using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// A package whose verified local index makes its assets loadable. Each read checks the file against its index
/// entry again, so a file changed on disk after the update is refused, not used.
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
        byte[] stored;
        try
        {
            stored = File.ReadAllBytes(LocalPackage.FilePath(Folder, file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentPackageException($"The asset '{assetPath}' of the package '{Name}' could not be read: {ex.Message}", ex);
        }

        if (stored.Length != file.Size || Convert.ToHexStringLower(SHA256.HashData(stored)) != file.Sha256)
            throw new ContentPackageException($"The asset '{assetPath}' of the package '{Name}' does not match its index: the file was changed or damaged on disk.");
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
}
