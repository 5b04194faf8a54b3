namespace Korvane.Content;

/// <summary>
/// How the files of an enciphered package were enciphered: AES-256-GCM under a key derived from the key text by
/// PBKDF2-SHA256 with this salt and iteration count. <see cref="KeyCheck"/> tells a right key from a wrong one
/// before any file is read.
/// </summary>
public sealed class PackageCipherInfo
{
    public PackageCipherInfo(int iterations, byte[] salt, byte[] keyCheck)
    {
        Iterations = iterations;
        Salt = salt ?? throw new ArgumentNullException(nameof(salt));
        KeyCheck = keyCheck ?? throw new ArgumentNullException(nameof(keyCheck));
    }

    public int Iterations { get; }

    public byte[] Salt { get; }

    public byte[] KeyCheck { get; }
}
