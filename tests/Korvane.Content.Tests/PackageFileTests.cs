/*
 * Exercises ContentPackages.ReadPackageFile, which takes a path on disk and either returns the
 * file's bytes, returns null or throws ContentPackageException. The constructor publishes three
 * packages and downloads them, so each test starts with the packages in place below the fixture's
 * local folder. The tests then alter a local file, the index or the signing key and check which of
 * the three outcomes follows.
 */
using Korvane.Content.Testing;
using Korvane.Testing;
using static Korvane.Content.Testing.PackageFixture;

namespace Korvane.Content.Tests;

/// <summary>Files of downloaded packages read by their paths, as the UI toolkit reads "HotUpdateUI".</summary>
public sealed class PackageFileTests : IDisposable
{
    private readonly PackageFixture _fixture = new();

    public PackageFileTests()
    {
        _fixture.WriteSource(AssetKey, "Scenes/SceneList.asset", "{\"scenes\":[]}"u8.ToArray());
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(2_000, 1));
        _fixture.WriteSource(UiKey, "Login.ui.json", "{ \"components\": { } }"u8.ToArray());
        _fixture.WriteSource(UiKey, "Login/bg.png", Bytes(1_000, 2));
        _fixture.Publish(AssetKey);
        // Only this package gets a cipher key, which the "enciphered" case below depends on.
        _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        _fixture.Publish(UiKey);
        // A constructor cannot await, so the wait is made here, with a limit of 60 seconds.
        TimedWait.Done(_fixture.UpdateAsync(ThreeKeys()), TimeSpan.FromSeconds(60), "The update");
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_file_of_a_plain_package_is_read_checked_against_its_index()
    {
        Assert.Equal(Bytes(1_000, 2), ContentPackages.ReadPackageFile(_fixture.LocalPath(UiKey, "Login/bg.png")));
    }

    [Theory]
    [InlineData("changed", "does not match its index")]
    [InlineData("unlisted", "is not in the package 'HotUpdateUI'")]
    [InlineData("index", "does not match its signature")]
    [InlineData("enciphered", "belongs to the enciphered package 'HotUpdateResources'")]
    public void A_file_that_its_signed_index_does_not_vouch_for_is_refused(string tampering, string reason)
    {
        string path = _fixture.LocalPath(UiKey, "Login/bg.png");
        switch (tampering)
        {
            case "changed":
                // The length stays 1,000 bytes, so the size still agrees and only the content can
                // give the change away.
                File.WriteAllBytes(path, Bytes(1_000, 99));
                break;
            case "unlisted":
                path = _fixture.LocalPath(UiKey, "Login/extra.png");
                File.WriteAllBytes(path, Bytes(10, 3));
                break;
            case "index":
                // The picture stays as published. Only the index text changes while its signature
                // does not, so the refusal has to come from verifying the index and not from the
                // file's own bytes.
                File.WriteAllText(_fixture.LocalPath(UiKey, PackagePaths.IndexFile), File.ReadAllText(_fixture.LocalPath(UiKey, PackagePaths.IndexFile)).Replace("\"1\"", "\"2\"", StringComparison.Ordinal));
                break;
            case "enciphered":
                // Nothing is altered here: the path alone is enough for a refusal.
                path = _fixture.LocalPath(ResourcesKey, "Dlls/Game.dll.bytes");
                break;
        }

        var failure = Assert.Throws<ContentPackageException>(() => ContentPackages.ReadPackageFile(path));

        Assert.Contains(reason, failure.Message);
    }

    [Fact]
    public void A_path_in_no_package_folder_gives_none_and_without_a_key_a_package_file_is_refused()
    {
        File.WriteAllBytes(Path.Combine(_fixture.LocalFolder, "loose.txt"), [1]);

        Assert.Null(ContentPackages.ReadPackageFile(Path.Combine(_fixture.LocalFolder, "loose.txt")));
        Assert.Null(ContentPackages.ReadPackageFile(Path.Combine(_fixture.LocalFolder, "..", "GameRes", "CustomUI", "GameLoader.ui.json")));
        // Cleared last, so that the two null results above are obtained with a key set.
        ContentPackages.SigningPublicKey = null;
        Assert.Contains("No public key is set", Assert.Throws<ContentPackageException>(() => ContentPackages.ReadPackageFile(_fixture.LocalPath(UiKey, "Login.ui.json"))).Message);
    }
}
