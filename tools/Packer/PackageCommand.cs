/*
 * Reads the command line through PackerArguments, hands the values to PackageBuilder and prints a
 * summary of the index it returns. Plain values are refused, since everything here is given by
 * option.
 */
using Korvane.Content;

namespace Korvane.Packer;

/// <summary>Builds one content package from a source folder: its files, its index and the index's signature.</summary>
internal sealed class PackageCommand : IPackerCommand
{
    public string Name => "package";

    public string Summary => "--source DIR --out DIR --name NAME --signing-key PEM [--version V] [--key TEXT | --key-file FILE]: build a content package";

    public int Run(IReadOnlyList<string> args)
    {
        var arguments = new PackerArguments(args, "--source", "--out", "--name", "--signing-key", "--version", "--key", "--key-file");
        if (arguments.Values.Count > 0)
            throw new PackerException($"unexpected {arguments.Values[0]}");
        string name = arguments.Required("--name");
        // The remaining options are read inside the step, before Build starts; a missing one
        // throws a PackerException, which the wrapper lets through as it is. A null cipher key
        // builds a plain package.
        PackageIndex index = PackageBuild.Run(() => PackageBuilder.Build(
            arguments.Required("--source"), arguments.Required("--out"), name, arguments.Version(), arguments.SigningKey(), arguments.CipherKey()));
        Console.WriteLine(PackageBuild.Describe(index, Path.GetFullPath(arguments.Required("--out"))));
        return 0;
    }
}
