using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>The manager's settings as one operation found them, checked, so a change midway does not mix two.</summary>
internal sealed record ContentSettings(
    string LocalUpdateFolder,
    string? LocalUpdateFolderWithPlatform,
    string BundleServerUrl,
    string PublicKeyPem,
    int MaxConcurrentDownloads,
    TimeSpan Timeout,
    TimeSpan StallWindow,
    long StallMinimumBytes)
{
    /// <summary>A key of its own for each caller: the verifier is not shared between threads.</summary>
    public ECDsa ImportPublicKey() => PackageSignature.ImportPublicKey(PublicKeyPem);
}
