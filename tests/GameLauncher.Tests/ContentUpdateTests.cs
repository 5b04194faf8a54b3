/*
 * Runs the launcher against a local server with signed content packages and checks what it
 * downloads, opens and reports. Packages, settings and keys have to be in place before RunToEnd,
 * which starts the launcher and drives it to the end of the update. The code logged on failure
 * tells where the update stopped: 5 for a missing public key, 6 for the update check, 8 for the
 * download, and 9 or 10 for opening a package.
 */
using Korvane.Content;
using Korvane.Testing;
using Korvane.UI;
using static Korvane.Launcher.Tests.ServerPackages;

namespace Korvane.Launcher.Tests;

public sealed class ContentUpdateTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Publishes the three packages the launcher asks for. The first two can each be enciphered
    /// with a key of their own; HotUpdateUI takes none. Without a signing key given here, Build
    /// uses its own default.
    /// </summary>
    private void BuildPackages(string? assetKey = null, string? resourcesKey = null, string version = "1", string? signingKey = null)
    {
        Build(_f.ServerFolder.Path, "Android/HotUpdateAsset", new Dictionary<string, byte[]>
        {
            ["Scenes/SceneList.asset"] = Text("""{ "scenes": [] }"""),
            ["Fonts/sh.asset"] = Font,
        }, version, assetKey, signingKey);
        Build(_f.ServerFolder.Path, "Android/HotUpdateResources", new Dictionary<string, byte[]> { ["Data/readme.txt"] = Text("资源") }, version, resourcesKey, signingKey);
        Build(_f.ServerFolder.Path, "HotUpdateUI", new Dictionary<string, byte[]> { ["Login.ui.json"] = Text("{}") }, version, signingKey: signingKey);
    }

    /// <summary>
    /// Replaces all settings and carries over only ProbeUrl, so any other setting a test needs must
    /// be set after this call.
    /// </summary>
    private void ForgetKeySetting() =>
        LauncherSettings.Current = new LauncherSettings().Set("ProbeUrl", LauncherSettings.Current.ProbeUrl);

    /// <summary>
    /// Stores the key even when its use is switched off, so a test can show that it is then
    /// ignored.
    /// </summary>
    private void UseKey(bool use, string key) =>
        LauncherSettings.Current.Set("UseSecretKey", use ? "true" : "false").Set("SecretKey", key);

    [Fact]
    public void A_fresh_start_downloads_the_three_packages_and_opens_two_with_the_bar_at_100()
    {
        BuildPackages();
        GameLauncher launcher = _f.RunToEnd();
        _f.Host.Step();

        Assert.Empty(_f.ContentErrors);
        Assert.Equal(
            [("Android/HotUpdateAsset", false), ("Android/HotUpdateResources", false), ("HotUpdateUI", false)],
            launcher.UpdateRecord!.Packages.Select(p => (p.Key, p.VerifyLocalFiles)));
        Assert.True(ContentPackages.IsOpen("HotUpdateAsset") && ContentPackages.IsOpen("HotUpdateResources"));
        // HotUpdateUI is downloaded but not opened as a package; its files are read from the
        // download folder.
        Assert.False(ContentPackages.IsOpen("HotUpdateUI"));
        Assert.True(File.Exists(Path.Combine(_f.Data.Path, "HotUpdateDLC", "HotUpdateUI", "Login.ui.json")));
        UiProgressBar bar = launcher.LoaderView!.GetChild<UiProgressBar>("LoaderProgressbar");
        Assert.Equal((100.0, 100.0), (bar.Max, bar.Value));
        Assert.Equal(string.Empty, launcher.LoaderView.GetChild<UiTextField>("note").Text);
    }

    [Fact]
    public void A_second_start_finds_nothing_new_downloads_nothing_and_still_opens_both()
    {
        BuildPackages();
        _f.RunToEnd();
        // Counts the requests for Data/readme.txt, the content file that stands for a download.
        // Requests for the index may grow on the second start, but this count must not.
        int fileRequests = _f.Server.Requests.Count(r => r.Path.EndsWith(".txt", StringComparison.Ordinal) && r.Path.Contains("Data", StringComparison.Ordinal));

        GameLauncher second = _f.Restart();
        _f.RunToEnd();
        _f.Host.Step();

        Assert.False(second.UpdateRecord!.NeedsDownload);
        Assert.Equal(fileRequests, _f.Server.Requests.Count(r => r.Path.EndsWith(".txt", StringComparison.Ordinal) && r.Path.Contains("Data", StringComparison.Ordinal)));
        Assert.True(ContentPackages.IsOpen("HotUpdateAsset") && ContentPackages.IsOpen("HotUpdateResources"));
        Assert.Equal(100.0, second.LoaderView!.GetChild<UiProgressBar>("LoaderProgressbar").Value);
        Assert.Empty(_f.ContentErrors);
    }

    /// <summary>
    /// With nothing published the check itself fails, which gives 6. With the packages published
    /// but one listed file deleted, the check passes and the download fails, which gives 8.
    /// </summary>
    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 8)]
    public void A_failed_update_says_so_on_the_loader_note_with_its_code(bool published, int code)
    {
        if (published)
        {
            BuildPackages();
            File.Delete(Path.Combine(_f.ServerFolder.Path, "Android/HotUpdateResources/Data/readme.txt"));
        }

        GameLauncher launcher = _f.RunToEnd();

        Assert.Equal([$"错误信息:{code}"], _f.ContentErrors);
        string note = launcher.LoaderView!.GetChild<UiTextField>("note").Text;
        Assert.Contains("更新失败", note, StringComparison.Ordinal);
        Assert.Contains($"错误信息:{code}", note, StringComparison.Ordinal);
    }

    // Without UseSecretKey the packages open without the key the launcher holds; with it, its key is passed as it
    // is, an empty one too. A package that the key does not open stops the opening there, with the earlier open.
    [Theory]
    [InlineData("k-123", false, "k-123", 10, "cannot be opened without a key", false, false)]
    [InlineData("k-123", true, "", 9, "not the one it was packed with", false, false)]
    [InlineData("k-123", true, "k-123", null, null, true, true)]
    [InlineData("another key", true, "k-123", 9, "not the one it was packed with", true, false)]
    public void The_secret_key_settings_decide_which_enciphered_packages_open(
        string resourcesKey, bool useKey, string key, int? code, string? refusal, bool assetOpen, bool resourcesOpen)
    {
        // The asset package is always packed with "k-123" and only the resources key varies. In
        // the last case the first package therefore opens and the second is refused.
        BuildPackages(assetKey: "k-123", resourcesKey: resourcesKey);
        UseKey(useKey, key);
        _f.RunToEnd();

        // Opening without a key is reported as 10 and opening with a wrong one as 9; an empty key
        // that is in use counts as wrong, not as missing.
        Assert.Equal(code is null ? [] : [$"错误信息:{code}"], _f.ContentErrors);
        if (refusal is not null)
            Assert.Contains(_f.Exceptions, e => e.Contains(refusal, StringComparison.Ordinal));
        Assert.Equal((assetOpen, resourcesOpen), (ContentPackages.IsOpen("HotUpdateAsset"), ContentPackages.IsOpen("HotUpdateResources")));
    }

    [Fact]
    public void A_failing_update_check_logs_6_and_neither_downloads_nor_opens()
    {
        // Nothing was published, so the server has no index to answer the check with.
        GameLauncher launcher = _f.RunToEnd();

        Assert.Equal(["错误信息:6"], _f.ContentErrors);
        Assert.Null(launcher.UpdateRecord);
        Assert.False(ContentPackages.IsOpen("HotUpdateAsset"));
        // A finished update leaves the bar's maximum at 100; here it was not touched.
        Assert.Equal(0.0, launcher.LoaderView!.GetChild<UiProgressBar>("LoaderProgressbar").Max);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ui_packages_of_hot_update_ui_are_read_checked_against_their_signed_index(bool tampered)
    {
        BuildPackages();
        // Publishes HotUpdateUI again, now with a component and its image, in place of the bare
        // one from BuildPackages.
        Build(_f.ServerFolder.Path, "HotUpdateUI", new Dictionary<string, byte[]>
        {
            ["Login.ui.json"] = Text("""{ "components": { "Login": { "children": [ { "type": "image", "name": "bg", "src": "Login/bg.png" } ] } } }"""),
            ["Login/bg.png"] = [0x89, 0x50, 0x4E, 0x47],
        });
        _f.RunToEnd();
        string description = Path.Combine(_f.Data.Path, "HotUpdateDLC", "HotUpdateUI", "Login.ui.json");
        // The new name has the same length, so the size of the file stays the same and only its
        // content gives the change away.
        if (tampered)
            File.WriteAllText(description, File.ReadAllText(description).Replace("bg.png", "xx.png", StringComparison.Ordinal));

        if (tampered)
            Assert.Contains("does not match its index", Assert.Throws<InvalidDataException>(() => UiPackage.AddPackage("Assets/HotUpdateUI/Login")).Message);
        else
            Assert.Equal("Login", UiPackage.AddPackage("Assets/HotUpdateUI/Login").Name);
        // Changes the last byte only, after the package may already have been added, so the image
        // has to be checked when it is read. This holds in both cases of the theory.
        File.WriteAllBytes(Path.Combine(_f.Data.Path, "HotUpdateDLC", "HotUpdateUI", "Login", "bg.png"), [0x89, 0x50, 0x4E, 0x48]);
        Assert.Throws<ContentPackageException>(() => UiPackage.FileReader(Path.Combine(_f.Data.Path, "HotUpdateDLC", "HotUpdateUI", "Login", "bg.png")));
    }

    [Fact]
    public void A_content_server_that_trickles_fails_the_download_with_8_and_the_log_says_it_stalled()
    {
        BuildPackages();
        // Asks for at least 4096 bytes within one second, so the slow server below is given up on
        // quickly.
        ContentPackages.StallWindowSeconds = 1;
        ContentPackages.StallMinimumBytes = 4096;
        _f.Server.Map("/Android/HotUpdateResources/Data/readme.txt", async ctx =>
        {
            // Six bytes is the true length of the file, two characters of three bytes each, so the
            // answer is correct and merely slow: one byte every two seconds.
            ctx.Response.ContentLength64 = 6;
            for (int i = 0; i < 6; i++)
            {
                await ctx.Response.OutputStream.WriteAsync(new byte[1]);
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(2));
            }

            ctx.Response.Close();
        });
        _f.RunToEnd();

        Assert.Equal(["错误信息:8"], _f.ContentErrors);
        Assert.Contains(_f.Exceptions, e => e.Contains("'Data/readme.txt' of the package 'Android/HotUpdateResources' could not be downloaded: the download stalled", StringComparison.Ordinal));
        Assert.False(ContentPackages.IsOpen("HotUpdateResources"));
    }

    [Fact]
    public void Without_a_key_setting_or_built_in_key_packages_signed_with_the_sample_key_are_refused()
    {
        BuildPackages(signingKey: File.ReadAllText(SampleKeyFile("private")));
        ForgetKeySetting();
        GameLauncher launcher = _f.RunToEnd();

        Assert.Equal(["错误信息:5"], _f.ContentErrors);
        string refusal = Assert.Single(_f.Errors, e => e.Contains("PackagePublicKey", StringComparison.Ordinal));
        Assert.Contains("KorvanePackagePublicKey", refusal, StringComparison.Ordinal);
        Assert.Equal(GameLauncher.MissingPackageKeyNote, launcher.LoaderView!.GetChild<UiTextField>("note").Text);
        // Without a public key the launcher stops before it asks the server for any package index.
        Assert.DoesNotContain(_f.Server.Requests, r => r.Path.EndsWith("/index.json", StringComparison.Ordinal));
        Assert.False(ContentPackages.IsOpen("HotUpdateAsset") || ContentPackages.IsOpen("HotUpdateResources"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_key_comes_from_the_setting_else_from_the_build(bool setting, bool built)
    {
        BuildPackages();
        ForgetKeySetting();
        // Strips the BEGIN and END lines and joins the rest, because the built-in key is given as
        // bare Base64 text and the setting as a whole PEM.
        string body = string.Concat(Keys.PublicKeyPem.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal))).Trim();
        if (setting)
            LauncherSettings.Current.Set("PackagePublicKey", Keys.PublicKeyPem);
        // When both are given, the built-in key is the sample one, which does not fit these
        // packages. They open only if the setting is preferred.
        if (built)
            BuildKeys.PackagePublicKey = setting ? File.ReadAllText(SampleKeyFile("public")) : body;
        _f.RunToEnd();

        Assert.Empty(_f.ContentErrors);
        Assert.True(ContentPackages.IsOpen("HotUpdateAsset") && ContentPackages.IsOpen("HotUpdateResources"));
    }
}
