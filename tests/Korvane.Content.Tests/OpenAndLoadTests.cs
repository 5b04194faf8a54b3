/*
 * Checks how downloaded packages are opened and their assets loaded as bytes, scene lists and
 * fonts, and what is said when that fails. The constructor publishes a plain package and an
 * enciphered one and runs the update, so each test starts with both on disk and neither opened by
 * it. A test then opens what it needs by package name and loads by full asset path. The UI package
 * is left out on purpose, as some cases need one that is absent.
 */
using System.Text;
using Korvane.Content.Testing;
using Korvane.Testing;
using static Korvane.Content.Testing.PackageFixture;

namespace Korvane.Content.Tests;

public sealed class OpenAndLoadTests : IDisposable
{
    /// <summary>
    /// Opening and loading take these bare package names, while publishing and updating take the
    /// keys, which here carry the platform in front.
    /// </summary>
    private const string Resources = "HotUpdateResources";
    private const string Asset = "HotUpdateAsset";

    // The first bytes of a TrueType file: sfnt version 1.0, then a table count.
    private static readonly byte[] Font = [0x00, 0x01, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x80, 0x00, 0x03, 0x00, 0x20, 0x01, 0x02];

    private readonly PackageFixture _fixture = new();
    private readonly byte[] _module = Bytes(40_000, 5);

    public OpenAndLoadTests()
    {
        // B stands before A so that a loader sorting the list would be noticed.
        _fixture.WriteSource(AssetKey, "Scenes/SceneList.asset", new SceneList(["Assets/HotUpdateAsset/Scenes/B.scene", "Assets/HotUpdateAsset/Scenes/A.scene"]).ToBytes());
        _fixture.WriteSource(AssetKey, "Fonts/sh.asset", Font);
        // The tag "ttcf" marks a font collection, which must be refused although a font follows
        // it.
        _fixture.WriteSource(AssetKey, "Fonts/collection.asset", [.. "ttcf"u8, .. Font]);
        _fixture.WriteSource(AssetKey, "Scenes/Broken.asset", "[\"not a list\"]"u8.ToArray());
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", _module);
        _fixture.Publish(AssetKey);
        _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        // A constructor cannot await, so the update is waited for here with a limit of 60 seconds.
        TimedWait.Done(_fixture.UpdateAsync(ThreeKeysWithoutUi()), TimeSpan.FromSeconds(60), "The update");
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// A missing key and a wrong one are told apart by their messages. The third key differs from
    /// the right one in its last character alone.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot be opened without a key")]
    [InlineData("", "the key is not the one it was packed with")]
    [InlineData("0123456789ABCDEFGHIJKLMNOPQRSTUW", "the key is not the one it was packed with")]
    [InlineData(CipherKey, null)]
    public async Task An_enciphered_package_opens_only_with_its_key(string? key, string? failure)
    {
        Task opening = ContentPackages.OpenPackageAsync(Resources, key);

        if (failure is not null)
        {
            Assert.Contains(failure, (await Assert.ThrowsAsync<ContentPackageException>(() => opening)).Message);
            Assert.False(ContentPackages.IsOpen(Resources));
            return;
        }

        await opening;
        Assert.Equal(_module, ContentPackages.LoadBytes("Assets/HotUpdateResources/Dlls/Game.dll.bytes", Resources));
        byte[] stored = File.ReadAllBytes(_fixture.LocalPath(ResourcesKey, "Dlls/Game.dll.bytes"));
        // Compares what lies between the first 12 and the last 16 bytes, so the module stored as
        // it is between additions of those sizes would be caught.
        Assert.NotEqual(_module, stored[12..^16]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(CipherKey)]
    public async Task A_plain_package_opens_with_or_without_a_key(string? key)
    {
        // A key given for a plain package is no error and does not alter the bytes loaded.
        await ContentPackages.OpenPackageAsync(Asset, key);

        Assert.Equal(Font, ContentPackages.LoadBytes("Assets/HotUpdateAsset/Fonts/sh.asset", Asset));
    }

    [Fact]
    public async Task A_failed_opening_leaves_an_open_package_as_it_was()
    {
        await ContentPackages.OpenPackageAsync(Asset);

        // The failure concerns another package than the open one, so neither may change state: the
        // first stays open, the second stays closed.
        await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.OpenPackageAsync(Resources, "wrong"));

        Assert.True(ContentPackages.IsOpen(Asset));
        Assert.False(ContentPackages.IsOpen(Resources));
    }

    [Fact]
    public async Task A_package_that_was_never_downloaded_does_not_open()
    {
        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.OpenPackageAsync("HotUpdateUI"));

        Assert.Contains("has not been downloaded", failure.Message);
    }

