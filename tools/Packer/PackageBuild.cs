/*
 * Wraps calls into the content library so that expected failures reach the user as a
 * PackerException, and words the success line the package commands print.
 */
using Korvane.Content;

namespace Korvane.Packer;

/// <summary>Runs a package build step and reports its failures in the packer's one-line form.</summary>
internal static class PackageBuild
{
    public static T Run<T>(Func<T> step)
    {
        try
        {
            // Exception types outside the filter, PackerException among them, pass through
            // unchanged.
            return step();
        }
        catch (Exception ex) when (ex is ContentPackageException or InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new PackerException(ex.Message);
        }
    }

    /// <summary>
    /// The byte count sums the sizes recorded in the index; a null Cipher marks a plain package.
    /// </summary>
    public static string Describe(PackageIndex index, string folder) =>
        $"Built {index.Name} {index.Version} ({index.Files.Count} files, {index.Files.Sum(f => f.Size)} bytes{(index.Cipher is null ? string.Empty : ", enciphered")}) in {folder}.";
}
