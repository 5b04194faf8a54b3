/*
 * Reads a trimmed "#" and six or eight hex digits as one number, then cuts it into bytes, red in
 * the highest.
 */
using System.Globalization;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>Colours written as "#RRGGBB" or "#RRGGBBAA".</summary>
internal static class ColorText
{
    public static bool TryParse(string value, out Color color)
    {
        color = default;
        ReadOnlySpan<char> hex = value.AsSpan().Trim();
        if (hex.Length is not (7 or 9) || hex[0] != '#'
            || !uint.TryParse(hex[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
            return false;
        // Six digits get full alpha: "#102030" becomes 0x102030FF.
        if (hex.Length == 7)
            bits = (bits << 8) | 0xFF;
        color = new Color((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }
}
