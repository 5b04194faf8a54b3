using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvane.XOR;

/// <summary>
/// Repeating-key XOR: byte i of the data is XOR-ed with byte (i mod key length) of <see cref="Key"/>.
/// The operation is its own inverse. Long inputs are processed a vector at a time against the key repeated
/// to a whole number of periods, which gives exactly the bytes of the plain loop; enciphering into a new array
/// reads the source once and writes the new array once.
/// </summary>
public sealed class XOREncryption
{
    // Keys with a long pattern are repeated into a block of at least this many bytes (or the data's length), so
    // that a block holds many vectors and starts at key phase 0.
    private const int BlockTarget = 512;

    /// <summary>The key is the UTF-8 bytes of <paramref name="key"/>, or twelve zero bytes for the empty text.</summary>
    /// <exception cref="NullReferenceException">The key text is missing.</exception>
    public XOREncryption(string key)
    {
        if (key is null)
            throw new NullReferenceException("The XOR key text is missing.");
        Key = key.Length > 0 ? Encoding.UTF8.GetBytes(key) : new byte[12];
    }

    public XOREncryption()
        : this(BuildKeys.DefaultXorKey)
    {
    }

    /// <summary>Keeps <paramref name="keyBytes"/> itself, not a copy.</summary>
    public XOREncryption(byte[] keyBytes) => Key = keyBytes;

    public byte[] Key { get; set; }

    /// <summary>A new array holding <paramref name="data"/> XOR-ed with the key; <paramref name="data"/> is unchanged.</summary>
    public byte[] EncryptData(byte[] data)
    {
        if (data is null)
            throw new NullReferenceException("The data to encipher is missing.");
        if (data.Length == 0)
            return [];
        CheckKey();

        // Every byte of the new array is written by the one pass, so it need not be cleared first.
        byte[] enciphered = GC.AllocateUninitializedArray<byte>(data.Length);
        Apply(data, enciphered, Key);
        return enciphered;
    }

    public byte[] DecryptData(byte[] data) => EncryptData(data);

    /// <summary>XORs <paramref name="data"/> with the key in place.</summary>
    public void XORRef(byte[] data)
    {
        if (data is null)
            throw new NullReferenceException("The data to encipher is missing.");
        if (data.Length == 0)
            return;
        CheckKey();
        Apply(data, data, Key);
    }

    private void CheckKey()
    {
        if (Key is null)
            throw new NullReferenceException("The XOR key is missing.");
        if (Key.Length == 0)
            throw new IndexOutOfRangeException("The XOR key is empty.");
    }

    /// <summary>
    /// destination[i] = source[i] XOR key[i mod key length]. The two spans are either the same memory (in place)
    /// or do not overlap.
    /// </summary>
    [SkipLocalsInit]
    private static void Apply(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key)
    {
        if (!Vector.IsHardwareAccelerated || source.Length < 2 * Vector<byte>.Count)
        {
            XorBytes(source, destination, key);
            return;
        }

        // Keys whose pattern repeats within a few vectors keep those vectors in registers (a block of four vectors
        // is enough then); the rest of the data, and all of it for other keys, runs against a block of the key in
        // memory, of whole key periods so that the key phase is 0 at the start of every block.
        int periodVectors = PeriodInVectors(key.Length);
        int wanted = periodVectors <= 4 ? periodVectors * Vector<byte>.Count : Math.Min(BlockTarget, source.Length);
        Span<byte> block = key.Length >= wanted ? default : stackalloc byte[key.Length * ((wanted + key.Length - 1) / key.Length)];
        scoped ReadOnlySpan<byte> pattern = key;
        if (!block.IsEmpty)
        {
            FillWithKey(block, key);
            pattern = block;
        }

        int done = XorRepeating(source, destination, pattern, periodVectors);
        for (int offset = done; offset < source.Length; offset += pattern.Length)
        {
            int length = Math.Min(pattern.Length, source.Length - offset);
            if (length < Vector<byte>.Count)
                XorBytes(source.Slice(offset, length), destination.Slice(offset, length), pattern);
            else
                XorVectors(source.Slice(offset, length), destination.Slice(offset, length), pattern);
        }
    }

