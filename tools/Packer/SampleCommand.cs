namespace Korvane.Packer;

/// <summary>
/// sample --source samples --out DIR: builds the sample packaged folder (DIR/package) and the sample bundle
/// server folder (DIR/server) from the sample sources.
/// </summary>
internal sealed class SampleCommand : IPackerCommand
{
    public string Name => "sample";

    public string Summary => "build the sample packaged and server folders (--source samples, --out DIR)";

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArgs(args);
        string source = Path.GetFullPath(options.Required("source"));
        string output = Path.GetFullPath(options.Required("out"));
        string launcher = Path.Combine(source, "Launcher");
        string package = Path.Combine(output, "package");
        string server = Path.Combine(output, "server");
        Recreate(package);
        Recreate(server);

        File.WriteAllBytes(Path.Combine(package, GamePatcher.FileName),
            ConfigurationFile.Enciphered(ConfigurationFile.ReadRecord(Path.Combine(launcher, "config.json"))));
        foreach (string name in new[] { "seller.plist", "domain1.ip", "domain2.ip" })
            CopyIfPresent(Path.Combine(launcher, name), Path.Combine(package, name));
        FolderArchive.Write(Path.Combine(launcher, "CustomUI"), Path.Combine(package, "CustomUI.zip"), "CustomUI/");
        FolderArchive.Write(Path.Combine(launcher, "GameRes"), Path.Combine(package, "GameRes.zip"), string.Empty);
        CopyFolder(Path.Combine(launcher, "server"), server);
        return 0;
    }

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    private static void CopyIfPresent(string from, string to)
    {
        if (File.Exists(from))
            File.Copy(from, to, overwrite: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
