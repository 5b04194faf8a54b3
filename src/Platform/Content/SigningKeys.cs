using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// The manager's public key, read from its PEM once and kept: reading and checking it costs more than a verification.
/// A parsed key is lent to one caller at a time, since a verifier is not shared between threads; checks that run at
/// once each get a key of their own, read on first need and kept for the next update.
/// </summary>
internal sealed class SigningKeys
{
    private readonly ConcurrentBag<ECDsa> _idle = [];

    public SigningKeys(string publicKeyPem) => PublicKeyPem = publicKeyPem;

    public string PublicKeyPem { get; }

    /// <summary>A key for the caller alone until the lease is disposed; raises <see cref="ContentPackageException"/> on a bad PEM.</summary>
    public Lease Rent() => new(this, _idle.TryTake(out ECDsa? key) ? key : PackageSignature.ImportPublicKey(PublicKeyPem));

    public readonly struct Lease(SigningKeys owner, ECDsa key) : IDisposable
    {
        public ECDsa Key { get; } = key;

        public void Dispose() => owner._idle.Add(Key);
    }
}