    /// <summary>
    /// The whole groups of vectors from the start of the data when the key pattern repeats every
    /// <paramref name="periodVectors"/> vectors, up to 4, with the pattern's vectors held in registers. Answers the
    /// number of bytes done, a whole number of key periods; 0 for a longer period.
    /// </summary>
    private static int XorRepeating(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> pattern, int periodVectors)
    {
        int size = Vector<byte>.Count;
        if (periodVectors > 4)
            return 0;

        // Vector j of a group takes the pattern's vector j mod the period.
        var k0 = new Vector<byte>(pattern);
        var k1 = new Vector<byte>(pattern[(periodVectors == 1 ? 0 : size)..]);
        var k2 = new Vector<byte>(pattern[(periodVectors <= 2 ? 0 : 2 * size)..]);
        var k3 = new Vector<byte>(pattern[(periodVectors switch { 2 => size, 4 => 3 * size, _ => 0 })..]);
        int i = 0;
        if (periodVectors == 3)
        {
            for (; i <= source.Length - (3 * size); i += 3 * size)
            {
                Vector<byte> a = new Vector<byte>(source[i..]) ^ k0;
                Vector<byte> b = new Vector<byte>(source[(i + size)..]) ^ k1;
                Vector<byte> c = new Vector<byte>(source[(i + (2 * size))..]) ^ k2;
                a.CopyTo(destination[i..]);
                b.CopyTo(destination[(i + size)..]);
                c.CopyTo(destination[(i + (2 * size))..]);
            }

            return i;
        }

        // Periods of 1, 2 and 4 vectors all divide a group of four.
        for (; i <= source.Length - (4 * size); i += 4 * size)
        {
            Vector<byte> a = new Vector<byte>(source[i..]) ^ k0;
            Vector<byte> b = new Vector<byte>(source[(i + size)..]) ^ k1;
            Vector<byte> c = new Vector<byte>(source[(i + (2 * size))..]) ^ k2;
            Vector<byte> d = new Vector<byte>(source[(i + (3 * size))..]) ^ k3;
            a.CopyTo(destination[i..]);
            b.CopyTo(destination[(i + size)..]);
            c.CopyTo(destination[(i + (2 * size))..]);
            d.CopyTo(destination[(i + (3 * size))..]);
        }

        return i;
    }

    /// <summary>Repeats the key over the block, whose length is a whole number of key periods.</summary>
    private static void FillWithKey(Span<byte> block, ReadOnlySpan<byte> key)
    {
        if (sizeof(ulong) % key.Length == 0 && block.Length % sizeof(ulong) == 0)
        {
            // A key of 1, 2, 4 or 8 bytes fills the block as a repeated 64-bit word.
            ulong word = 0;
            for (int i = 0; i < sizeof(ulong); i++)
                word |= (ulong)key[i & (key.Length - 1)] << (8 * i);
            MemoryMarshal.Cast<byte, ulong>(block).Fill(word);
            return;
        }

        key.CopyTo(block);
        for (int filled = key.Length; filled < block.Length; filled *= 2)
            block[..Math.Min(filled, block.Length - filled)].CopyTo(block[filled..]);
    }

    /// <summary>After how many vectors the repeated key starts a vector at key phase 0 again.</summary>
    private static int PeriodInVectors(int keyLength)
    {
        // The vector's size is a power of two, so the two lengths share the key's lowest powers of two up to it.
        return keyLength >> Math.Min(BitOperations.TrailingZeroCount(keyLength), BitOperations.Log2((uint)Vector<byte>.Count));
    }

    /// <summary>
    /// One stretch of at least one vector, starting at key phase 0. Its last vector is taken from the source before
    /// anything is written, so that a stretch whose length is no whole number of vectors ends with an overlapping
    /// vector instead of a byte loop, also in place.
    /// </summary>
    private static void XorVectors(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> pattern)
    {
        int size = Vector<byte>.Count;
        int lastStart = source.Length - size;
        Vector<byte> last = new Vector<byte>(source[lastStart..]) ^ new Vector<byte>(pattern[lastStart..]);

        int i = 0;
        for (; i <= lastStart - (2 * size); i += 2 * size)
        {
            Vector<byte> first = new Vector<byte>(source[i..]) ^ new Vector<byte>(pattern[i..]);
            Vector<byte> second = new Vector<byte>(source[(i + size)..]) ^ new Vector<byte>(pattern[(i + size)..]);
            first.CopyTo(destination[i..]);
            second.CopyTo(destination[(i + size)..]);
        }

        for (; i < lastStart; i += size)
            (new Vector<byte>(source[i..]) ^ new Vector<byte>(pattern[i..])).CopyTo(destination[i..]);

        last.CopyTo(destination[lastStart..]);
    }

    private static void XorBytes(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key)
    {
        for (int i = 0, k = 0; i < source.Length; i++)
        {
            destination[i] = (byte)(source[i] ^ key[k]);
            if (++k == key.Length)
                k = 0;
        }
    }
}
