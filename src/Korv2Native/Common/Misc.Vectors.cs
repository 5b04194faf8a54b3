using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Korvane.Common;

// The six-bit codec sixteen characters at a time. Each step is the scalar group's bit arithmetic applied to four
// groups at once; the shuffles only gather the bytes a group needs into its lanes, so results are identical.
public partial class Misc
{
    /// <summary>Encodes whole blocks of 12 bytes while 16 can be loaded; the scalar loop finishes the rest.</summary>
    private static void EncodeVectors(ReadOnlySpan<byte> source, Span<byte> destination, byte seed, ref int read, ref int written)
    {
        if (!Vector128.IsHardwareAccelerated)
            return;

        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        Vector128<byte> mask = Vector128.Create(seed);
        Vector128<byte> characterBase = Vector128.Create(byBase);
        while (read + Vector128<byte>.Count <= source.Length)
        {
            Vector128<byte> c = Vector128.LoadUnsafe(ref src, (nuint)read) ^ mask;
            // Each byte of q is its byte of c shifted right by 2 in bits 5-0; the neighbour's bits in 7-6 are masked off.
            Vector128<byte> q = Vector128.ShiftRightLogical(c.AsUInt16(), 2).AsByte();
            Vector128<byte> c0c1c2c0 = Vector128.Shuffle(c, Vector128.Create((byte)0, 1, 2, 0, 3, 4, 5, 3, 6, 7, 8, 6, 9, 10, 11, 9));
            Vector128<byte> q0q1q2q2 = Vector128.Shuffle(q, Vector128.Create((byte)0, 1, 2, 2, 3, 4, 5, 5, 6, 7, 8, 8, 9, 10, 11, 11));
            Vector128<byte> q1InLast = Vector128.Shuffle(q, Vector128.Create((byte)1, 1, 1, 1, 4, 4, 4, 4, 7, 7, 7, 7, 10, 10, 10, 10));
            Vector128<byte> values =
                (c0c1c2c0 & Vector128.Create(0x0C3F0303u).AsByte())
                | (q0q1q2q2 & Vector128.Create(0x30003C3Cu).AsByte())
                | (q1InLast & Vector128.Create(0x03000000u).AsByte());
            (values + characterBase).StoreUnsafe(ref dst, (nuint)written);
            read += 12;
            written += 16;
        }
    }

    /// <summary>Decodes whole blocks of 16 characters while 16 bytes can be stored; the scalar loop finishes the rest.</summary>
    private static void DecodeVectors(ReadOnlySpan<byte> source, Span<byte> destination, byte seed, ref int read, ref int written)
    {
        if (!Vector128.IsHardwareAccelerated)
            return;

        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        Vector128<byte> mask = Vector128.Create(seed);
        Vector128<byte> characterBase = Vector128.Create(byBase);
        Vector128<byte> highMask = Vector128.Create((byte)0xF0, 0xF0, 0xC0, 0xF0, 0xF0, 0xC0, 0xF0, 0xF0, 0xC0, 0xF0, 0xF0, 0xC0, 0, 0, 0, 0);
        Vector128<byte> lowMask = Vector128.Create((byte)0x03, 0x03, 0xFF, 0x03, 0x03, 0xFF, 0x03, 0x03, 0xFF, 0x03, 0x03, 0xFF, 0, 0, 0, 0);
        Vector128<byte> firstMask = Vector128.Create((byte)0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0, 0, 0, 0);
        Vector128<byte> secondMask = Vector128.Create((byte)0, 0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0x0C, 0, 0, 0, 0, 0);
        while (read + Vector128<byte>.Count <= source.Length && written + Vector128<byte>.Count <= destination.Length)
        {
            Vector128<byte> s = Vector128.LoadUnsafe(ref src, (nuint)read) - characterBase;
            // Each byte of l is its byte of s shifted left by 2 in bits 7-2; the neighbour's bits in 1-0 are never used.
            Vector128<byte> l = Vector128.ShiftLeft(s.AsUInt16(), 2).AsByte();
            Vector128<byte> l0l1l3 = Vector128.Shuffle(l, Vector128.Create((byte)0, 1, 3, 4, 5, 7, 8, 9, 11, 12, 13, 15, 0, 0, 0, 0));
            Vector128<byte> s0s1s2 = Vector128.Shuffle(s, Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0, 0, 0, 0));
            Vector128<byte> s3 = Vector128.Shuffle(s, Vector128.Create((byte)3, 3, 3, 7, 7, 7, 11, 11, 11, 15, 15, 15, 0, 0, 0, 0));
            Vector128<byte> l3 = Vector128.Shuffle(l, Vector128.Create((byte)3, 3, 3, 7, 7, 7, 11, 11, 11, 15, 15, 15, 0, 0, 0, 0));
            Vector128<byte> bytes = (l0l1l3 & highMask) | (s0s1s2 & lowMask) | (s3 & firstMask) | (l3 & secondMask);
            (bytes ^ mask).StoreUnsafe(ref dst, (nuint)written);
            read += 16;
            written += 12;
        }
    }
}
