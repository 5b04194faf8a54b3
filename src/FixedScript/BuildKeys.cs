using System.Reflection;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The keys that packaged data is made with, fixed when the application is built (build/Keys.props); a setting
/// of the current shell context may replace one. The packer reads the same values. None of them is ever logged.
/// </summary>
public static class BuildKeys
{
    private static readonly IReadOnlyDictionary<string, string> Metadata = typeof(BuildKeys).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Key.StartsWith("Korvane.", StringComparison.Ordinal) && a.Value is not null)
        .ToDictionary(a => a.Key, a => a.Value!, StringComparer.Ordinal);

    /// <summary>32 upper-case hexadecimal characters; the configuration file is enciphered with their bytes.</summary>
    public static string ConfigurationKey
    {
        get => Keys.ConfigurationKey;
        set => Keys.ConfigurationKey = value;
    }

    /// <summary>17 characters: the pass phrase of the zip form of the configuration file.</summary>
    public static string ArchivePassPhrase
    {
        get => Keys.ArchivePassPhrase;
        set => Keys.ArchivePassPhrase = value;
    }

    /// <summary>Eight lower-case letters: the key of an XOR helper made without one.</summary>
    public static string DefaultXorKey
    {
        get => Keys.DefaultXorKey;
        set => Keys.DefaultXorKey = value;
    }

    /// <summary>32 upper-case letters and digits, none twice: the key of the game-logic module.</summary>
    public static string GameLogicKey
    {
        get => Keys.GameLogicKey;
        set => Keys.GameLogicKey = value;
    }

    /// <summary>
    /// The public key that content-package indexes must be signed with (PEM, or its base64 body on one line); empty
    /// when the application was built without one.
    /// </summary>
    public static string PackagePublicKey
    {
        get => Keys.PackagePublicKey;
        set => Keys.PackagePublicKey = value;
    }

    /// <summary>Checks the four keys' forms; the message names the key, never its value.</summary>
    public static IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (ConfigurationKey.Length != 32 || !ConfigurationKey.All(c => char.IsAsciiHexDigitUpper(c) || char.IsAsciiDigit(c)))
            problems.Add("The configuration key must be 32 upper-case hexadecimal characters.");
        if (ArchivePassPhrase.Length != 17)
            problems.Add("The archive pass phrase must be 17 characters.");
        if (DefaultXorKey.Length != 8 || !DefaultXorKey.All(char.IsAsciiLetterLower))
            problems.Add("The default XOR key must be eight lower-case letters.");
        if (GameLogicKey.Length != 32 || !GameLogicKey.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c))
            || GameLogicKey.Distinct().Count() != 32)
            problems.Add("The game-logic key must be 32 distinct upper-case letters and digits.");
        return problems;
    }

    private static State Keys => ShellContext.Current.Get<State>();

    private static string Read(string name) =>
        Metadata.TryGetValue("Korvane." + name, out string? value) ? value : string.Empty;

    /// <summary>The keys in one shell context, the built values to begin with.</summary>
    internal sealed class State
    {
        public string ConfigurationKey { get; set; } = Read("ConfigurationKey");

        public string ArchivePassPhrase { get; set; } = Read("ArchivePassPhrase");

        public string DefaultXorKey { get; set; } = Read("DefaultXorKey");

        public string GameLogicKey { get; set; } = Read("GameLogicKey");

        public string PackagePublicKey { get; set; } = Read("PackagePublicKey");
    }
}
