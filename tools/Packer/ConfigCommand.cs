/*
 * Turns a JSON record into the configuration file the launcher reads, or into a password-protected
 * zip when --zip is given. ConfigurationFile parses the record and produces the bytes; this
 * command decides whether the bundle server URL is acceptable. Reading and checking come before
 * the output is written, so a refused record leaves an existing file as it was.
 */
namespace Korvane.Packer;

/// <summary>config --record FILE.json --out GamePatcher.bytes [--zip ID]</summary>
internal sealed class ConfigCommand : IPackerCommand
{
    public string Name => "config";

    public string Summary => "write the configuration file GamePatcher.bytes from a JSON record";

    public string Usage => """
        Usage: config --record FILE.json --out FILE [--zip ID]
        Writes the packaged configuration file from a JSON record: compact form, raw DEFLATE, XOR-enciphered
        with the configuration key the client is built with.
          --record FILE.json  the record, a JSON object of the fields below; a field left out keeps its default
          --out FILE          the file to write, PACKAGE/GamePatcher.bytes for the launcher
          --zip ID            write the zip form instead: an archive protected by the archive pass phrase that
                              holds the record as ID.bytes (for the game logic's GamePatcher.LoadInZip; the
                              launcher reads the plain form)
        Fields (texts unless told; default empty):
          AppName, AndroidPackageName, IosPackageName, LicenseNote, Contact   not read by the shell
          ListUrl       the server list URL, handed to the game logic
          UpdateURL     the bundle server: the launcher reads /VersionError.txt, /Version.txt and the content
                        packages below it; an absolute http or https URL without a trailing "/" (required
                        for the plain form)
          PublishTime   a date-time text such as "2026-12-01T00:00:00" (default 0001-01-01); not read by the shell
          LoginAppID    a whole number (default -1), handed to the game logic
          Key           a key text, handed to the game logic

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArguments(args, "--record", "--out", "--zip");
        string recordFile = options.Required("--record");
        string output = options.Required("--out");
        string? zipId = options.Optional("--zip");
        GamePatcher record = ConfigurationFile.ReadRecord(recordFile);
        // The plain form must name a bundle server. The zip form may leave it out, but a URL that
        // is present gets the same check.
        if (zipId is null || record.UpdateURL.Length > 0)
            CheckBundleServer(recordFile, record.UpdateURL);
        OutputFile.Write(output, zipId is null ? ConfigurationFile.Enciphered(record) : ConfigurationFile.Zipped(record, zipId));
        // "(none)" can appear only for the zip form, since the plain form has passed the check
        // above.
        Console.WriteLine($"Wrote {Path.GetFullPath(output)}: bundle server {(record.UpdateURL.Length > 0 ? record.UpdateURL : "(none)")}.");
        return 0;
    }

    // The launcher appends "/VersionError.txt", "/Version.txt" and the package paths to this URL.
    private static void CheckBundleServer(string recordFile, string url)
    {
        string where = Path.GetFullPath(recordFile);
        // A JSON null also lands here, because ReadRecord turns a null text into an empty one.
        // Testing this first gives a clearer message than the URL check below would.
        if (url.Length == 0)
            throw new PackerException($"{where}: UpdateURL is missing; the launcher reads everything from the bundle server it names");
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new PackerException($"{where}: UpdateURL must be an absolute http or https URL, not '{url}'");
        if (url.EndsWith('/'))
            throw new PackerException($"{where}: UpdateURL must not end with \"/\" (the launcher adds \"/Version.txt\" and the other paths to it): '{url}'");
    }
}
