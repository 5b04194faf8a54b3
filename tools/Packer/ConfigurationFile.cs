using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib.Zip;
using Korvane.XOR;

namespace Korvane.Packer;

/// <summary>Writes "GamePatcher.bytes" from a JSON description of the record, in its enciphered or its zip form.</summary>
internal static class ConfigurationFile
{
    private const long MaxRecordBytes = 1 << 20;

    /// <summary>The record's fields, in member order.</summary>
    public static IReadOnlyList<FieldInfo> Fields { get; } = CompactRecord.Members(typeof(GamePatcher)).ToArray();

    /// <summary>The record a JSON object describes: each member is a field of the record; missing fields keep their defaults.</summary>
    /// <exception cref="PackerException">The file is missing, too big, not a JSON object, or a member is unknown or of the wrong type.</exception>
    public static GamePatcher ReadRecord(string jsonPath)
    {
        string path = Path.GetFullPath(jsonPath);
        if (!File.Exists(path))
            throw new PackerException($"the record {path} does not exist");
        if (new FileInfo(path).Length > MaxRecordBytes)
            throw new PackerException($"the record {path} is larger than {MaxRecordBytes} bytes");
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new PackerException($"the record {path} is not JSON: {ex.Message}");
        }

        if (json is not JsonObject members)
            throw new PackerException($"the record {path} must hold a JSON object");
        var record = new GamePatcher();
        foreach ((string name, JsonNode? value) in members)
        {
            FieldInfo field = Fields.FirstOrDefault(f => f.Name == name)
                ?? throw new PackerException($"{path}: the record has no field '{name}'; its fields are {string.Join(", ", Fields.Select(f => f.Name))}");
            field.SetValue(record, Convert(path, field, value));
        }

        return record;
    }

    /// <summary>The record compressed and XOR-enciphered with the configuration key.</summary>
    public static byte[] Enciphered(GamePatcher record) =>
        new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(CompactRecord.Serialize(record));

    /// <summary>A zip archive protected by the archive pass phrase, holding the enciphered record as "<paramref name="id"/>.bytes".</summary>
    public static byte[] Zipped(GamePatcher record, string id)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory))
        {
            zip.Password = BuildKeys.ArchivePassPhrase;
            zip.PutNextEntry(new ZipEntry(id + ".bytes") { AESKeySize = 256 });
            zip.Write(Enciphered(record));
            zip.CloseEntry();
        }

        return memory.ToArray();
    }

    private static object Convert(string path, FieldInfo field, JsonNode? value)
    {
        if (field.FieldType == typeof(string))
        {
            if (value is null)
                return string.Empty;
            if (value is JsonValue text && text.TryGetValue(out string? s))
                return s;
        }
        else if (field.FieldType == typeof(int))
        {
            if (value is JsonValue number && number.TryGetValue(out int n))
                return n;
            throw new PackerException($"{path}: {field.Name} must be a whole number from {int.MinValue} to {int.MaxValue}, not {Shown(value)}");
        }
        else if (field.FieldType == typeof(DateTime))
        {
            if (value is JsonValue text && text.TryGetValue(out string? s)
                && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime time))
            {
                return time;
            }

            throw new PackerException($"{path}: {field.Name} must be a date-time text such as \"2026-12-01T00:00:00\", not {Shown(value)}");
        }

        throw new PackerException($"{path}: {field.Name} must be a text, not {Shown(value)}");
    }

    private static string Shown(JsonNode? value) => value?.ToJsonString() ?? "null";
}
