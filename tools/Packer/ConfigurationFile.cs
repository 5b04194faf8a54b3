using System.Globalization;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib.Zip;
using Korvane.XOR;

namespace Korvane.Packer;

/// <summary>Writes "GamePatcher.bytes" from a JSON description of the record, in its enciphered or its zip form.</summary>
internal static class ConfigurationFile
{
    public static GamePatcher ReadRecord(string jsonPath)
    {
        JsonObject json = JsonNode.Parse(File.ReadAllText(jsonPath)) as JsonObject
            ?? throw new PackerException($"{jsonPath} must hold a JSON object.");
        var record = new GamePatcher();
        foreach ((string name, JsonNode? value) in json)
        {
            System.Reflection.FieldInfo field = typeof(GamePatcher).GetField(name)
                ?? throw new PackerException($"{jsonPath}: the record has no member '{name}'.");
            object? converted = field.FieldType == typeof(DateTime)
                ? DateTime.Parse(value!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
                : field.FieldType == typeof(int) ? value!.GetValue<int>() : value?.GetValue<string>() ?? string.Empty;
            field.SetValue(record, converted);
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
}
