/*
 * Packs a folder tree into a new zip file, replacing an archive already at that path.
 */
using System.IO.Compression;

namespace Korvane.Packer;

/// <summary>Zips a folder with UTF-8 entry names, every entry below a given prefix.</summary>
internal static class FolderArchive
{
    public static void Write(string sourceFolder, string archivePath, string entryPrefix)
    {
        if (!Directory.Exists(sourceFolder))
            throw new PackerException($"The folder {sourceFolder} does not exist.");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archivePath))!);
        // Create mode refuses an existing file, so the old archive goes first; deleting an absent
        // file does nothing.
        File.Delete(archivePath);
        using ZipArchive zip = ZipFile.Open(archivePath, ZipArchiveMode.Create, System.Text.Encoding.UTF8);
        // Ordinal sorting makes the entry order independent of the file system's listing order and
        // of the culture.
        foreach (string file in Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // With the prefix "CustomUI/", the file a\b.png becomes the entry CustomUI/a/b.png.
            string relative = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/');
            zip.CreateEntryFromFile(file, entryPrefix + relative, CompressionLevel.Optimal);
        }
    }
}
