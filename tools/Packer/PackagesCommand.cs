using Korvane.Content;

namespace Korvane.Packer;

/// <summary>
/// Builds several content packages into a bundle-server folder, each at its key:
/// "Android/HotUpdateAsset=src/assets" becomes SERVER/Android/HotUpdateAsset/. With a key every package is
/// enciphered except those named by "--plain" (the UI packages, which are read as plain files).
/// </summary>
internal sealed class PackagesCommand : IPackerCommand
{
    public string Name => "packages";

    public string Summary => "build content packages into a bundle-server folder";

    public string Usage => """
        Usage: packages --out SERVER --signing-key FILE [--version V] [--key TEXT | --key-file FILE] [--plain KEY]... KEY=SOURCE...
        Builds content packages into a bundle-server folder, each at its key: KEY=SOURCE packs the folder
        SOURCE into SERVER/KEY/. The launcher updates three packages, and all three must be there:
          Android/HotUpdateAsset=DIR      scenes, scene list and UI font
          Android/HotUpdateResources=DIR  the enciphered game-logic module (see module)
          HotUpdateUI=DIR                 UI packages for the game logic, read as plain files
        Options:
          --out SERVER        the bundle-server folder (the one the configuration's UpdateURL serves)
          --signing-key FILE  the private key from keygen
          --version V         the packages' version (default: the build time, yyyyMMdd.HHmmss in UTC)
          --key TEXT          encipher the packages with this key (the launcher's SecretKey, used when
                              UseSecretKey is set); without it every package is plain
          --key-file FILE     the same, with the key read from a file
          --plain KEY         leave this package plain although a key is given; repeatable. Give
                              --plain HotUpdateUI with a key: the launcher never opens it with the key.

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var arguments = new PackerArguments(args, takesValues: true, "--out", "--signing-key", "--version", "--key", "--key-file", "--plain");
        string server = Path.GetFullPath(arguments.Required("--out"));
        (string Key, string Source)[] packages = arguments.Values.Select(ParsePackage).ToArray();
        if (packages.Length == 0)
            throw PackerException.Usage("name at least one package as KEY=SOURCE");
        if (packages.GroupBy(p => p.Key).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw PackerException.Usage($"the package {twice.Key} is named twice");
        IReadOnlyList<string> plain = arguments.All("--plain");
        if (plain.FirstOrDefault(k => !packages.Any(p => p.Key == k)) is { } unknown)
            throw PackerException.Usage($"--plain {unknown} names no package of this command");
        string version = arguments.Version();
        string signingKey = arguments.SigningKey();
        string? key = arguments.CipherKey();

        foreach ((string packageKey, string source) in packages)
        {
            string output = PackageBuild.Run(() => PackagePaths.LocalPath(server, packageKey));
            string? packageCipherKey = plain.Contains(packageKey) ? null : key;
            PackageIndex index = PackageBuild.Run(() =>
                ContentPackageBuilder.Build(source, output, PackagePaths.NameOfKey(packageKey), version, signingKey, packageCipherKey));
            Console.WriteLine(PackageBuild.Describe(index, output));
        }

        return 0;
    }

    private static (string Key, string Source) ParsePackage(string value)
    {
        int equals = value.IndexOf('=');
        if (equals <= 0 || equals == value.Length - 1)
            throw PackerException.Usage($"'{value}' is not KEY=SOURCE");
        string key = value[..equals];
        string source = value[(equals + 1)..];
        PackageBuild.Run(() => PackagePaths.NameOfKey(key));
        return (key, source);
    }
}
