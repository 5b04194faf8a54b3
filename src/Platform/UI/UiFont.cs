using System.Buffers.Binary;
using System.Reflection;

namespace Korvane.UI;

/// <summary>
/// A font for the UI, made from the bytes of a TrueType (.ttf) or OpenType (.otf) file. It only holds the file:
/// glyphs are rasterised when text is drawn, for the characters drawn.
/// </summary>
public sealed class UiFont
{
    private const uint TrueTypeTag = 0x00010000;
    private const uint AppleTrueTypeTag = 0x74727565; // "true"
    private const uint OpenTypeTag = 0x4F54544F; // "OTTO"
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const string DefaultResource = "Korvane.UI.DefaultFont.ttf";

    private static readonly Lazy<UiFont> BuiltIn = new(LoadBuiltIn);

    private readonly byte[] _data;

    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="InvalidDataException">The bytes are not a single TrueType or OpenType font.</exception>
    public UiFont(string name, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        FileType = Identify(name, data);
        Name = name;
        _data = data.ToArray();
    }

    public string Name { get; }

    /// <summary>".ttf" or ".otf", as the window library wants to be told.</summary>
    public string FileType { get; }

    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>The toolkit's own font: GB2312 Chinese and Latin, drawn when a text names no registered font.</summary>
    public static UiFont Default => BuiltIn.Value;

    public static UiFont FromFile(string name, string path) => new(name, File.ReadAllBytes(path));

    internal byte[] Bytes => _data;

    private static string Identify(string name, ReadOnlySpan<byte> data)
    {
        // An offset table: tag, table count, three search fields, then one 16-byte record per table.
        if (data.Length < 12)
            throw new InvalidDataException($"The font '{name}' is {data.Length} bytes long: too short for a font file.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        ushort tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        string fileType = tag switch
        {
            TrueTypeTag or AppleTrueTypeTag => ".ttf",
            OpenTypeTag => ".otf",
            CollectionTag => throw new InvalidDataException(
                $"The font '{name}' is a font collection (.ttc): take one font out of it as a .ttf or .otf file."),
            _ => throw new InvalidDataException($"The font '{name}' is not a TrueType or OpenType font file."),
        };
        if (tables == 0 || data.Length < 12 + (16 * tables))
            throw new InvalidDataException($"The font '{name}' is cut short: its table directory is incomplete.");
        return fileType;
    }

    private static UiFont LoadBuiltIn()
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException($"The built-in font resource '{DefaultResource}' is missing from {typeof(UiFont).Assembly.GetName().Name}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return new UiFont(UiFontRegistry.DefaultName, bytes);
    }
}
