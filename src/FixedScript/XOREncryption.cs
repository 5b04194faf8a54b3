using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Korvane.XOR;

/// <summary>
/// Repeating-key XOR: byte i of the data is XOR-ed with byte (i mod key length) of <see cref="Key"/>.
/// The operation is its own inverse. Inputs of a vector or more are processed a vector at a time against the key
/// followed by its first bytes again, at the key phase where each vector starts, which gives exactly the bytes of
/// the plain loop; enciphering into a new array reads the source once and writes the new array once.
/// </summary>
public sealed class XOREncryption
{
    // Keys up to this length are copied to the stack with their first bytes again after them, so that the key from
    // any phase on is one vector load; longer keys are used as they are, a key period at a time.
    private const int MaxExtendedKey = 1024;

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
        int size = Vector<byte>.Count;
        if (!Vector.IsHardwareAccelerated || source.Length < size)
        {
            XorBytes(source, destination, key);
            return;
        }

        // A key of 1, 2, 4 or 8 bytes, or of one vector when the data is whole vectors, is one vector of the
        // pattern at every vector: held in a register, nothing is written before the loop reads it.
        int keyLength = key.Length;
        if (BitConverter.IsLittleEndian && keyLength <= sizeof(ulong) && BitOperations.IsPow2(keyLength))
        {
            ulong word = RepeatedKey(key, out _);
            int lastPhase = (source.Length - size) & (keyLength - 1);
            var pattern = Vector.AsVectorByte(new Vector<ulong>(word));
            var lastPattern = Vector.AsVectorByte(new Vector<ulong>(BitOperations.RotateRight(word, 8 * lastPhase)));
            XorOnePattern(source, destination, pattern, lastPattern);
            return;
        }

        if (keyLength == size && source.Length % size == 0)
        {
            var pattern = new Vector<byte>(key);
            XorOnePattern(source, destination, pattern, pattern);
            return;
        }

        if (keyLength > MaxExtendedKey)
        {
            XorKeyPeriods(source, destination, key);
            return;
        }

