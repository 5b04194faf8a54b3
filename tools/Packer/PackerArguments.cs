using Korvane.Content;

namespace Korvane.Packer;

/// <summary>
/// The command line of the package commands: "--name value" options (some may repeat) and plain values.
/// Anything unknown is refused, so a mistyped option never passes silently; so are plain values, unless the
/// command takes some.
/// </summary>
internal sealed class PackerArguments
{
    private readonly Dictionary<string, List<string>> _options = new(StringComparer.Ordinal);
    private readonly List<string> _values = [];

    public PackerArguments(IReadOnlyList<string> args, params string[] knownOptions)
        : this(args, takesValues: false, knownOptions)
    {
    }

    public PackerArguments(IReadOnlyList<string> args, bool takesValues, params string[] knownOptions)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (!takesValues)
                    throw PackerException.Usage($"unexpected {arg}: every value follows its option");
                _values.Add(arg);
                continue;
            }

            if (!knownOptions.Contains(arg))
                throw PackerException.Usage($"unknown option {arg}");
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw PackerException.Usage($"{arg} needs a value");
            if (!_options.TryGetValue(arg, out List<string>? list))
                _options[arg] = list = [];
            list.Add(args[++i]);
        }
    }

    public IReadOnlyList<string> Values => _values;

    public string Required(string option) => Optional(option) ?? throw PackerException.Usage($"{option} is required");

    public string? Optional(string option)
    {
        if (!_options.TryGetValue(option, out List<string>? list))
            return null;
        if (list.Count > 1)
            throw PackerException.Usage($"{option} is given more than once");
        return list[0];
    }

    public IReadOnlyList<string> All(string option) => _options.TryGetValue(option, out List<string>? list) ? list : [];

    /// <summary>The version given, or the build time in UTC.</summary>
    public string Version() =>
        Optional("--version") ?? DateTime.UtcNow.ToString("yyyyMMdd.HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The signing key's PEM text, read from the file "--signing-key" names and checked to sign.</summary>
    public string SigningKey()
    {
        string path = Required("--signing-key");
        string pem = ReadText("--signing-key", path, "signing key");
        try
        {
            PackageSignature.Sign([], pem);
        }
        catch (ContentPackageException ex)
        {
            throw new PackerException($"the signing key {Path.GetFullPath(path)} (--signing-key) cannot sign: {ex.Message}");
        }

        return pem;
    }

    /// <summary>The key to encipher with: "--key" text, or the text of the file "--key-file" names; none for plain packages.</summary>
    public string? CipherKey()
    {
        string? text = Optional("--key");
        string? file = Optional("--key-file");
        if (text is not null && file is not null)
            throw PackerException.Usage("give --key or --key-file, not both");
        string? key = text ?? (file is null ? null : ReadText("--key-file", file, "key file").TrimEnd('\r', '\n'));
        if (key is { Length: 0 })
            throw new PackerException(file is null ? "--key is empty" : $"the key file {Path.GetFullPath(file)} is empty");
        return key;
    }

    private static string ReadText(string option, string path, string what)
    {
        if (!File.Exists(path))
            throw new PackerException($"the {what} {Path.GetFullPath(path)} ({option}) does not exist");
        return File.ReadAllText(path);
    }
}
