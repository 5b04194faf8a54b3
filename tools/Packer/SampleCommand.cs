using Korvane.Content;

namespace Korvane.Packer;

/// <summary>
/// sample --source samples --out DIR --game-logic GameLogic.dll --modules DIR --font FONT.ttf: builds the sample
/// packaged folder (DIR/package) and the sample bundle-server folder (DIR/server) from the sample sources, with the
/// three content packages signed by the sample key.
/// </summary>
internal sealed class SampleCommand : IPackerCommand
{
    /// <summary>
    /// Fixed, so repeated sample builds carry the same version rather than one taken from the
    /// clock.
    /// </summary>
    private const string PackageVersion = "1.0";

    public string Name => "sample";

    public string Summary => "build the sample packaged and bundle-server folders, as the client's build does";

    public string Usage => """
        Usage: sample --source DIR --out DIR --game-logic FILE --modules DIR --font FILE
        Builds the sample packaged folder OUT/package and the sample bundle-server folder OUT/server from the
        sample sources, with the three content packages signed by the sample key (samples/keys). The
        client's build runs it into the client's output folder.
          --source DIR       the sample sources, samples/
          --out DIR          the folder to write package/ and server/ into (both are replaced)
          --game-logic FILE  the built sample game-logic module, GameLogic.dll
          --modules DIR      the client's build output folder, for the metadata images
          --font FILE        the .ttf or .otf font packed as the UI font Fonts/sh.asset

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArguments(args, "--source", "--out", "--game-logic", "--modules", "--font");
        string source = Path.GetFullPath(options.Required("--source"));
        string output = Path.GetFullPath(options.Required("--out"));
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
        WithStaging(Path.Combine(launcher, "GameRes"), staging =>
        {
            Directory.CreateDirectory(Path.Combine(staging, "Maps"));
            File.WriteAllBytes(Path.Combine(staging, "Maps", "sample.map"), SampleMap.Build());
            FolderArchive.Write(staging, Path.Combine(package, "GameRes.zip"), string.Empty);
        });
        CopyFolder(Path.Combine(launcher, "server"), server);

        string signingKey = File.ReadAllText(Path.Combine(source, "keys", "sample-content-signing.private.pem"));
        string packages = Path.Combine(source, "Packages");
        BuildPackage(packages, "HotUpdateAsset", Path.Combine(server, "Android", "HotUpdateAsset"), signingKey, staging =>
            CopyFile(options.Required("--font"), Path.Combine(staging, "Fonts", "sh.asset")));
        BuildPackage(packages, "HotUpdateResources", Path.Combine(server, "Android", "HotUpdateResources"), signingKey, staging =>
            GameLogicFiles.Write(staging, options.Required("--game-logic"), options.Required("--modules")));
        BuildPackage(packages, "HotUpdateUI", Path.Combine(server, "HotUpdateUI"), signingKey, _ => { });
        return 0;
    }

    private static void BuildPackage(string sources, string name, string target, string signingKey, Action<string> addGenerated) =>
        WithStaging(Path.Combine(sources, name), staging =>
        {
            addGenerated(staging);
            PackageIndex index = PackageBuild.Run(() => ContentPackageBuilder.Build(staging, target, name, PackageVersion, signingKey));
            Console.WriteLine(PackageBuild.Describe(index, target));
        });

    // A copy of a source folder to which generated files are added before it is packed.
    private static void WithStaging(string sourceFolder, Action<string> use)
    {
        // The random name keeps runs at the same time, and the successive calls of one run, out of
        // each other's folders.
        string staging = Path.Combine(Path.GetTempPath(), $"korvane-pack-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(staging);
            // A missing source folder is allowed: staging then starts empty and holds only what
            // the callback adds.
            if (Directory.Exists(sourceFolder))
                CopyFolder(sourceFolder, staging);
            use(staging);
        }
        finally
        {
            // Runs after a failure as well, so the callback must not keep paths into this folder
            // for later use.
            Directory.Delete(staging, recursive: true);
        }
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

    private static void CopyFile(string from, string to)
    {
        if (!File.Exists(from))
            throw new PackerException($"the file {from} does not exist");
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>
    /// Rebuilds the tree from relative paths: from/a/b.txt goes to to/a/b.txt. Only files are
    /// listed, so empty folders are not carried over, and existing targets are overwritten.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            CopyFile(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
