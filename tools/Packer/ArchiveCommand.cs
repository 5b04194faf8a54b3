/*
 * Zips a folder into an archive, optionally placing every entry below a prefix. The arguments are
 * turned into a normalised prefix, which is checked before FolderArchive does the writing, so a
 * bad prefix leaves an existing archive untouched.
 */
namespace Korvane.Packer;

/// <summary>archive --source DIR --out FILE.zip [--prefix PATH/]</summary>
internal sealed class ArchiveCommand : IPackerCommand
{
    public string Name => "archive";

    public string Summary => "zip a folder: the packaged archives CustomUI.zip and GameRes.zip";

    public string Usage => """
        Usage: archive --source DIR --out FILE.zip [--prefix PATH/]
        Zips every file below a folder, with UTF-8 entry names. The launcher unpacks PACKAGE/CustomUI.zip and
        PACKAGE/GameRes.zip into its writable folder GameRes/ once, the first time it starts.
          --source DIR     the folder to zip
          --out FILE.zip   the archive to write; an archive there before is replaced
          --prefix PATH/   put every entry below PATH/ (CustomUI.zip needs --prefix CustomUI/)

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArguments(args, "--source", "--out", "--prefix");
        // Entry names use forward slashes and no leading one: "\CustomUI" becomes "CustomUI" here
        // and "CustomUI/" below. A lone "/" ends up as no prefix.
        string prefix = options.Optional("--prefix")?.Replace('\\', '/').TrimStart('/') ?? string.Empty;
        if (prefix.Length > 0 && !prefix.EndsWith('/'))
            prefix += "/";
        // Compares whole path parts, so "a..b/" passes and "a/../b/" is refused.
        if (prefix.Split('/').Any(part => part is "." or ".."))
            throw PackerException.Usage($"--prefix {prefix} must not hold \".\" or \"..\"");
        string output = options.Required("--out");
        FolderArchive.Write(options.Required("--source"), output, prefix);
        Console.WriteLine($"Wrote {Path.GetFullPath(output)}.");
        return 0;
    }
}
