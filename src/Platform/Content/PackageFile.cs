namespace Korvane.Content;

/// <summary>One file of a package as its index lists it: path in the package, size and SHA-256 of the stored bytes.</summary>
/// <param name="Sha256">The hash in lower-case hexadecimal.</param>
public sealed record PackageFile(string Path, long Size, string Sha256);