        Span<byte> extended = stackalloc byte[key.Length + (2 * size)];
        ExtendKey(extended, key);
        XorWithPhases(source, destination, extended, key.Length);
    }

    /// <summary>
    /// Writes the key and then its first bytes again, up to at least key length + vector size bytes, into
    /// <paramref name="block"/>, which holds key length + two vectors. A key shorter than a vector is written a whole
    /// key at a time from registers, so that a key of a few bytes costs a few stores.
    /// </summary>
    private static void ExtendKey(Span<byte> block, ReadOnlySpan<byte> key)
    {
        int size = Vector<byte>.Count;
        int keyLength = key.Length;
        int end = keyLength + size;
        ref byte k = ref MemoryMarshal.GetReference(key);
        ref byte b = ref MemoryMarshal.GetReference(block);
        if (keyLength >= size)
        {
            key.CopyTo(block);
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref k), ref b, (nuint)keyLength);
        }
        else if (keyLength > 2 * Vector128<byte>.Count)
        {
            // Only vectors wider than 32 bytes come here.
            for (int offset = 0; offset < end; offset += keyLength)
                key.CopyTo(block[offset..]);
        }
        else if (keyLength >= Vector128<byte>.Count)
        {
            // Two overlapping halves make up the key.
            Vector128<byte> low = Vector128.LoadUnsafe(ref k);
            Vector128<byte> high = Vector128.LoadUnsafe(ref k, (nuint)(keyLength - Vector128<byte>.Count));
            for (int offset = 0; offset < end; offset += keyLength)
            {
                low.StoreUnsafe(ref b, (nuint)offset);
                high.StoreUnsafe(ref b, (nuint)(offset + keyLength - Vector128<byte>.Count));
            }
        }
        else if (keyLength >= sizeof(ulong))
        {
            ulong low = Unsafe.ReadUnaligned<ulong>(ref k);
            ulong high = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref k, keyLength - sizeof(ulong)));
            for (int offset = 0; offset < end; offset += keyLength)
            {
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, offset), low);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, offset + keyLength - sizeof(ulong)), high);
            }
        }
        else
        {
            // A word of whole keys, written once per that many keys.
            ulong word = RepeatedKey(key, out int stride);
            for (int offset = 0; offset < end; offset += stride)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, offset), word);
        }
    }

    /// <summary>
    /// A key shorter than a word (or of one word) repeated as many whole times as fit in a word, in memory order;
    /// <paramref name="stride"/> is the length of those whole keys. A key of 1, 2, 4 or 8 bytes fills the word.
    /// </summary>
    private static ulong RepeatedKey(ReadOnlySpan<byte> key, out int stride)
    {
        ulong word = 0;
        for (int i = 0; i < key.Length; i++)
            word |= (ulong)key[i] << (8 * i);
        stride = key.Length;
        for (; 2 * stride <= sizeof(ulong); stride *= 2)
            word |= word << (8 * stride);
        return BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
    }

    /// <summary>
    /// Data of at least one vector whose every whole vector takes <paramref name="pattern"/>; the last vector, which
    /// overlaps the one before when the data is no whole number of vectors, takes <paramref name="lastPattern"/>. The
    /// last vector is taken from the source before anything is written, so this works in place too.
    /// </summary>
    private static void XorOnePattern(ReadOnlySpan<byte> source, Span<byte> destination, Vector<byte> pattern, Vector<byte> lastPattern)
    {
        nuint size = (nuint)Vector<byte>.Count;
        nuint length = (nuint)source.Length;
        ref byte s = ref MemoryMarshal.GetReference(source);
        ref byte d = ref MemoryMarshal.GetReference(destination);
        nuint lastStart = length - size;
        Vector<byte> last = Vector.LoadUnsafe(ref s, lastStart) ^ lastPattern;

        nuint i = 0;
        for (; i + (4 * size) <= length; i += 4 * size)
        {
            Vector<byte> a = Vector.LoadUnsafe(ref s, i) ^ pattern;
            Vector<byte> b = Vector.LoadUnsafe(ref s, i + size) ^ pattern;
            Vector<byte> c = Vector.LoadUnsafe(ref s, i + (2 * size)) ^ pattern;
            Vector<byte> e = Vector.LoadUnsafe(ref s, i + (3 * size)) ^ pattern;
            Vector.StoreUnsafe(a, ref d, i);
            Vector.StoreUnsafe(b, ref d, i + size);
            Vector.StoreUnsafe(c, ref d, i + (2 * size));
            Vector.StoreUnsafe(e, ref d, i + (3 * size));
        }

        for (; i + size <= length; i += size)
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref s, i) ^ pattern, ref d, i);

        if (i < length)
            Vector.StoreUnsafe(last, ref d, lastStart);
    }

    /// <summary>
    /// Data of at least one vector, a vector at a time against the extended key, whose bytes from any key phase
    /// on make a whole vector (as a key no shorter than the data's does); from one vector to the next the phase
    /// moves on by the vector size modulo the key length. The last vector is taken from the source before anything
    /// is written, so that data whose length is no whole number of vectors ends with an overlapping vector instead
    /// of a byte loop, also in place.
    /// </summary>
    private static void XorWithPhases(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> extended, int keyLength)
    {
        nuint size = (nuint)Vector<byte>.Count;
        nuint length = (nuint)source.Length;
        nuint period = (nuint)keyLength;
        ref byte s = ref MemoryMarshal.GetReference(source);
        ref byte d = ref MemoryMarshal.GetReference(destination);
        ref byte k = ref MemoryMarshal.GetReference(extended);

        nuint lastStart = length - size;
        Vector<byte> last = Vector.LoadUnsafe(ref s, lastStart) ^ Vector.LoadUnsafe(ref k, lastStart % period);

        // The phases of a group's second to fourth vector come from the group's first, so that the phase carried
        // from group to group is the only chain.
        nuint step = size % period;
        nuint step2 = Wrap(step + step, period);
        nuint step3 = Wrap(step2 + step, period);
        nuint groupStep = Wrap(step3 + step, period);
        nuint i = 0;
        nuint phase = 0;
        for (; i + (4 * size) <= length; i += 4 * size)
        {
            Vector<byte> a = Vector.LoadUnsafe(ref s, i) ^ Vector.LoadUnsafe(ref k, phase);
            Vector<byte> b = Vector.LoadUnsafe(ref s, i + size) ^ Vector.LoadUnsafe(ref k, Wrap(phase + step, period));
            Vector<byte> c = Vector.LoadUnsafe(ref s, i + (2 * size)) ^ Vector.LoadUnsafe(ref k, Wrap(phase + step2, period));
            Vector<byte> e = Vector.LoadUnsafe(ref s, i + (3 * size)) ^ Vector.LoadUnsafe(ref k, Wrap(phase + step3, period));
            Vector.StoreUnsafe(a, ref d, i);
            Vector.StoreUnsafe(b, ref d, i + size);
            Vector.StoreUnsafe(c, ref d, i + (2 * size));
            Vector.StoreUnsafe(e, ref d, i + (3 * size));
            phase = Wrap(phase + groupStep, period);
        }

        for (; i + size <= length; i += size)
        {
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref s, i) ^ Vector.LoadUnsafe(ref k, phase), ref d, i);
            phase = Wrap(phase + step, period);
        }

        if (i < length)
            Vector.StoreUnsafe(last, ref d, lastStart);
    }

    /// <summary>A phase below twice the period, brought below the period.</summary>
    private static nuint Wrap(nuint phase, nuint period) => phase >= period ? phase - period : phase;

    /// <summary>A long key used as it is: the data a key period at a time, each starting at key phase 0.</summary>
    private static void XorKeyPeriods(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key)
    {
        for (int offset = 0; offset < source.Length; offset += key.Length)
        {
            int length = Math.Min(key.Length, source.Length - offset);
            if (length < Vector<byte>.Count)
                XorBytes(source.Slice(offset, length), destination.Slice(offset, length), key);
            else
                XorWithPhases(source.Slice(offset, length), destination.Slice(offset, length), key, key.Length);
        }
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
