using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Korvane.Common;

// The six-bit codec four groups at a time. Each block is the scalar group's bit arithmetic applied to all four
// groups at once; the shuffles only gather the bytes a group needs into its lanes, so results are identical.
public partial class Misc
{
    private const int BlockBytes = 12;
    private const int BlockCharacters = 16;

    /// <summary>Encodes whole blocks of 12 bytes; answers the bytes encoded, the scalar steps do the rest.</summary>
    private static int EncodeVectors(ReadOnlySpan<byte> source, Span<byte> destination, byte seed)
    {
        int read = 0;
        if (!Vector128.IsHardwareAccelerated || source.Length < BlockBytes)
            return read;

        int written = 0;
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        var mask = Vector128.Create(seed);
        // A full vector is loaded while four spare bytes follow the block.
        for (; read + Vector128<byte>.Count <= source.Length; read += BlockBytes, written += BlockCharacters)
            EncodeBlock(Vector128.LoadUnsafe(ref src, (nuint)read), mask).StoreUnsafe(ref dst, (nuint)written);

        if (read + BlockBytes <= source.Length)
        {
            ref byte block = ref Unsafe.Add(ref src, read);
            var last = Vector128.Create(Unsafe.ReadUnaligned<ulong>(ref block), Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref block, 8))).AsByte();
            EncodeBlock(last, mask).StoreUnsafe(ref dst, (nuint)written);
            read += BlockBytes;
        }

        return read;
    }

    /// <summary>Decodes whole blocks of 16 characters; answers the characters decoded, the scalar steps do the rest.</summary>
    private static int DecodeVectors(ReadOnlySpan<byte> source, Span<byte> destination, byte seed)
    {
        int read = 0;
        if (!Vector128.IsHardwareAccelerated || source.Length < BlockCharacters || destination.Length < BlockBytes)
            return read;

        int written = 0;
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        var mask = Vector128.Create(seed);
        // A full vector is stored while four spare bytes of the destination follow the block.
        for (; read + BlockCharacters <= source.Length && written + Vector128<byte>.Count <= destination.Length; read += BlockCharacters, written += BlockBytes)
            DecodeBlock(Vector128.LoadUnsafe(ref src, (nuint)read), mask).StoreUnsafe(ref dst, (nuint)written);

        if (read + BlockCharacters <= source.Length && written + BlockBytes <= destination.Length)
        {
            Vector128<byte> last = DecodeBlock(Vector128.LoadUnsafe(ref src, (nuint)read), mask);
            ref byte block = ref Unsafe.Add(ref dst, written);
            Unsafe.WriteUnaligned(ref block, last.AsUInt64().ToScalar());
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref block, 8), last.AsUInt32().GetElement(2));
            read += BlockCharacters;
        }

        return read;
    }

    /// <summary>Sixteen characters from the first twelve bytes of <paramref name="data"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> EncodeBlock(Vector128<byte> data, Vector128<byte> mask)
    {
        Vector128<byte> c = data ^ mask;
        // Each byte of q is its byte of c shifted right by 2 in bits 5-0; the neighbour's bits in 7-6 are masked off.
        Vector128<byte> q = Vector128.ShiftRightLogical(c.AsUInt16(), 2).AsByte();
        Vector128<byte> c0c1c2c0 = Vector128.Shuffle(c, Vector128.Create((byte)0, 1, 2, 0, 3, 4, 5, 3, 6, 7, 8, 6, 9, 10, 11, 9));
        Vector128<byte> q0q1q2q2 = Vector128.Shuffle(q, Vector128.Create((byte)0, 1, 2, 2, 3, 4, 5, 5, 6, 7, 8, 8, 9, 10, 11, 11));
        Vector128<byte> q1InLast = Vector128.Shuffle(q, Vector128.Create((byte)1, 1, 1, 1, 4, 4, 4, 4, 7, 7, 7, 7, 10, 10, 10, 10));
        Vector128<byte> values =
            (c0c1c2c0 & Vector128.Create(0x0C3F0303u).AsByte())
            | (q0q1q2q2 & Vector128.Create(0x30003C3Cu).AsByte())
            | (q1InLast & Vector128.Create(0x03000000u).AsByte());
        return values + Vector128.Create(byBase);
    }

    /// <summary>Twelve bytes, in the first twelve lanes, from sixteen characters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> DecodeBlock(Vector128<byte> characters, Vector128<byte> mask)
    {
        Vector128<byte> s = characters - Vector128.Create(byBase);
        // Each byte of l is its byte of s shifted left by 2 in bits 7-2; the neighbour's bits in 1-0 are never used.
        Vector128<byte> l = Vector128.ShiftLeft(s.AsUInt16(), 2).AsByte();
        Vector128<byte> l0l1l3 = Vector128.Shuffle(l, Vector128.Create((byte)0, 1, 3, 4, 5, 7, 8, 9, 11, 12, 13, 15, 0, 0, 0, 0));
        Vector128<byte> s0s1s2 = Vector128.Shuffle(s, Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0, 0, 0, 0));
        Vector128<byte> s3 = Vector128.Shuffle(s, Vector128.Create((byte)3, 3, 3, 7, 7, 7, 11, 11, 11, 15, 15, 15, 0, 0, 0, 0));
        Vector128<byte> l3 = Vector128.Shuffle(l, Vector128.Create((byte)3, 3, 3, 7, 7, 7, 11, 11, 11, 15, 15, 15, 0, 0, 0, 0));
        Vector128<byte> bytes =
            (l0l1l3 & Vector128.Create((byte)0xF0, 0xF0, 0xC0, 0xF0, 0xF0, 0xC0, 0xF0, 0xF0, 0xC0, 0xF0, 0xF0, 0xC0, 0, 0, 0, 0))
            | (s0s1s2 & Vector128.Create((byte)0x03, 0x03, 0xFF, 0x03, 0x03, 0xFF, 0x03, 0x03, 0xFF, 0x03, 0x03, 0xFF, 0, 0, 0, 0))
            | (s3 & Vector128.Create((byte)0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0, 0, 0, 0))
            | (l3 & Vector128.Create((byte)0, 0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0, 0, 0));
        return bytes ^ mask;
    }
}
