using System.Security.Cryptography;
using System.Text;

namespace Korvane.Content;

/// <summary>
/// Enciphers and deciphers the files of a package packed with a key. Each stored file is
/// nonce (12 bytes) | AES-256-GCM ciphertext | tag (16 bytes), with the file's path as associated data, so a
/// file moved to another path does not decipher. The nonce is derived from the path and the plain bytes:
/// packing unchanged content again gives the same stored bytes, so an update fetches only what changed.
/// </summary>
public sealed class PackageCipher
{
    public const int DefaultIterations = 100_000;

    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const int KeyBytes = 32;

    private readonly byte[] _fileKey;
    private readonly byte[] _nonceKey;

    private PackageCipher(byte[] derived, PackageCipherInfo info)
    {
        _fileKey = derived[..KeyBytes];
        _nonceKey = derived[KeyBytes..(2 * KeyBytes)];
        Info = info;
    }

    public PackageCipherInfo Info { get; }

    /// <summary>
    /// A cipher for packing. The salt follows from the package name, so each build of a package with the
    /// same key enciphers alike.
    /// </summary>
    public static PackageCipher Create(string packageName, string key, int iterations = DefaultIterations)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        ArgumentException.ThrowIfNullOrEmpty(key);
        byte[] salt = SHA256.HashData(Encoding.UTF8.GetBytes("Korvane content package\n" + packageName))[..16];
        byte[] derived = Derive(key, salt, iterations);
        return new PackageCipher(derived, new PackageCipherInfo(iterations, salt, KeyCheckOf(derived)));
    }

    /// <summary>Opens the cipher an index describes; false when the key is not the one the package was packed with.</summary>
    public static bool TryOpen(PackageCipherInfo info, string key, out PackageCipher? cipher)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(key);
        byte[] derived = Derive(key, info.Salt, info.Iterations);
        cipher = CryptographicOperations.FixedTimeEquals(KeyCheckOf(derived), info.KeyCheck) ? new PackageCipher(derived, info) : null;
        return cipher is not null;
    }

    public byte[] Encrypt(string path, ReadOnlySpan<byte> plain)
    {
        byte[] associated = Encoding.UTF8.GetBytes(path);
        byte[] stored = new byte[NonceBytes + plain.Length + TagBytes];
        Span<byte> nonce = stored.AsSpan(0, NonceBytes);
        using (var nonceMac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _nonceKey))
        {
            nonceMac.AppendData(associated);
            nonceMac.AppendData([0]);
            nonceMac.AppendData(plain);
            nonceMac.GetHashAndReset()[..NonceBytes].CopyTo(nonce);
        }

        using var aes = new AesGcm(_fileKey, TagBytes);
        aes.Encrypt(nonce, plain, stored.AsSpan(NonceBytes, plain.Length), stored.AsSpan(NonceBytes + plain.Length), associated);
        return stored;
    }

    /// <summary>Raises <see cref="AuthenticationTagMismatchException"/> when the bytes were not enciphered by this key for this path.</summary>
    public byte[] Decrypt(string path, ReadOnlySpan<byte> stored)
    {
        if (stored.Length < NonceBytes + TagBytes)
            throw new AuthenticationTagMismatchException($"{stored.Length} bytes are too few for an enciphered file.");
        byte[] plain = new byte[stored.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(_fileKey, TagBytes);
        aes.Decrypt(stored[..NonceBytes], stored.Slice(NonceBytes, plain.Length), stored[^TagBytes..], plain, Encoding.UTF8.GetBytes(path));
        return plain;
    }

    private static byte[] Derive(string key, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(key, salt, iterations, HashAlgorithmName.SHA256, 3 * KeyBytes);

    private static byte[] KeyCheckOf(byte[] derived) => SHA256.HashData(derived.AsSpan(2 * KeyBytes));
}
