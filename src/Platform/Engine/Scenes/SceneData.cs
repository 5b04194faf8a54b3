/*
 * Reads scene JSON into object and component records, then sets the stored values on live
 * components. Parse checks the overall shape and builds the records, but leaves type names
 * unresolved and field values as raw JSON. ApplyTo later finds each member by reflection and
 * passes its value through Convert, which needs the member's declared type. Unknown members and
 * unfitting values therefore surface only when a component is filled in, not while parsing.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Engine;

/// <summary>
/// The scene data file: a JSON object with an "objects" array; each object has a "name", an optional "keep"
/// flag and a "components" array of { "type": type name, "fields": { member: value } }.
/// </summary>
public sealed class SceneData
{
    private SceneData(IReadOnlyList<ObjectData> objects) => Objects = objects;

    public IReadOnlyList<ObjectData> Objects { get; }

    public static SceneData Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The scene file is not valid JSON: {ex.Message}", ex);
        }

        if (root is not JsonObject rootObject)
            throw new InvalidDataException("The scene file must hold a JSON object.");

        var objects = new List<ObjectData>();
        // A missing "objects" entry, or one that is not an array, gives a scene without objects
        // instead of an error.
        if (rootObject["objects"] is JsonArray array)
        {
            foreach (JsonNode? item in array)
            {
                if (item is not JsonObject obj)
                    throw new InvalidDataException("Every entry of \"objects\" must be an object.");
                objects.Add(ObjectData.From(obj));
            }
        }

        return new SceneData(objects);
    }

    public sealed record ObjectData(string Name, bool Keep, IReadOnlyList<ComponentData> Components)
    {
        internal static ObjectData From(JsonObject obj)
        {
            string name = obj["name"]?.GetValue<string>() ?? "Object";
            bool keep = obj["keep"]?.GetValue<bool>() ?? false;
            var components = new List<ComponentData>();
            if (obj["components"] is JsonArray array)
            {
                foreach (JsonNode? item in array)
                {
                    // A missing, null or empty "type" is rejected here; whether the type exists is
                    // not checked.
                    if (item is not JsonObject component || component["type"]?.GetValue<string>() is not { Length: > 0 } type)
                        throw new InvalidDataException($"A component of '{name}' has no \"type\".");
                    // A "fields" value that is not an object becomes null, which ApplyTo treats as
                    // nothing to set.
                    components.Add(new ComponentData(type, component["fields"] as JsonObject));
                }
            }

            return new ObjectData(name, keep, components);
        }
    }

    public sealed record ComponentData(string Type, JsonObject? Fields)
    {
        /// <summary>Writes the field values into the public fields and settable properties of the component.</summary>
        public void ApplyTo(Component component)
        {
            if (Fields is null)
                return;
            Type type = component.GetType();
            // Members are set one by one in the order of the JSON object, so a failure leaves the
            // earlier ones already changed.
            foreach ((string member, JsonNode? value) in Fields)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                // Names match case-sensitively and a field wins over a property. Non-public
                // members are matched as well, though a private field declared in a base class is
                // not found through the derived type.
                if (type.GetField(member, flags) is { } field)
                    field.SetValue(component, Convert(value, field.FieldType, member));
                else if (type.GetProperty(member, flags) is { CanWrite: true } property)
                    property.SetValue(component, Convert(value, property.PropertyType, member));
                else
                    throw new InvalidDataException($"'{type.Name}' has no field '{member}'.");
            }
        }

        private static object? Convert(JsonNode? value, Type target, string member)
        {
            // JSON null resets the member to its type's default: an int becomes 0, while an int?
            // or a reference becomes null.
            if (value is null)
                return target.IsValueType ? Activator.CreateInstance(target) : null;
            try
            {
                Type plain = Nullable.GetUnderlyingType(target) ?? target;
                if (plain.IsEnum)
                {
                    // Enums accept a name in exact case or a number: for Key, "Enter" and 257 both
                    // give Key.Enter, while "enter" fails.
                    return value.GetValueKind() == JsonValueKind.String
                        ? Enum.Parse(plain, value.GetValue<string>(), ignoreCase: false)
                        : Enum.ToObject(plain, value.GetValue<long>());
                }

                // Each element goes through Convert again, so the element rules match those of
                // single values: [1, null] for an int[] gives 1 and 0.
                if (plain.IsArray && value is JsonArray items)
                {
                    Type element = plain.GetElementType()!;
                    var array = Array.CreateInstance(element, items.Count);
                    for (int i = 0; i < items.Count; i++)
                        array.SetValue(Convert(items[i], element, member), i);
                    return array;
                }

                // A string member takes other JSON values as their JSON text, so 5 becomes "5" and
                // true becomes "true".
                if (plain == typeof(string))
                    return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
                JsonElement element2 = value.Deserialize<JsonElement>();
                // Quoted values are parsed with the invariant culture, so "1.5" gives the same
                // float under every system locale; the remaining kinds go through the JSON
                // deserializer.
                return element2.ValueKind == JsonValueKind.String
                    ? System.Convert.ChangeType(element2.GetString(), plain, CultureInfo.InvariantCulture)
                    : element2.Deserialize(plain);
            }
            catch (Exception ex) when (ex is not InvalidDataException)
            {
                // The filter lets a nested InvalidDataException pass unwrapped, so a bad array
                // element is reported once, with the element type rather than the array type.
                throw new InvalidDataException($"The value of '{member}' does not fit its type {target.Name}: {ex.Message}", ex);
            }
        }
    }
}
