/*
 * Parses options in one pass into a dictionary keyed by the name without its dashes. Names listed
 * as flags are stored with a null value, others take the next argument, and a repeated name keeps
 * its last value.
 */
namespace Korvane.Packer;

/// <summary>The "--name value" and "--flag" options of one packer command.</summary>
internal sealed class PackerArgs
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    /// <summary>
    /// With the flag "force", "--out x --force" stores out = "x" and force = null. Names are not
    /// checked against a list, and a value may itself start with "--".
    /// </summary>
    public PackerArgs(IReadOnlyList<string> args, params string[] flags)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new PackerException($"Unexpected argument '{arg}'.");
            string name = arg[2..];
            if (flags.Contains(name))
                _options[name] = null;
            else if (i + 1 < args.Count)
                _options[name] = args[++i];
            else
                throw new PackerException($"'{arg}' needs a value.");
        }
    }

    public string Required(string name) =>
        _options.TryGetValue(name, out string? value) && value is not null ? value : throw new PackerException($"--{name} is required.");

    /// <summary>
    /// Null means either absent or given as a flag; Flag tells the two apart.
    /// </summary>
    public string? Optional(string name) => _options.TryGetValue(name, out string? value) ? value : null;

    public bool Flag(string name) => _options.ContainsKey(name);
}
