using System.Buffers.Binary;
using Korvane.Encodings;

namespace Korvane.Scene.Game.Map;

/// <summary>The 52-byte header at the start of a map file.</summary>
public sealed class TMapHeader
{
    public const int Size = 52;

    private const int TitleLength = 14;
    private const int ReservedLength = 23;

    public ushort wWidth;
    public ushort wHeight;

    /// <summary>All 14 title bytes as GBK text, zero bytes included: the text is neither cut nor trimmed.</summary>
    public string sTitle;

    /// <summary>The two layout tag bytes; 0x0D 0x0A marks the newer cell layouts.</summary>
    public byte[] Tag;

    /// <summary>A day-count date (days since 1899-12-30), kept as stored.</summary>
    public double UpdateDate;

    public byte Ver;
    public byte[] Reserved;

    /// <summary>Parses the header from the first 52 bytes of <paramref name="bytes"/>.</summary>
    public TMapHeader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Size)
            throw new ArgumentException($"A map header needs {Size} bytes, got {bytes.Length}.", nameof(bytes));

        ReadOnlySpan<byte> header = bytes.AsSpan(0, Size);
        wWidth = BinaryPrimitives.ReadUInt16LittleEndian(header);
        wHeight = BinaryPrimitives.ReadUInt16LittleEndian(header[2..]);
        sTitle = GbkText.GetString(header.Slice(4, TitleLength));
        Tag = header.Slice(18, 2).ToArray();
        UpdateDate = BinaryPrimitives.ReadDoubleLittleEndian(header[20..]);
        Ver = header[28];
        Reserved = header.Slice(29, ReservedLength).ToArray();
    }

    /// <summary>True when the tag marks the newer layouts (14- or 36-byte cells).</summary>
    internal bool HasNewLayoutTag => Tag[0] == 0x0D && Tag[1] == 0x0A;
}
