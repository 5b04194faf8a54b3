using System.Diagnostics.CodeAnalysis;

namespace Korvane.Net;

/// <summary>Small helpers of the networking library that the launcher and the game logic use.</summary>
public static class NetExtensions
{
    /// <summary>True for a missing or empty text; white space counts as text.</summary>
    public static bool IsNullOrEmpty([NotNullWhen(false)] this string? text) => string.IsNullOrEmpty(text);

    /// <summary>Sets the value of the key, adding the key when the map does not hold it yet.</summary>
    public static void AddOrReplace<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(map);
        map[key] = value;
    }
}
