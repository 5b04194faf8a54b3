using Korvane.Content;

namespace Korvane.Packer;

/// <summary>Builds one content package from a source folder: its files, its index and the index's signature.</summary>
internal sealed class PackageCommand : IPackerCommand
{
    public string Name => "package";

    public string Summary => "build one content package from a folder";

    public string Usage => """
        Usage: package --source DIR --out DIR --name NAME --signing-key FILE [--version V] [--key TEXT | --key-file FILE]
        Builds one content package: every file below the source, an index of each file's path, size and
        SHA-256, and the index's signature. (To build the three packages into a bundle-server folder at
        once, use packages.)
          --source DIR        the package's files
          --out DIR           the package folder to write; a package built there before is replaced, any
                              other folder that holds files is refused
          --name NAME         the package name, such as HotUpdateAsset (no "/")
          --signing-key FILE  the private key from keygen
          --version V         the package version (default: the build time, yyyyMMdd.HHmmss in UTC); the
                              client downloads the files whose size or SHA-256 changed, whatever the version
          --key TEXT          encipher the files with this key (the launcher opens the package with its
                              SecretKey when UseSecretKey is set)
          --key-file FILE     the same, with the key read from a file

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var arguments = new PackerArguments(args, "--source", "--out", "--name", "--signing-key", "--version", "--key", "--key-file");
        string name = arguments.Required("--name");
        PackageIndex index = PackageBuild.Run(() => ContentPackageBuilder.Build(
            arguments.Required("--source"), arguments.Required("--out"), name, arguments.Version(), arguments.SigningKey(), arguments.CipherKey()));
        Console.WriteLine(PackageBuild.Describe(index, Path.GetFullPath(arguments.Required("--out"))));
        return 0;
    }
}