    [Fact]
    public async Task Assets_load_alike_sync_and_async_as_bytes_scene_list_and_font()
    {
        await ContentPackages.OpenPackageAsync(Asset);
        await ContentPackages.OpenPackageAsync(Resources, CipherKey);

        Assert.Equal(_module, await ContentPackages.LoadBytesAsync("Assets/HotUpdateResources/Dlls/Game.dll.bytes", Resources));
        SceneList list = await ContentPackages.LoadSceneListAsync("Assets/HotUpdateAsset/Scenes/SceneList.asset", Asset);
        Assert.Equal(["Assets/HotUpdateAsset/Scenes/B.scene", "Assets/HotUpdateAsset/Scenes/A.scene"], list.ScenePaths);
        Assert.Equal(list.ScenePaths, ContentPackages.LoadSceneList("Assets/HotUpdateAsset/Scenes/SceneList.asset", Asset).ScenePaths);
        FontAsset font = await ContentPackages.LoadFontAsync("Assets/HotUpdateAsset/Fonts/sh.asset", Asset);
        Assert.Equal("sh", font.Name);
        Assert.Equal(Font, font.Data);
        Assert.Equal(Font, ContentPackages.LoadFont("Assets/HotUpdateAsset/Fonts/sh.asset", Asset).Data);
    }

    [Theory]
    [InlineData("Assets/HotUpdateUI/Login/Login.bytes", "HotUpdateUI", "is not open")]
    [InlineData("Assets/HotUpdateResources/Dlls/Game.dll.bytes", Asset, "must begin with \"Assets/HotUpdateAsset/\"")]
    [InlineData("Assets/HotUpdateAsset/Dlls/Missing.dll.bytes", Asset, "is not in the package")]
    [InlineData("Assets/HotUpdateAsset/Fonts/sh.asset", Asset, "changed or damaged on disk")]
    [InlineData("Assets/HotUpdateAsset/Scenes/Broken.asset", Asset, "\"scenes\" array")]
    [InlineData("Assets/HotUpdateAsset/Fonts/collection.asset", Asset, "font collection")]
    [InlineData("Assets/HotUpdateAsset/Scenes/SceneList.asset", Asset, "not a TrueType or OpenType font")]
    public async Task An_asset_that_cannot_be_had_raises_saying_why(string assetPath, string package, string reason)
    {
        await ContentPackages.OpenPackageAsync(Asset);
        // The file is damaged after the package was opened, so the load itself has to notice.
        // Reversing keeps the 14 bytes' length, which means a check of size alone would miss it.
        if (reason.Contains("damaged"))
            File.WriteAllBytes(_fixture.LocalPath(AssetKey, "Fonts/sh.asset"), [.. Font.Reverse()]);

        // The words of the expected reason pick the loader: "font" takes LoadFontAsync, "scenes"
        // takes LoadSceneListAsync, anything else loads bytes. Rewording a reason in the cases
        // above can therefore switch the method under test.
        Func<Task> load = reason.Contains("font") ? () => ContentPackages.LoadFontAsync(assetPath, package)
            : reason.Contains("scenes") ? () => ContentPackages.LoadSceneListAsync(assetPath, package)
            : () => ContentPackages.LoadBytesAsync(assetPath, package);

        Assert.Contains(reason, (await Assert.ThrowsAsync<ContentPackageException>(load)).Message);
    }

    [Fact]
    public async Task Before_the_settings_are_made_the_pump_does_nothing_and_operations_say_what_is_missing()
    {
        // Wipes the settings the fixture made, so that they can be given back one at a time.
        ContentPackages.Reset();

        ContentPackages.Update();

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync(ThreeKeys()));
        Assert.Equal("The content packages' local update folder is not set.", failure.Message);
        ContentPackages.LocalUpdateFolder = _fixture.LocalFolder;
        ContentPackages.BundleServerUrl = _fixture.Server.BaseUrl;
        // Folder and server are set again but the signing key is not, and opening a package
        // already on disk must still ask for it.
        failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.OpenPackageAsync(Asset));
        Assert.Contains("No public key is set", failure.Message);
    }

    /// <summary>
    /// Keeps the first two of the three keys, the asset and resources packages.
    /// </summary>
    private static KeyValuePair<string, bool>[] ThreeKeysWithoutUi() => ThreeKeys()[..2];
}
