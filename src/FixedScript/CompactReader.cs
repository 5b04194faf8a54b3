using System.Buffers.Binary;

namespace Korvane;

/// <summary>
/// Reads the compact record form's values from bytes: compressed (tagged) 32-bit integers, 16-bit integers and
/// raw bytes. As the form lets data end before its last members, a read at the very end gives 0 and takes
/// nothing; a value that the end cuts short is an error. A reader made without bytes is at its end.
/// </summary>
public ref struct CompactReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public CompactReader()
    {
    }

    public CompactReader(ReadOnlySpan<byte> data) => _data = data;

    public readonly bool AtEnd => _position >= _data.Length;

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    /// <summary>A tagged integer of at most 32 bits; an unsigned 32-bit form keeps its bits.</summary>
    /// <exception cref="InvalidDataException">The value is cut short.</exception>
    /// <exception cref="InvalidOperationException">The tag is unknown or stands for a 64-bit integer.</exception>
    public int ReadCompressedInt32() => AtEnd ? 0 : unchecked((int)ReadTagged());

    public short ReadInt16() => AtEnd ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => AtEnd ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>The next <paramref name="count"/> bytes.</summary>
    /// <exception cref="InvalidDataException">Fewer bytes are left.</exception>
    public ReadOnlySpan<byte> Take(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > Remaining)
            throw new InvalidDataException($"The record data ends {count - Remaining} bytes early.");
        ReadOnlySpan<byte> slice = _data.Slice(_position, count);
        _position += count;
        return slice;
    }

    /// <summary>A tagged integer of at most 32 bits, widened to 64 bits (unsigned forms keep their value).</summary>
    internal long ReadTagged()
    {
        byte tag = Take(1)[0];
        return tag switch
        {
            10 => Take(1)[0],
            11 => (sbyte)Take(1)[0],
            12 => BinaryPrimitives.ReadInt16LittleEndian(Take(2)),
            13 => BinaryPrimitives.ReadUInt16LittleEndian(Take(2)),
            14 => BinaryPrimitives.ReadInt32LittleEndian(Take(4)),
            15 => BinaryPrimitives.ReadUInt32LittleEndian(Take(4)),
            16 or 17 => throw new InvalidOperationException($"A 64-bit integer (tag {tag}) stands where a 32-bit member is read."),
            _ => throw new InvalidOperationException($"Unknown integer tag {tag}."),
        };
    }
}
