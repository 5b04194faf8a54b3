using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Content;

/// <summary>
/// The index of a package ("index.json"): its name, its version, every file with path, size and SHA-256, and,
/// for an enciphered package, how it was enciphered. A detached signature ("index.sig") covers its exact bytes.
/// <code>
/// { "format": 1, "name": "HotUpdateAsset", "version": "20250101.120000",
///   "cipher": { "algorithm": "AES-256-GCM", "kdf": "PBKDF2-SHA256", "iterations": 100000, "salt": "…", "keyCheck": "…" },
///   "files": [ { "path": "Scenes/SceneList.asset", "size": 120, "sha256": "…" } ] }
/// </code>
/// </summary>
public sealed class PackageIndex
{
    public const int Format = 1;

    /// <summary>Larger indexes are refused before they are read.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private const string CipherAlgorithm = "AES-256-GCM";
    private const string KeyDerivation = "PBKDF2-SHA256";
    private const int MaxIterations = 10_000_000;

    private static readonly SearchValues<char> LowerHexDigits = SearchValues.Create("0123456789abcdef");

    private readonly Dictionary<string, PackageFile> _byPath;

    public PackageIndex(string name, string version, IEnumerable<PackageFile> files, PackageCipherInfo? cipher = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(files);
        Name = name;
        Version = version;
        Cipher = cipher;
        Files = files.OrderBy(f => f.Path, StringComparer.Ordinal).ToArray();
        _byPath = new Dictionary<string, PackageFile>(StringComparer.Ordinal);
        CheckFiles(Files, _byPath);
    }

    public string Name { get; }

    public string Version { get; }

    /// <summary>None for a package whose files are stored as they are.</summary>
    public PackageCipherInfo? Cipher { get; }

    /// <summary>In ordinal order of their paths.</summary>
    public IReadOnlyList<PackageFile> Files { get; }

    public PackageFile? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Reads an index; raises <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static PackageIndex Parse(ReadOnlyMemory<byte> json)
    {
        if (json.Length > MaxBytes)
            throw new InvalidDataException($"The index is larger than {MaxBytes} bytes.");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The index is not valid JSON: {ex.Message}", ex);
        }

        using (document)
        {
            JsonElement index = document.RootElement;
            if (index.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("The index must be a JSON object.");
            try
            {
                int format = Required(index, "format").GetInt32();
                if (format != Format)
                    throw new InvalidDataException($"The index has format {format}; this client reads format {Format}.");
                string name = Text(Required(index, "name"));
                string version = Text(Required(index, "version"));
                PackageCipherInfo? cipher = index.TryGetProperty("cipher", out JsonElement c) && c.ValueKind == JsonValueKind.Object ? ReadCipher(c) : null;
                JsonElement files = Required(index, "files");
                if (files.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException("\"files\" must be an array.");
                var entries = new List<PackageFile>(files.GetArrayLength());
                foreach (JsonElement file in files.EnumerateArray())
                    entries.Add(ReadFile(file));
                return new PackageIndex(name, version, entries, cipher);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
            {
                throw new InvalidDataException($"The index is malformed: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The index as UTF-8 JSON; the same index gives the same bytes.</summary>
    public byte[] ToBytes()
    {
        var root = new JsonObject
        {
            ["format"] = Format,
            ["name"] = Name,
            ["version"] = Version,
        };
        if (Cipher is { } cipher)
        {
            root["cipher"] = new JsonObject
            {
                ["algorithm"] = CipherAlgorithm,
                ["kdf"] = KeyDerivation,
                ["iterations"] = cipher.Iterations,
                ["salt"] = Convert.ToBase64String(cipher.Salt),
                ["keyCheck"] = Convert.ToBase64String(cipher.KeyCheck),
            };
        }

        root["files"] = new JsonArray(Files.Select(f => (JsonNode)new JsonObject
        {
            ["path"] = f.Path,
            ["size"] = f.Size,
            ["sha256"] = f.Sha256,
        }).ToArray());
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions
        {
            WriteIndented = true,
            // The index is read as a file, never embedded in a page: keep paths and base64 legible.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    private static void CheckFiles(IReadOnlyList<PackageFile> files, Dictionary<string, PackageFile> byPath)
    {
        // Paths that differ only in case are one file on some disks, so one would overwrite the other.
        var folded = new HashSet<string>(files.Count, StringComparer.OrdinalIgnoreCase);
        foreach (PackageFile file in files)
        {
            if (!PackagePaths.IsValidFilePath(file.Path, out string reason))
                throw new InvalidDataException($"The index lists a file outside the package folder: {reason}.");
            if (file.Size < 0)
                throw new InvalidDataException($"The file '{file.Path}' has a negative size.");
            if (file.Sha256.Length != 64 || file.Sha256.AsSpan().ContainsAnyExcept(LowerHexDigits))
                throw new InvalidDataException($"The file '{file.Path}' has no SHA-256 of 64 lower-case hexadecimal digits.");
            if (!folded.Add(file.Path))
                throw new InvalidDataException($"The file '{file.Path}' is listed twice.");
            byPath.Add(file.Path, file);
        }

        HashSet<string>.AlternateLookup<ReadOnlySpan<char>> foldedFolders = folded.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (PackageFile file in files)
        {
            for (int slash = file.Path.IndexOf('/'); slash > 0; slash = file.Path.IndexOf('/', slash + 1))
            {
                if (foldedFolders.Contains(file.Path.AsSpan(0, slash)))
                    throw new InvalidDataException($"'{file.Path[..slash]}' is listed as a file and is the folder of '{file.Path}'.");
            }
        }
    }

    private static PackageFile ReadFile(JsonElement file)
    {
        if (file.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("Every entry of \"files\" must be an object.");
        return new PackageFile(Text(Required(file, "path")), Required(file, "size").GetInt64(), Text(Required(file, "sha256")));
    }

    private static PackageCipherInfo ReadCipher(JsonElement cipher)
    {
        string algorithm = Text(Required(cipher, "algorithm"));
        string kdf = Text(Required(cipher, "kdf"));
        if (algorithm != CipherAlgorithm || kdf != KeyDerivation)
            throw new InvalidDataException($"The cipher {algorithm} with {kdf} is not known; this client reads {CipherAlgorithm} with {KeyDerivation}.");
        int iterations = Required(cipher, "iterations").GetInt32();
        if (iterations is < 1 or > MaxIterations)
            throw new InvalidDataException($"The cipher's iteration count {iterations} is outside 1 to {MaxIterations}.");
        byte[] salt = Convert.FromBase64String(Text(Required(cipher, "salt")));
        byte[] keyCheck = Convert.FromBase64String(Text(Required(cipher, "keyCheck")));
        if (salt.Length < 16 || keyCheck.Length != 32)
            throw new InvalidDataException("The cipher's salt must hold at least 16 bytes and its key check 32.");
        return new PackageCipherInfo(iterations, salt, keyCheck);
    }

    // A member that is null counts as missing.
    private static JsonElement Required(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind != JsonValueKind.Null
            ? value
            : throw new InvalidDataException($"\"{name}\" is missing.");

    // Raises InvalidOperationException for a value that is not a string, as the other typed reads do.
    private static string Text(JsonElement value) => value.GetString()!;
}
