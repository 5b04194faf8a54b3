namespace Korvane.Packer;

/// <summary>
/// The command line of the package commands: "--name value" options (some may repeat) and plain values.
/// Anything unknown is refused, so a mistyped option never passes silently.
/// </summary>
internal sealed class PackerArguments
{
    private readonly Dictionary<string, List<string>> _options = new(StringComparer.Ordinal);
    private readonly List<string> _values = [];

    public PackerArguments(IReadOnlyList<string> args, params string[] knownOptions)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                _values.Add(arg);
                continue;
            }

            if (!knownOptions.Contains(arg))
                throw new PackerException($"unknown option {arg}");
            if (i + 1 >= args.Count)
                throw new PackerException($"{arg} needs a value");
            if (!_options.TryGetValue(arg, out List<string>? list))
                _options[arg] = list = [];
            list.Add(args[++i]);
        }
    }

    public IReadOnlyList<string> Values => _values;

    public string Required(string option) => Optional(option) ?? throw new PackerException($"{option} is required");

    public string? Optional(string option)
    {
        if (!_options.TryGetValue(option, out List<string>? list))
            return null;
        if (list.Count > 1)
            throw new PackerException($"{option} is given more than once");
        return list[0];
    }

    public IReadOnlyList<string> All(string option) => _options.TryGetValue(option, out List<string>? list) ? list : [];

    /// <summary>The version given, or the build time in UTC.</summary>
    public string Version() =>
        Optional("--version") ?? DateTime.UtcNow.ToString("yyyyMMdd.HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The signing key's PEM text, read from the file "--signing-key" names.</summary>
    public string SigningKey() => ReadText(Required("--signing-key"), "signing key");

    /// <summary>The key to encipher with: "--key" text, or the text of the file "--key-file" names; none for plain packages.</summary>
    public string? CipherKey()
    {
        string? text = Optional("--key");
        string? file = Optional("--key-file");
        if (text is not null && file is not null)
            throw new PackerException("give --key or --key-file, not both");
        string? key = text ?? (file is null ? null : ReadText(file, "key file").TrimEnd('\r', '\n'));
        if (key is { Length: 0 })
            throw new PackerException("the key is empty");
        return key;
    }

    private static string ReadText(string path, string what)
    {
        if (!File.Exists(path))
            throw new PackerException($"the {what} {Path.GetFullPath(path)} does not exist");
        return File.ReadAllText(path);
    }
}
