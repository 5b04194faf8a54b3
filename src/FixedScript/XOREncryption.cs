using System.Numerics;
using System.Text;

namespace Korvane.XOR;

/// <summary>
/// Repeating-key XOR: byte i of the data is XOR-ed with byte (i mod key length) of <see cref="Key"/>.
/// The operation is its own inverse. Long inputs are processed a vector at a time against the key repeated
/// to a whole number of periods, which gives exactly the bytes of the plain loop.
/// </summary>
public sealed class XOREncryption
{
    // Keys shorter than this are repeated into a block of at least this many bytes.
    private const int BlockTarget = 256;

    public XOREncryption(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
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
        CheckKey(data.Length);
        byte[] copy = (byte[])data.Clone();
        XORRef(copy);
        return copy;
    }

    public byte[] DecryptData(byte[] data) => EncryptData(data);

    /// <summary>XORs <paramref name="data"/> with the key in place.</summary>
    public void XORRef(byte[] data)
    {
        if (data is null)
            throw new NullReferenceException("The data to encipher is missing.");
        if (data.Length == 0)
            return;
        CheckKey(data.Length);
        Apply(data, Key);
    }

    private void CheckKey(int dataLength)
    {
        if (dataLength == 0)
            return;
        if (Key is null)
            throw new NullReferenceException("The XOR key is missing.");
        if (Key.Length == 0)
            throw new IndexOutOfRangeException("The XOR key is empty.");
    }

    private static void Apply(Span<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.Length < 2 * Vector<byte>.Count)
        {
            for (int i = 0; i < data.Length; i++)
                data[i] ^= key[i % key.Length];
            return;
        }

        // A block of whole key periods keeps the key phase at 0 at the start of every block.
        Span<byte> block = key.Length >= BlockTarget ? default : stackalloc byte[key.Length * ((BlockTarget + key.Length - 1) / key.Length)];
        scoped ReadOnlySpan<byte> pattern = key;
        if (!block.IsEmpty)
        {
            for (int i = 0; i < block.Length; i += key.Length)
                key.CopyTo(block[i..]);
            pattern = block;
        }

        for (int offset = 0; offset < data.Length; offset += pattern.Length)
        {
            Span<byte> chunk = data[offset..];
            XorInto(chunk.Length < pattern.Length ? chunk : chunk[..pattern.Length], pattern);
        }
    }

    private static void XorInto(Span<byte> data, ReadOnlySpan<byte> key)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= data.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                var value = new Vector<byte>(data[i..]) ^ new Vector<byte>(key[i..]);
                value.CopyTo(data[i..]);
            }
        }

        for (; i < data.Length; i++)
            data[i] ^= key[i];
    }
}
