using System.Text.Json;

namespace Korvane.Content;

/// <summary>
/// Reading an index: one pass of a <see cref="Utf8JsonReader"/> straight into the records, each member checked as it
/// is read. A member given twice is refused in every object, as are a missing member and one of the wrong kind; a
/// member that is null counts as missing; members not known here are passed over.
/// </summary>
public sealed partial class PackageIndex
{
    private const int FormatMember = 1, NameMember = 2, VersionMember = 4, CipherMember = 8, FilesMember = 16;
    private const int PathMember = 1, SizeMember = 2, HashMember = 4;
    private const int AlgorithmMember = 1, KdfMember = 2, IterationsMember = 4, SaltMember = 8, KeyCheckMember = 16;

    private static PackageIndex Read(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("The index must be a JSON object.");
        var members = new Members();
        int? format = null;
        string? name = null, version = null;
        PackageCipherInfo? cipher = null;
        FileList? files = null;
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("format"u8))
            {
                format = members.Known(ref reader, FormatMember, "format").TokenType == JsonTokenType.Null ? null : reader.GetInt32();
                if (format is { } other && other != Format)
                    throw new InvalidDataException(OtherFormatMessage(other));
            }
            else if (reader.ValueTextEquals("name"u8))
                name = Text(ref members.Known(ref reader, NameMember, "name"));
            else if (reader.ValueTextEquals("version"u8))
                version = Text(ref members.Known(ref reader, VersionMember, "version"));
            else if (reader.ValueTextEquals("cipher"u8))
            {
                // Anything but an object stands for no cipher.
                if (members.Known(ref reader, CipherMember, "cipher").TokenType == JsonTokenType.StartObject)
                    cipher = ReadCipher(ref reader);
                else
                    SkipValue(ref reader);
            }
            else if (reader.ValueTextEquals("files"u8))
            {
                if (members.Known(ref reader, FilesMember, "files").TokenType != JsonTokenType.Null)
                    files = ReadFiles(ref reader);
            }
            else
                members.Other(ref reader);
        }

        // One value and nothing after it: the reader raises on anything but white space.
        reader.Read();
        _ = format ?? throw Missing("format");
        return new PackageIndex(name ?? throw Missing("name"), version ?? throw Missing("version"), files ?? throw Missing("files"), cipher);
    }

    private static FileList ReadFiles(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new InvalidDataException("\"files\" must be an array.");
        var files = new FileList();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            files.Add(ReadFile(ref reader));
        return files;
    }

    private static PackageFile ReadFile(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("Every entry of \"files\" must be an object.");
        var members = new Members();
        string? path = null, sha256 = null;
        long? size = null;
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("path"u8))
                path = Text(ref members.Known(ref reader, PathMember, "path"));
            else if (reader.ValueTextEquals("size"u8))
                size = members.Known(ref reader, SizeMember, "size").TokenType == JsonTokenType.Null ? null : reader.GetInt64();
            else if (reader.ValueTextEquals("sha256"u8))
                sha256 = Text(ref members.Known(ref reader, HashMember, "sha256"));
            else
                members.Other(ref reader);
        }

        return new PackageFile(path ?? throw Missing("path"), size ?? throw Missing("size"), sha256 ?? throw Missing("sha256"));
    }

    private static PackageCipherInfo ReadCipher(ref Utf8JsonReader reader)
    {
        var members = new Members();
        string? algorithm = null, kdf = null, salt = null, keyCheck = null;
        int? iterations = null;
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("algorithm"u8))
                algorithm = Text(ref members.Known(ref reader, AlgorithmMember, "algorithm"));
            else if (reader.ValueTextEquals("kdf"u8))
                kdf = Text(ref members.Known(ref reader, KdfMember, "kdf"));
            else if (reader.ValueTextEquals("iterations"u8))
                iterations = members.Known(ref reader, IterationsMember, "iterations").TokenType == JsonTokenType.Null ? null : reader.GetInt32();
            else if (reader.ValueTextEquals("salt"u8))
                salt = Text(ref members.Known(ref reader, SaltMember, "salt"));
            else if (reader.ValueTextEquals("keyCheck"u8))
                keyCheck = Text(ref members.Known(ref reader, KeyCheckMember, "keyCheck"));
            else
                members.Other(ref reader);
        }

        if (algorithm is null)
            throw Missing("algorithm");
        if (kdf is null)
            throw Missing("kdf");
        if (algorithm != CipherAlgorithm || kdf != KeyDerivation)
            throw new InvalidDataException($"The cipher {algorithm} with {kdf} is not known; this client reads {CipherAlgorithm} with {KeyDerivation}.");
        int count = iterations ?? throw Missing("iterations");
        if (count is < 1 or > MaxIterations)
            throw new InvalidDataException($"The cipher's iteration count {count} is outside 1 to {MaxIterations}.");
        byte[] saltBytes = Convert.FromBase64String(salt ?? throw Missing("salt"));
        byte[] keyCheckBytes = Convert.FromBase64String(keyCheck ?? throw Missing("keyCheck"));
        if (saltBytes.Length < 16 || keyCheckBytes.Length != 32)
            throw new InvalidDataException("The cipher's salt must hold at least 16 bytes and its key check 32.");
        return new PackageCipherInfo(count, saltBytes, keyCheckBytes);
    }

    /// <summary>The format an index of another format names, looked for only once the index is refused; none when it names this one or none.</summary>
    private static int? OtherFormat(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (NextMember(ref reader))
            {
                bool isFormat = reader.ValueTextEquals("format"u8);
                reader.Read();
                if (isFormat)
                    return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int format) && format != Format ? format : null;
                reader.Skip();
            }

            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Moves to the next member's name; false at the end of the object.</summary>
    private static bool NextMember(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    // Raises InvalidOperationException for a value that is not a string, as the other typed reads do.
    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

    /// <summary>Passes over a value, refusing a member given twice in any object within it.</summary>
    private static void SkipValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            var members = new Members();
            while (NextMember(ref reader))
                members.Other(ref reader);
        }
        else if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                SkipValue(ref reader);
        }
    }

    private static InvalidDataException Missing(string name) => new($"\"{name}\" is missing.");

    /// <summary>The members of one object seen so far: those known by a flag each, any others by name, made only when one comes.</summary>
    private struct Members
    {
        private int _known;
        private HashSet<string>? _others;

        /// <summary>Takes a known member whose name the reader is on, and moves the reader to its value.</summary>
        public ref Utf8JsonReader Known(ref Utf8JsonReader reader, int flag, string name)
        {
            if ((_known & flag) != 0)
                throw Twice(name);
            _known |= flag;
            reader.Read();
            return ref reader;
        }

        /// <summary>Takes a member not known here, whose name the reader is on, and passes over its value.</summary>
        public void Other(ref Utf8JsonReader reader)
        {
            string name = reader.GetString()!;
            if (!(_others ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
                throw Twice(name);
            reader.Read();
            SkipValue(ref reader);
        }

        private static JsonException Twice(string name) => new($"The member \"{name}\" is given twice.");
    }
}
