/*
 * Zips a folder by handing the parsed options to FolderArchive, with an empty entry prefix when
 * none is given; a missing required option is left to PackerArguments.
 */
namespace Korvane.Packer;

/// <summary>archive --source DIR --out FILE.zip [--prefix PATH/]</summary>
internal sealed class ArchiveCommand : IPackerCommand
{
    public string Name => "archive";

    public string Summary => "zip a folder (--source, --out, optional --prefix for the entry names)";

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArguments(args, "--source", "--out", "--prefix");
        FolderArchive.Write(options.Required("--source"), options.Required("--out"), options.Optional("--prefix") ?? string.Empty);
        return 0;
    }
}
