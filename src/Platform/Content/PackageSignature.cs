using System.Security.Cryptography;
using System.Text;

namespace Korvane.Content;

/// <summary>
/// The detached signature of a package index: ECDSA over P-256 with SHA-256, the 64-byte signature written
/// as one line of base64. Keys travel as PEM: the private key as PKCS#8, the public key as SubjectPublicKeyInfo.
/// </summary>
public static class PackageSignature
{
    /// <summary>Larger signature files are refused before they are read.</summary>
    public const int MaxFileBytes = 1024;

    private const int SignatureBytes = 64;

    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The text of the signature file for these index bytes.</summary>
    public static string Sign(ReadOnlySpan<byte> index, string privateKeyPem)
    {
        using ECDsa key = ImportKey(privateKeyPem, isPrivate: true);
        return Convert.ToBase64String(key.SignData(index, HashAlgorithmName.SHA256)) + "\n";
    }

    /// <summary>Whether the signature file's bytes hold a valid signature of these index bytes.</summary>
    public static bool Verify(ReadOnlySpan<byte> index, ReadOnlySpan<byte> signatureFile, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (signatureFile.Length > MaxFileBytes)
            return false;
        string text = Encoding.ASCII.GetString(signatureFile).Trim();
        Span<byte> signature = stackalloc byte[SignatureBytes];
        return Convert.TryFromBase64String(text, signature, out int written)
            && written == SignatureBytes
            && publicKey.VerifyData(index, signature, HashAlgorithmName.SHA256);
    }

    /// <summary>
    /// Reads a P-256 public key from PEM, or from its base64 body on one line (the form a build property can hold);
    /// raises <see cref="ContentPackageException"/> on anything else.
    /// </summary>
    public static ECDsa ImportPublicKey(string publicKeyPem) => ImportKey(publicKeyPem, isPrivate: false);

    private static ECDsa ImportKey(string pem, bool isPrivate)
    {
        ArgumentNullException.ThrowIfNull(pem);
        string kind = isPrivate ? "private" : "public";
        var key = ECDsa.Create();
        try
        {
            if (!isPrivate && !pem.Contains("-----BEGIN", StringComparison.Ordinal))
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pem.Trim()), out _);
            else
                key.ImportFromPem(pem);
            // Exporting the private parameters fails when the PEM held only a public key.
            ECParameters parameters = key.ExportParameters(isPrivate);
            if (key.KeySize != 256 || parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new ContentPackageException($"The {kind} signing key is not a P-256 key.");
            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException or FormatException)
        {
            key.Dispose();
            throw new ContentPackageException($"The {kind} signing key is not a PEM ECDSA key: {ex.Message}", ex);
        }
        catch (ContentPackageException)
        {
            key.Dispose();
            throw;
        }
    }
}
