using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Fonts by name, for texts that name theirs. Registering a font puts it under its own name and replaces any font
/// registered under that name before. Main thread only.
/// </summary>
public static class UiFontRegistry
{
    /// <summary>The name of <see cref="UiFont.Default"/>, which is always found.</summary>
    public const string DefaultName = "default";

    public static IReadOnlyCollection<string> Names => Fonts.Keys;

    public static void Register(UiFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Fonts[font.Name] = font;
    }

    public static bool Unregister(string name) => Fonts.Remove(name);

    /// <summary>The font registered under the name (the default font for <see cref="DefaultName"/>), or none.</summary>
    public static UiFont? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Fonts.TryGetValue(name, out UiFont? font))
            return font;
        return string.Equals(name, DefaultName, StringComparison.Ordinal) ? UiFont.Default : null;
    }

    /// <summary>The font that draws a text naming <paramref name="name"/>: that font when registered, else the default.</summary>
    public static UiFont Resolve(string? name) => (name is null ? null : Get(name)) ?? Get(DefaultName)!;

    private static Dictionary<string, UiFont> Fonts => ShellContext.Current.Get<State>().Fonts;

    /// <summary>The registered fonts in one shell context.</summary>
    internal sealed class State
    {
        public Dictionary<string, UiFont> Fonts { get; } = new(StringComparer.Ordinal);
    }
}
