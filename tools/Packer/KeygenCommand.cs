using Korvane.Content;

namespace Korvane.Packer;

/// <summary>Makes a new signing key pair for content packages: NAME.private.pem (keep it secret) and NAME.public.pem.</summary>
internal sealed class KeygenCommand : IPackerCommand
{
    public string Name => "keygen";

    public string Summary => "make a signing key pair for content packages";

    public string Usage => """
        Usage: keygen --out DIR [--name NAME]
        Makes a P-256 key pair: DIR/NAME.private.pem signs the content packages (keep it secret: only you can
        make packages the client accepts), and DIR/NAME.public.pem is what the client checks them with
        (its launcher setting PackagePublicKey). An existing key is never replaced.
          --out DIR      the folder to write the two files into
          --name NAME    the files' name (default content-signing)

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var arguments = new PackerArguments(args, "--out", "--name");
        string folder = Path.GetFullPath(arguments.Required("--out"));
        string name = arguments.Optional("--name") ?? "content-signing";
        string privatePath = Path.Combine(folder, name + ".private.pem");
        string publicPath = Path.Combine(folder, name + ".public.pem");
        // A key that packages were signed with cannot be made again: never overwrite one.
        foreach (string path in new[] { privatePath, publicPath })
        {
            if (File.Exists(path))
                throw new PackerException($"{path} exists already; it is not replaced");
        }

        (string privatePem, string publicPem) = PackageSignature.CreateKeyPair();
        PackageBuild.Run(() =>
        {
            Directory.CreateDirectory(folder);
            WritePrivate(privatePath, privatePem);
            File.WriteAllText(publicPath, publicPem);
            return 0;
        });
        Console.WriteLine($"Wrote {privatePath} and {publicPath}.");
        return 0;
    }

    private static void WritePrivate(string path, string pem)
    {
        // CreateNew fails if the file has appeared since the earlier check, so the no-overwrite
        // rule holds at the moment of writing too. Setting the mode at creation limits the file to
        // its owner before any key text is in it; the property is not supported on Windows, hence
        // the condition.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(pem);
    }
}
