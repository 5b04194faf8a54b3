using Korvane.Content;

namespace Korvane.Launcher.Tests;

/// <summary>Signed content packages, built into the folder the test's bundle server serves.</summary>
public static class ServerPackages
{
    public static readonly (string PrivateKeyPem, string PublicKeyPem) Keys = PackageSignature.CreateKeyPair();

    /// <summary>The sample key pair, whose private half is in the repository.</summary>
    public static string SampleKeyFile(string half) => Path.Combine(Testing.ClientBuild.RepositoryRoot, "samples", "keys", $"sample-content-signing.{half}.pem");

    /// <summary>Builds one package of <paramref name="files"/> (path, bytes) at <paramref name="key"/> below the server folder.</summary>
    public static void Build(string serverFolder, string key, IReadOnlyDictionary<string, byte[]> files, string version = "1", string? cipherKey = null, string? signingKey = null)
    {
        string source = Path.Combine(Path.GetTempPath(), $"package-source-{Guid.NewGuid():N}");
        try
        {
            foreach ((string path, byte[] bytes) in files)
            {
                string file = Path.Combine(source, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }

            Directory.CreateDirectory(source);
            ContentPackageBuilder.Build(source, Path.Combine(serverFolder, key), key[(key.LastIndexOf('/') + 1)..], version, signingKey ?? Keys.PrivateKeyPem, cipherKey);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    public static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>The UI font the sample packs as "Fonts/sh.asset".</summary>
    public static byte[] Font => File.ReadAllBytes(Path.Combine(Testing.ClientBuild.RepositoryRoot, "src/Platform/UI/Fonts/WenQuanYiMicroHei-GB2312.ttf"));
}
