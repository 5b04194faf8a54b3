using System.IO.Compression;

namespace Korvane.Packer;

/// <summary>Zips a folder with UTF-8 entry names, every entry below a given prefix.</summary>
internal static class FolderArchive
{
    public static void Write(string sourceFolder, string archivePath, string entryPrefix)
    {
        string source = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(source))
            throw new PackerException($"the folder {source} does not exist");
        string archive = Path.GetFullPath(archivePath);
        if (archive.StartsWith(Path.TrimEndingDirectorySeparator(source) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackerException($"the archive {archive} must not lie inside the folder {source} it zips");
        string[] files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        OutputFile.Write(archive, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: false, System.Text.Encoding.UTF8);
            foreach (string file in files)
            {
                string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
                zip.CreateEntryFromFile(file, entryPrefix + relative, CompressionLevel.Optimal);
            }
        });
    }
}
