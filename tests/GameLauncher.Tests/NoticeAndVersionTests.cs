using System.Globalization;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher.Tests;

public sealed class NoticeAndVersionTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// NoticeAndVersionChecked is set after a match and after a mismatch that shows the dialog, so
    /// callers look at HasVersionError to tell the two apart.
    /// </summary>
    private GameLauncher StartAndWaitForVersion()
    {
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.NoticeAndVersionChecked));
        return launcher;
    }

    private static string TextOf(GameLauncher launcher, string field) => launcher.LoaderView!.GetChild<UiTextField>(field).Text;

    [Fact]
    public void Notice_lines_are_shown_and_the_notice_timer_runs_three_seconds()
    {
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.NoticeTimerRunning));
        double shown = GameTime.TimeAsDouble;

        Assert.Equal(("第一行", "第二行", "第三行"), (TextOf(launcher, "Line1"), TextOf(launcher, "Line2"), TextOf(launcher, "Line3")));
        Assert.True(launcher.LoaderView!.GetChild<UiObject>("自定义信息").Visible);
        Assert.True(_f.RunUntil(() => !launcher.NoticeTimerRunning));
        // Measured in game time. With frames of 0.01 s the upper bound allows about five extra
        // frames, and the lower one allows for rounding in the summed frame times.
        Assert.InRange(GameTime.TimeAsDouble - shown, 2.999, 3.05);
    }

    [Fact]
    public void Only_the_lines_whose_keys_are_present_change()
    {
        _f.Server.MapText("/VersionError.txt", """{ "自定义信息": { "2": "只有第二行" } }""");
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.LoaderView is not null));
        // The first and third texts are taken from the loaded view, so the test does not depend on
        // what the UI package puts there.
        string line1 = TextOf(launcher, "Line1"), line3 = TextOf(launcher, "Line3");
        Assert.True(_f.RunUntil(() => launcher.NoticeTimerRunning));

        Assert.Equal((line1, "只有第二行", line3), (TextOf(launcher, "Line1"), TextOf(launcher, "Line2"), TextOf(launcher, "Line3")));
    }

    /// <summary>
    /// Key "4" names none of the three lines, and the second text lacks the whole group. Both are
    /// valid JSON, so the record is still stored and the version check passes.
    /// </summary>
    [Theory]
    [InlineData("""{ "自定义信息": { "4": "x" } }""")]
    [InlineData("""{ "其他": 1 }""")]
    public void Without_any_notice_line_nothing_is_shown_and_no_timer_starts(string notice)
    {
        _f.Server.MapText("/VersionError.txt", notice);
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.False(launcher.NoticeTimerRunning);
        Assert.False(launcher.LoaderView!.GetChild<UiObject>("自定义信息").Visible);
        Assert.False(launcher.HasVersionError);
        Assert.NotNull(FixedScript.VersionErrorJson);
    }

    [Fact]
    public void A_notice_file_with_a_byte_order_mark_is_read()
    {
        // The three leading bytes are the UTF-8 byte order mark. If parsing tripped over it, the
        // attempt would fail and leave a line in PhaseOneErrors.
        _f.Server.MapBytes("/VersionError.txt", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(LauncherFixture.Notice)]);
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.Equal("第一行", TextOf(launcher, "Line1"));
        Assert.Empty(_f.PhaseOneErrors);
    }

    [Fact]
    public void The_notice_request_asks_for_an_octet_stream()
    {
        StartAndWaitForVersion();

        Assert.Equal("application/octet-stream", _f.Server.Requests.First(r => r.Path == "/VersionError.txt").Headers["Accept"]);
    }

    /// <summary>
    /// The version must match as text: 1.010 equals 1.01 as a number and is still refused, as is a
    /// trailing line break. A byte order mark counts as a difference here, though the notice file
    /// may carry one.
    /// </summary>
    [Theory]
    [InlineData("1.01\n")]
    [InlineData("\uFEFF1.01")]
    [InlineData("1.010")]
    [InlineData("1,01")]
    public void A_version_that_is_not_exactly_the_base_version_stops_at_the_dialog(string version)
    {
        _f.Server.MapText("/Version.txt", version);
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.True(launcher.HasVersionError);
        UiComponent dialog = launcher.LoaderView!.GetChild<UiComponent>("VersionError");
        Assert.True(dialog.Visible);
        Assert.Equal("请更新", dialog.GetChild<UiRichTextField>("Note").Text);
        // The missing marker shows that the launcher did not go on to the GameRes archive behind
        // the dialog.
        Assert.False(File.Exists(FixedScript.WriteAblePath + "GameRes.zip.Ok"));
    }

    [Fact]
    public void The_version_comparison_does_not_follow_the_culture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // In German the dot groups digits and the comma marks decimals, so culture-dependent
        // parsing would read 1.01 as 101 and formatting would give "1,01".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            GameLauncher launcher = StartAndWaitForVersion();
            Assert.False(launcher.HasVersionError);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The text of seller.plist is the key looked up in the notice's 渠道下载地址 group. 渠道乙 has no entry
    /// there, so the 默认下载地址 value is used.
    /// </summary>
    [Theory]
    [InlineData("渠道甲", "https://example.com/a")]
    [InlineData("渠道乙", "https://example.com/default")]
    public void The_download_button_opens_the_seller_page_or_the_default_page(string seller, string expected)
    {
        _f.WritePackaged("seller.plist", System.Text.Encoding.UTF8.GetBytes(seller));
        // Any version other than 1.01 brings up the dialog that holds the button.
        _f.Server.MapText("/Version.txt", "9.99");
        GameLauncher launcher = StartAndWaitForVersion();

        launcher.LoaderView!.GetChild<UiComponent>("VersionError").GetChild<UiButton>("To").PerformClick();

        Assert.Equal([expected], _f.Browser.Opened);
    }

    /// <summary>
    /// The cases are a missing address and two addresses whose scheme is not a web one; the click
    /// must not reach the browser in either situation.
    /// </summary>
    [Theory]
    [InlineData("""{ "提示信息": "x" }""")]
    [InlineData("""{ "默认下载地址": "javascript:alert(1)" }""")]
    [InlineData("""{ "默认下载地址": "file:///etc/passwd" }""")]
    public void Without_a_web_download_page_the_button_opens_nothing(string notice)
    {
        _f.Server.MapText("/VersionError.txt", notice);
        _f.Server.MapText("/Version.txt", "9.99");
        GameLauncher launcher = StartAndWaitForVersion();

        launcher.LoaderView!.GetChild<UiComponent>("VersionError").GetChild<UiButton>("To").PerformClick();

        Assert.Empty(_f.Browser.Opened);
    }

    [Fact]
    public void A_failing_version_request_is_retried_1000_ms_later_and_shows_the_lines_again()
    {
        var notices = new List<double>();
        _f.Server.Map("/VersionError.txt", ctx =>
        {
            notices.Add(GameTime.TimeAsDouble);
            string line = notices.Count == 1 ? "第一次" : "第二次";
            return Testing.LocalHttpServer.Respond(ctx, 200, System.Text.Encoding.UTF8.GetBytes($$"""{ "自定义信息": { "1": "{{line}}" } }"""));
        });
        double failedAt = double.NaN;
        int versions = 0;
        _f.Server.Map("/Version.txt", ctx =>
        {
            if (++versions == 1)
                failedAt = GameTime.TimeAsDouble;
            return Testing.LocalHttpServer.Respond(ctx, versions == 1 ? 500 : 200, "1.01"u8.ToArray());
        });
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.Equal(2, notices.Count);
        Assert.InRange(notices[1] - failedAt, 1.0, 1.5);
        Assert.Equal("第二次", TextOf(launcher, "Line1"));
        Assert.Equal(["错误编号:1 0"], _f.PhaseOneErrors);
        Assert.False(launcher.HasVersionError);
    }

    /// <summary>
    /// In the first attempt "null" is valid JSON but yields no record, so the mismatch with 2.00
    /// has no notice to show and counts as a failed attempt. The second attempt gets an empty
    /// record and 1.01, and passes with the dialog still hidden.
    /// </summary>
    [Fact]
    public void A_mismatch_without_a_notice_record_is_retried_and_a_later_match_goes_on()
    {
        int attempts = 0;
        _f.Server.Map("/VersionError.txt", ctx => Testing.LocalHttpServer.Respond(ctx, 200, ++attempts == 1 ? "null"u8.ToArray() : "{}"u8.ToArray()));
        int versions = 0;
        _f.Server.Map("/Version.txt", ctx => Testing.LocalHttpServer.Respond(ctx, 200, ++versions == 1 ? "2.00"u8.ToArray() : "1.01"u8.ToArray()));
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.False(launcher.HasVersionError);
        Assert.Equal(["错误编号:1 0"], _f.PhaseOneErrors);
        Assert.False(launcher.LoaderView!.GetChild<UiComponent>("VersionError").Visible);
    }

    [Fact]
    public void A_notice_file_that_is_not_json_fails_the_attempt()
    {
        int attempts = 0;
        // The second answer is an empty object, so exactly one error line shows that bad JSON
        // failed one attempt and the next one passed.
        _f.Server.Map("/VersionError.txt", ctx => Testing.LocalHttpServer.Respond(ctx, 200, ++attempts == 1 ? "not json"u8.ToArray() : "{}"u8.ToArray()));
        StartAndWaitForVersion();

        Assert.Equal(["错误编号:1 0"], _f.PhaseOneErrors);
    }

    [Theory]
    [InlineData("/VersionError.txt", true)]
    [InlineData("/VersionError.txt", false)]
    [InlineData("/Version.txt", true)]
    [InlineData("/Version.txt", false)]
    public void A_file_over_one_mebibyte_fails_the_attempt_saying_so_and_is_retried(string file, bool announced)
    {
        string good = file == "/Version.txt" ? "1.01" : "{}";
        int attempts = 0;
        _f.Server.Map(file, async ctx =>
        {
            if (++attempts > 1)
            {
                await Testing.LocalHttpServer.Respond(ctx, 200, System.Text.Encoding.UTF8.GetBytes(good));
                return;
            }

            // Announced as a length over the limit, or sent without one and without an end.
            ctx.Response.SendChunked = !announced;
            if (announced)
                ctx.Response.ContentLength64 = 20L << 20;
            byte[] chunk = new byte[64 * 1024];
            for (long sent = 0; sent < (20L << 20); sent += chunk.Length)
                await ctx.Response.OutputStream.WriteAsync(chunk);
            ctx.Response.Close();
        });
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.Equal(["错误编号:1 0"], _f.PhaseOneErrors);
        Assert.Contains(_f.Exceptions, e => e.Contains(file, StringComparison.Ordinal) && e.Contains("over the limit of 1048576 bytes", StringComparison.Ordinal));
        Assert.False(launcher.HasVersionError);
    }

    [Theory]
    [InlineData("/VersionError.txt")]
    [InlineData("/Version.txt")]
    public void A_server_that_never_answers_times_out_the_attempt_and_it_is_retried(string file)
    {
        LauncherSettings.Current.Set("NoticeTimeoutSeconds", "1");
        string good = file == "/Version.txt" ? "1.01" : "{}";
        int attempts = 0;
        _f.Server.Map(file, async ctx =>
        {
            // The first request is accepted and never answered while the client waits.
            if (++attempts == 1)
                await Task.Delay(TimeSpan.FromSeconds(30));
            await Testing.LocalHttpServer.Respond(ctx, 200, System.Text.Encoding.UTF8.GetBytes(good));
        });
        GameLauncher launcher = StartAndWaitForVersion();

        Assert.Equal(["错误编号:1 0"], _f.PhaseOneErrors);
        Assert.Contains(_f.Exceptions, e => e.Contains(file, StringComparison.Ordinal) && e.Contains("Request timeout: not done within 1 seconds", StringComparison.Ordinal));
        Assert.False(launcher.HasVersionError);
    }
}
