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
public sealed partial class PackageIndex
{
    public const int Format = 1;

    /// <summary>Larger indexes are refused before they are read.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private const string CipherAlgorithm = "AES-256-GCM";
    private const string KeyDerivation = "PBKDF2-SHA256";
    /// <summary>
    /// Bounds the key derivation work that an index can ask for.
    /// </summary>
    private const int MaxIterations = 10_000_000;

    private static readonly SearchValues<char> LowerHexDigits = SearchValues.Create("0123456789abcdef");

    /// <summary>
    /// Compares case-sensitively, so Find needs the exact listed spelling even though CheckFiles
    /// refuses paths that differ only in case.
    /// </summary>
    private readonly Dictionary<string, PackageFile> _byPath;

    public PackageIndex(string name, string version, IEnumerable<PackageFile> files, PackageCipherInfo? cipher = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(files);
        var list = new FileList();
        foreach (PackageFile file in files)
            list.Add(file);
        Name = name;
        Version = version;
        Cipher = cipher;
        Files = list.Finish(out _byPath);
    }

    private PackageIndex(string name, string version, FileList files, PackageCipherInfo? cipher)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Version = version;
        Cipher = cipher;
        Files = files.Finish(out _byPath);
    }

    public string Name { get; }

    public string Version { get; }

    /// <summary>None for a package whose files are stored as they are.</summary>
    public PackageCipherInfo? Cipher { get; }

    /// <summary>In ordinal order of their paths.</summary>
    public IReadOnlyList<PackageFile> Files { get; }

    /// <summary>
    /// Null for an unlisted path. Commit relies on this to choose which old files to remove, and
    /// OpenedPackage to refuse an unknown asset.
    /// </summary>
    public PackageFile? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Reads an index; raises <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static PackageIndex Parse(ReadOnlyMemory<byte> json)
    {
        if (json.Length > MaxBytes)
            throw new InvalidDataException($"The index is larger than {MaxBytes} bytes.");
        try
        {
            var reader = new Utf8JsonReader(json.Span);
            return Read(ref reader);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException
            && OtherFormat(json.Span) is { } format)
        {
            // An index of another format is named as such, wherever its members stand and whatever else is wrong with it.
            throw new InvalidDataException(OtherFormatMessage(format), ex);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The index is not valid JSON: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"The index is malformed: {ex.Message}", ex);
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
        // Left out entirely for a plain package, which Parse reads back as a null Cipher.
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

        // Follows the sorted Files, which keeps the output repeatable.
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

    private static string OtherFormatMessage(int format) => $"The index has format {format}; this client reads format {Format}.";

    /// <summary>
    /// The checks of an index's files, each as it is read (a path inside the package folder and no name the package keeps
    /// for itself, a size, a SHA-256, no path twice), then of the list as a whole (no file that is another's folder).
    /// </summary>
    private sealed class FileList
    {
        private readonly List<PackageFile> _files = [];

        // Paths that differ only in case are one file on some disks, so one would overwrite the other.
        private readonly HashSet<string> _folded = new(StringComparer.OrdinalIgnoreCase);
        private bool _inOrder = true;

        public void Add(PackageFile file)
        {
            if (!PackagePaths.IsValidFilePath(file.Path, out string reason))
                throw new InvalidDataException($"The index lists a file outside the package folder: {reason}.");
            if (file.Size < 0)
                throw new InvalidDataException($"The file '{file.Path}' has a negative size.");
            if (file.Sha256.Length != 64 || file.Sha256.AsSpan().ContainsAnyExcept(LowerHexDigits))
                throw new InvalidDataException($"The file '{file.Path}' has no SHA-256 of 64 lower-case hexadecimal digits.");
            if (!_folded.Add(file.Path))
                throw new InvalidDataException($"The file '{file.Path}' is listed twice.");
            _inOrder = _inOrder && (_files.Count == 0 || string.CompareOrdinal(_files[^1].Path, file.Path) < 0);
            _files.Add(file);
        }

        /// <summary>The files in ordinal order of their paths, and by path.</summary>
        public PackageFile[] Finish(out Dictionary<string, PackageFile> byPath)
        {
            HashSet<string>.AlternateLookup<ReadOnlySpan<char>> foldedFolders = _folded.GetAlternateLookup<ReadOnlySpan<char>>();
            foreach (PackageFile file in _files)
            {
                for (int slash = file.Path.IndexOf('/'); slash > 0; slash = file.Path.IndexOf('/', slash + 1))
                {
                    if (foldedFolders.Contains(file.Path.AsSpan(0, slash)))
                        throw new InvalidDataException($"'{file.Path[..slash]}' is listed as a file and is the folder of '{file.Path}'.");
                }
            }

            PackageFile[] files = [.. _files];
            if (!_inOrder)
                Array.Sort(files, (a, b) => string.CompareOrdinal(a.Path, b.Path));
            byPath = new Dictionary<string, PackageFile>(files.Length, StringComparer.Ordinal);
            foreach (PackageFile file in files)
                byPath.Add(file.Path, file);
            return files;
        }
    }
}
