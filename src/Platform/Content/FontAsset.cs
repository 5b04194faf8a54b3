using System.Buffers.Binary;

namespace Korvane.Content;

/// <summary>
/// A font asset: the bytes of a TrueType or OpenType font file, stored as they are, for the UI toolkit to turn
/// into a font. Collections (.ttc) are refused: the text renderer cannot load them.
/// </summary>
public sealed class FontAsset
{
    private FontAsset(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    /// <summary>The asset's file name without its extension ("sh" for "Fonts/sh.asset").</summary>
    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>Raises <see cref="InvalidDataException"/> when the bytes are no single font file.</summary>
    public static FontAsset FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        uint tag = data.Length >= 12 ? BinaryPrimitives.ReadUInt32BigEndian(data) : 0;
        if (tag is not (0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */))
        {
            string why = tag == 0x74746366 /* ttcf */ ? "it is a font collection, which cannot be drawn with" : "it is not a TrueType or OpenType font";
            throw new InvalidDataException($"The font asset '{name}' cannot be used: {why}.");
        }

        return new FontAsset(name, data);
    }
}
