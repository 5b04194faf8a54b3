using System.Text;

namespace Korvane.Testing;

/// <summary>Finds and edits the headers of entries in the bytes of a zip archive, to damage it as a test needs.</summary>
public static class ZipHeaders
{
    private const uint LocalSignature = 0x04034b50;
    private const uint CentralSignature = 0x02014b50;

    /// <summary>Where an entry's data begins: after its local header (30 bytes, its name and its extra field).</summary>
    public static int DataOffset(byte[] zip, string entry)
    {
        int header = Find(zip, entry, LocalSignature, 30);
        return header + 30 + BitConverter.ToUInt16(zip, header + 26) + BitConverter.ToUInt16(zip, header + 28);
    }

    /// <summary>Rewrites the uncompressed size an entry declares, in its local header and in the central directory.</summary>
    public static void SetDeclaredLength(byte[] zip, string entry, uint length)
    {
        BitConverter.TryWriteBytes(zip.AsSpan(Find(zip, entry, LocalSignature, 30) + 22), length);
        BitConverter.TryWriteBytes(zip.AsSpan(Find(zip, entry, CentralSignature, 46) + 24), length);
    }

    private static int Find(byte[] zip, string entry, uint signature, int nameAt)
    {
        byte[] name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + nameAt + name.Length <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) == signature && zip.AsSpan(i + nameAt, name.Length).SequenceEqual(name))
                return i;
        }

        throw new InvalidOperationException($"The archive has no header of the entry {entry}.");
    }
}
