/*
 * Drives the launcher through its start-up against a local server and checks what each phase
 * leaves in static state such as DeviceScreen, App and FixedScript. Start covers the creation step
 * and the next Host.Step the start step, which reads the configuration and the seller. The network
 * probe, the folders and loader screen, and the host rewrite follow over later steps, so those
 * tests run until a condition holds. Packaged files, server answers and resolvers must be in place
 * before the step that reads them.
 */
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher.Tests;

public sealed class StartUpTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_creation_step_sets_the_device_up_for_landscape_at_60_frames()
    {
        _f.Start();

        // No Host.Step has run yet, so these values must come from the creation step alone.
        Assert.Equal(
            (ScreenOrientation.AutoRotation, true, true, false, false, DeviceScreen.NeverSleep, 0, 60),
            (DeviceScreen.Orientation, DeviceScreen.AutorotateToLandscapeLeft, DeviceScreen.AutorotateToLandscapeRight,
             DeviceScreen.AutorotateToPortrait, DeviceScreen.AutorotateToPortraitUpsideDown, DeviceScreen.SleepTimeout,
             App.VSyncCount, App.TargetFrameRate));
    }

    [Fact]
    public void The_start_step_copies_the_record_and_reads_the_seller()
    {
        // The file opens with the UTF-8 byte order mark EF BB BF. The seller text must keep it as
        // U+FEFF, so the reader may not strip it.
        _f.WritePackaged("seller.plist", [0xEF, 0xBB, 0xBF, .. "渠道甲"u8.ToArray()]);
        GameLauncher launcher = _f.Start();
        _f.Host.Step();

        Assert.Equal(_f.Server.BaseUrl, launcher.BundleServerUrl);
        Assert.Equal(("http://list.example.com/l", "k", 77), (FixedScript.ListUrl, FixedScript.sKey, FixedScript.LoginAPPID));
        Assert.Equal("\uFEFF渠道甲", FixedScript.SellerID);
    }

    [Theory]
    [InlineData(null, "无")]
    [InlineData("", "")]
    public void An_absent_seller_file_gives_the_seller_无_and_an_empty_one_the_empty_text(string? content, string expected)
    {
        // Null means that no file is written at all, which is a different case from a file of zero
        // bytes.
        if (content is not null)
            _f.WritePackaged("seller.plist", System.Text.Encoding.UTF8.GetBytes(content));
        _f.Start();
        _f.Host.Step();

        Assert.Equal(expected, FixedScript.SellerID);
    }

    [Fact]
    public void Without_a_readable_configuration_the_application_quits_before_reading_the_seller()
    {
        File.Delete(_f.Package.Combine(GamePatcher.FileName));
        _f.WritePackaged("seller.plist", "渠道甲"u8.ToArray());
        // SellerID is static and outlives a test, so a marker value is set to show that the start
        // step never reached the seller.
        FixedScript.SellerID = "untouched";
        _f.Start();
        _f.Host.Step(3);

        Assert.True(App.QuitRequested);
        Assert.Equal(GameLauncher.ConfigurationMissingExitCode, App.ExitCode);
        Assert.Contains(_f.Errors, l => l.Contains(GamePatcher.FileName, StringComparison.Ordinal));
        Assert.Equal("untouched", FixedScript.SellerID);
        // Quitting must also stop the chain before any request goes out.
        Assert.Equal(0, _f.Server.CountOf("/probe"));
    }

    [Fact]
    public void Nothing_is_probed_until_a_network_is_reachable()
    {
        _f.Reachability = NetworkReachability.NotReachable;
        _f.Start();
        _f.Host.Step(50);
        Assert.Equal(0, _f.Server.CountOf("/probe"));

        // The same launcher goes on once the network appears, and the count of 1 shows that the 50
        // idle steps queued no extra probes.
        _f.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        Assert.True(_f.RunUntil(() => _f.Launcher!.LoaderView is not null));
        Assert.Equal(1, _f.Server.CountOf("/probe"));
    }

    [Fact]
    public void A_failed_probe_waits_1000_ms_of_game_time_once_before_the_next()
    {
        var arrivals = new List<double>();
        _f.Server.Map("/probe", ctx =>
        {
            // Arrival is stamped in game time, not wall time, because the wait under test is
            // measured on the game clock.
            arrivals.Add(GameTime.TimeAsDouble);
            return Testing.LocalHttpServer.Respond(ctx, arrivals.Count == 1 ? 500 : 200, "x"u8.ToArray());
        });
        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Launcher!.LoaderView is not null));
        Assert.Equal(2, arrivals.Count);
        // One wait gives a gap of just over 1.0 second; a second wait would push it to 2.0 and out
        // of the range.
        Assert.InRange(arrivals[1] - arrivals[0], 1.0, 1.5);
    }

    [Fact]
    public void A_probe_that_keeps_failing_is_reported_once_naming_its_page_and_the_setting()
    {
        int attempts = 0;
        // The counter rises before the comparison, so requests 1 to 3 get 503 and the fourth gets
        // 200: four attempts, but one report.
        _f.Server.Map("/probe", ctx => Testing.LocalHttpServer.Respond(ctx, ++attempts <= 3 ? 503 : 200, "x"u8.ToArray()));
        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Launcher!.LoaderView is not null));
        string report = Assert.Single(_f.Errors);
        Assert.Equal(4, attempts);
        Assert.Contains(_f.Server.BaseUrl + "/probe", report, StringComparison.Ordinal);
        Assert.Contains("ProbeUrl", report, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folders_and_the_loader_screen_are_prepared_with_fallback_package_paths()
    {
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.LoaderView is not null));

        // The path ends in a slash because file names are appended to it directly, as with
        // "CustomUI.zip.Ok".
        Assert.Equal(Path.GetFullPath(_f.Data.Path) + "/GameRes/", FixedScript.WriteAblePath);
        Assert.True(Directory.Exists(FixedScript.WriteAblePath));
        Assert.Equal("UI/GameLoader", FixedScript.UIPath["GameLoader"]);
        Assert.Equal("Assets/HotUpdateUI/Login", FixedScript.UIPath["Login"]);
        Assert.Equal(7, FixedScript.UIPath.Count);
        UiProgressBar bar = launcher.LoaderView!.GetChild<UiProgressBar>("LoaderProgressbar");
        Assert.Equal((0.0, 0.0), (bar.Max, bar.Value));
        Assert.Equal("GameLoader", launcher.LoaderView.Name);
        Assert.Contains(launcher.LoaderView, UiRoot.Instance.Children);
    }

    [Fact]
    public void A_custom_ui_archive_gives_its_packages_the_custom_path()
    {
        // Only two packages are in the archive, so Loading must keep its fallback path, and
        // GameLoader its built-in one.
        WriteCustomUi("Login", "ChrSel");
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.LoaderView is not null));

        Assert.Equal("Assets/../GameRes/CustomUI/Login", FixedScript.UIPath["Login"]);
        Assert.Equal("Assets/../GameRes/CustomUI/ChrSel", FixedScript.UIPath["ChrSel"]);
        Assert.Equal("Assets/HotUpdateUI/Loading", FixedScript.UIPath["Loading"]);
        Assert.Equal("UI/GameLoader", FixedScript.UIPath["GameLoader"]);
        Assert.True(File.Exists(FixedScript.WriteAblePath + "CustomUI.zip.Ok"));
    }

    [Fact]
    public void Only_domain2_rewrites_only_the_list_url()
    {
        // Any other host throws, so an attempt to rewrite the bundle server's address as well
        // would break the chain and fail the test.
        HostResolver.Resolve = host => host == "list.example.com" ? LauncherFixture.Addresses("10.1.2.3") : throw new InvalidOperationException(host);
        // The file is empty: its presence alone turns the rewrite on.
        _f.WritePackaged("domain2.ip", []);
        GameLauncher launcher = _f.Start();

        Assert.True(_f.RunUntil(() => launcher.LaterPhase is not null));
        Assert.Equal("http://10.1.2.3:80/l", FixedScript.ListUrl);
        Assert.Equal(_f.Server.BaseUrl, launcher.BundleServerUrl);
    }

    [Fact]
    public void A_failing_host_rewrite_ends_the_chain_with_one_logged_exception()
    {
        // An empty address list makes the lookup fail without an exception from the resolver
        // itself.
        HostResolver.Resolve = _ => [];
        _f.WritePackaged("domain1.ip", "ignored"u8.ToArray());
        GameLauncher launcher = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Exceptions.Count > 0));
        // The extra steps give a retry or a later phase time to show up; neither may happen.
        _f.Host.Step(100);
        Assert.Null(launcher.LaterPhase);
        Assert.Contains("Unable to resolve IP address for the provided URL", Assert.Single(_f.Exceptions), StringComparison.Ordinal);
        Assert.Equal(0, _f.Server.CountOf("/VersionError.txt"));
    }

    private void WriteCustomUi(params string[] packages)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken from the stream.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string package in packages)
            {
                // The writer is disposed at the end of each pass, as an archive in create mode
                // allows only one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry($"CustomUI/{package}{UiPackage.DescriptionSuffix}").Open());
                writer.Write("{}");
            }
        }

        _f.WritePackaged("CustomUI.zip", memory.ToArray());
    }
}
