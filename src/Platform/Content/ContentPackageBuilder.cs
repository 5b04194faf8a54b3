/*
 * Build runs the whole job: it checks its arguments, lists and validates the source paths, and
 * only then lets PrepareOutput clear the target, so a refused path leaves an earlier package
 * untouched. WriteFile then stores one file at a time and returns the record that goes into the
 * index. The index is made from those records, and its bytes are signed and saved at the end. The
 * methods share no state beyond their parameters and the two folders on disk.
 */
using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// Builds a package folder from a source folder: every file below the source becomes the package file at the
/// same relative path (so "Scenes/SceneList.asset" of the source of "HotUpdateAsset" is the asset
/// "Assets/HotUpdateAsset/Scenes/SceneList.asset"), enciphered when a key is given, listed in the index, and the
/// index signed.
/// </summary>
public static class ContentPackageBuilder
{
    public static PackageIndex Build(string sourceFolder, string outputFolder, string name, string version, string signingKeyPem, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(sourceFolder);
        ArgumentNullException.ThrowIfNull(outputFolder);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(signingKeyPem);
        if (PackagePaths.NameOfKey(name) != name)
            throw new ContentPackageException($"'{name}' is not a package name: a name has no \"/\".");
        // A null key means the files are stored plain; an empty one is refused instead of being
        // taken for null.
        if (key is { Length: 0 })
            throw new ContentPackageException("The key to encipher the package with is empty.");
        string source = Path.GetFullPath(sourceFolder);
        string output = Path.GetFullPath(outputFolder);
        if (!Directory.Exists(source))
            throw new ContentPackageException($"The source folder {source} does not exist.");
        // Both directions matter: a source inside the output would be deleted by PrepareOutput,
        // and an output inside the source would be packed as input by the next build.
        if (IsWithin(output, source) || IsWithin(source, output))
            throw new ContentPackageException($"The package folder {output} and the source folder {source} must not hold one another.");

        string[] paths = SourceFiles(source);
        PrepareOutput(output);
        PackageCipher? cipher = key is null ? null : PackageCipher.Create(name, key);
        var files = new List<PackageFile>(paths.Length);
        foreach (string path in paths)
            files.Add(WriteFile(source, output, path, cipher));

        var index = new PackageIndex(name, version, files, cipher?.Info);
        byte[] indexBytes = index.ToBytes();
        // The signature covers exactly the bytes saved as the index, so they are serialized once
        // and used for both. The index goes last, and PrepareOutput later looks for it to
        // recognize a package folder.
        File.WriteAllText(Path.Combine(output, PackagePaths.SignatureFile), PackageSignature.Sign(indexBytes, signingKeyPem));
        File.WriteAllBytes(Path.Combine(output, PackagePaths.IndexFile), indexBytes);
        return index;
    }

    private static string[] SourceFiles(string source)
    {
        // Ordinal order makes the index order independent of culture and of how the file system
        // enumerates: "B.txt" comes before "a.txt".
        string[] paths = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (string path in paths)
        {
            if (!PackagePaths.IsValidFilePath(path, out string reason))
                throw new ContentPackageException($"The source file '{path}' cannot be packed: {reason}.");
        }

        return paths;
    }

    /// <summary>Empties a package folder built before; refuses any other folder that holds something.</summary>
    private static void PrepareOutput(string output)
    {
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            if (!File.Exists(Path.Combine(output, PackagePaths.IndexFile)))
                throw new ContentPackageException($"The folder {output} holds files and no package index: it is not replaced.");
            Directory.Delete(output, recursive: true);
        }

        Directory.CreateDirectory(output);
    }

    private static PackageFile WriteFile(string source, string output, string path, PackageCipher? cipher)
    {
        byte[] plain = File.ReadAllBytes(PackagePaths.LocalPath(source, path));
        byte[] stored = cipher is null ? plain : cipher.Encrypt(path, plain);
        string target = PackagePaths.LocalPath(output, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, stored);
        // Length and hash are taken after enciphering, so they can be checked against the stored
        // file without the key.
        return new PackageFile(path, stored.Length, Convert.ToHexStringLower(SHA256.HashData(stored)));
    }

    /// <summary>
    /// The added separator keeps "/a/bc" from counting as inside "/a/b"; trimming first avoids a
    /// doubled one when the folder is a root such as "/".
    /// </summary>
    private static bool IsWithin(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
