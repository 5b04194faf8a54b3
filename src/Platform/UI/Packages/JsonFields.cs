/*
 * Wraps one JSON object in typed getters that check a member's kind and throw an
 * InvalidDataException prefixed with the object's place. The getters fetch through Take, which
 * also notes the key as read, whether or not it is present. Callers read all the members they know
 * first and call EnsureAllRead last, since it refuses whatever has not been asked for by then.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// Reads the members of one object of a package description, each error naming where it is; remembers which
/// members were read so that a misspelt one is refused instead of silently ignored.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonObject _object;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public JsonFields(JsonObject obj, string where)
    {
        _object = obj;
        Where = where;
    }

    public string Where { get; }

    /// <summary>
    /// Does not count as reading: a member only tested here is still refused by EnsureAllRead. True
    /// also for an explicit null, which the getters treat as absent.
    /// </summary>
    public bool Has(string key) => _object.ContainsKey(key);

    public string? String(string key)
    {
        JsonNode? node = Take(key);
        if (node is null)
            return null;
        if (node.GetValueKind() != JsonValueKind.String)
            throw Error($"\"{key}\" must be a string.");
        return node.GetValue<string>();
    }

    public string String(string key, string fallback) => String(key) ?? fallback;

    public float Number(string key, float fallback)
    {
        JsonNode? node = Take(key);
        if (node is null)
            return fallback;
        if (node.GetValueKind() != JsonValueKind.Number)
            throw Error($"\"{key}\" must be a number.");
        // A number such as 1e39 is valid JSON but beyond float's range and can convert to
        // infinity, hence the finite check.
        float value = node.GetValue<float>();
        if (!float.IsFinite(value))
            throw Error($"\"{key}\" is out of range.");
        return value;
    }

    public bool Bool(string key, bool fallback)
    {
        JsonNode? node = Take(key);
        if (node is null)
            return fallback;
        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"\"{key}\" must be true or false."),
        };
    }

    public Color? Color(string key)
    {
        string? text = String(key);
        if (text is null)
            return null;
        if (!ColorText.TryParse(text, out Color color))
            throw Error($"\"{key}\" must be a colour written #RRGGBB or #RRGGBBAA, not \"{text}\".");
        return color;
    }

    public Color Color(string key, Color fallback) => Color(key) ?? fallback;

    public T Enum<T>(string key, T fallback)
        where T : struct, System.Enum
    {
        string? text = String(key);
        if (text is null)
            return fallback;
        // Enum.TryParse also accepts numerals, so "3" would become a value without a name check;
        // the leading digit test refuses it first.
        if (text.Length == 0 || char.IsDigit(text[0]) || !System.Enum.TryParse(text, ignoreCase: true, out T value))
        {
            string names = string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));
            throw Error($"\"{key}\" must be one of {names}, not \"{text}\".");
        }

        return value;
    }

    public JsonArray? Array(string key)
    {
        JsonNode? node = Take(key);
        return node switch
        {
            null => null,
            JsonArray array => array,
            _ => throw Error($"\"{key}\" must be an array."),
        };
    }

    public JsonObject? Object(string key)
    {
        JsonNode? node = Take(key);
        return node switch
        {
            null => null,
            JsonObject obj => obj,
            _ => throw Error($"\"{key}\" must be an object."),
        };
    }

    public JsonNode? Node(string key) => Take(key);

    /// <summary>Refuses the members nobody read.</summary>
    public void EnsureAllRead()
    {
        // Throws at the first unread key in the object's order, so one call reports one unknown
        // member.
        foreach ((string key, _) in _object)
        {
            if (!_read.Contains(key))
                throw Error($"unknown member \"{key}\".");
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so that callers can write throw Error(...) even
    /// inside a switch expression.
    /// </summary>
    public InvalidDataException Error(string message) => new($"{Where}: {message}");

    private JsonNode? Take(string key)
    {
        _read.Add(key);
        // The indexer gives null both for a missing key and for a JSON null, so both end in the
        // getter's fallback or null.
        return _object[key];
    }
}
