/*
 * Reads a JSON record and writes it as one configuration file, enciphered directly or wrapped in a
 * protected zip when an id is given.
 */
namespace Korvane.Packer;

/// <summary>config --record FILE.json --out GamePatcher.bytes [--zip ID]</summary>
internal sealed class ConfigCommand : IPackerCommand
{
    public string Name => "config";

    public string Summary => "write GamePatcher.bytes from a JSON record (--record, --out, optional --zip ID)";

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArguments(args, "--record", "--out", "--zip");
        GamePatcher record = ConfigurationFile.ReadRecord(options.Required("--record"));
        string output = options.Required("--out");
        // Made absolute first, because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        byte[] bytes = options.Optional("--zip") is { } id ? ConfigurationFile.Zipped(record, id) : ConfigurationFile.Enciphered(record);
        File.WriteAllBytes(output, bytes);
        return 0;
    }
}
