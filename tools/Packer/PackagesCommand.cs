/*
 * Turns a list of KEY=SOURCE values into packages below one server folder. The whole command line
 * is checked first: pairs are parsed, repeated keys and stray --plain names refused, and the
 * version and keys read once. Only then does the loop build the packages in the order given, so a
 * mistyped argument stops the command before any output is written, while a failed build leaves
 * the earlier packages in place.
 */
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

    public string Summary => "--out SERVER --signing-key PEM [--version V] [--key TEXT | --key-file FILE] [--plain KEY]... KEY=SOURCE...: build packages into a server folder";

    public int Run(IReadOnlyList<string> args)
    {
        var arguments = new PackerArguments(args, "--out", "--signing-key", "--version", "--key", "--key-file", "--plain");
        string server = Path.GetFullPath(arguments.Required("--out"));
        (string Key, string Source)[] packages = arguments.Values.Select(ParsePackage).ToArray();
        if (packages.Length == 0)
            throw new PackerException("name at least one package as KEY=SOURCE");
        // Two packages with one key would share an output folder. Keys are compared exactly,
        // including case.
        if (packages.GroupBy(p => p.Key).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new PackerException($"the package {twice.Key} is named twice");
        IReadOnlyList<string> plain = arguments.All("--plain");
        // A mistyped --plain key would otherwise leave its package enciphered without a word.
        if (plain.FirstOrDefault(k => !packages.Any(p => p.Key == k)) is { } unknown)
            throw new PackerException($"--plain {unknown} names no package of this command");
        // Read once, outside the loop, so that all packages share one version even when it comes
        // from the clock.
        string version = arguments.Version();
        string signingKey = arguments.SigningKey();
        string? key = arguments.CipherKey();

        foreach ((string packageKey, string source) in packages)
        {
            string output = PackageBuild.Run(() => PackagePaths.LocalPath(server, packageKey));
            // A null key builds the package plain, which also happens to every package when no key
            // option is given.
            string? packageCipherKey = plain.Contains(packageKey) ? null : key;
            PackageIndex index = PackageBuild.Run(() =>
                PackageBuilder.Build(source, output, PackagePaths.NameOfKey(packageKey), version, signingKey, packageCipherKey));
            Console.WriteLine(PackageBuild.Describe(index, output));
        }

        return 0;
    }

    private static (string Key, string Source) ParsePackage(string value)
    {
        // The first '=' splits the pair, so the source may contain more: "a=b=c" gives key "a" and
        // source "b=c". "a", "=b" and "a=" are refused.
        int equals = value.IndexOf('=');
        if (equals <= 0 || equals == value.Length - 1)
            throw new PackerException($"'{value}' is not KEY=SOURCE");
        string key = value[..equals];
        string source = value[(equals + 1)..];
        // The result is dropped; the call is made so that a key it rejects fails here, before any
        // build.
        PackageBuild.Run(() => PackagePaths.NameOfKey(key));
        return (key, source);
    }
}
