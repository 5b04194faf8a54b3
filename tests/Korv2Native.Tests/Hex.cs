namespace Korvane.Tests;

internal static class Hex
{
    /// <summary>Bytes from hexadecimal pairs, blanks between them allowed.</summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
