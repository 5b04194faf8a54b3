using System.Net;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Tests;

public sealed class FixedScriptTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly TempFolder _package = new();
    private readonly List<string> _lookups = [];

    public FixedScriptTests()
    {
        App.PackagePath = _package.Path;
        HostResolver.Resolve = host =>
        {
            _lookups.Add(host);
            return host switch
            {
                "game.example.com" => [IPAddress.Parse("2001:db8::7"), IPAddress.Parse("10.0.0.5"), IPAddress.Parse("10.0.0.6")],
                "v6.example.com" => [IPAddress.Parse("2001:db8::9")],
                "none.example.com" => [],
                _ => throw new System.Net.Sockets.SocketException(11001),
            };
        };
    }

    public void Dispose()
    {
        _package.Dispose();
        _shell.Dispose();
    }

    [Theory]
    [InlineData("http://game.example.com", "http://10.0.0.5:80/")]
    [InlineData("https://game.example.com/patch/list?ch=2#top", "https://10.0.0.5:443/patch/list?ch=2")]
    [InlineData("http://user:secret@game.example.com:8080/a", "http://10.0.0.5:8080/a")]
    [InlineData("HTTPS://game.example.com:8443/x", "https://10.0.0.5:8443/x")]
    [InlineData("  https://game.example.com/t", "https://10.0.0.5:443/t")]
    [InlineData("ftp://game.example.com/f", "http://10.0.0.5:21/f")]
    [InlineData("http://v6.example.com:81/", "http://[2001:db8::9]:81/")]
    public void Convert_url_to_ip_puts_the_address_and_port_in_place_of_the_host(string url, string expected)
    {
        Assert.Equal(expected, FixedScript.ConvertUrlToIp(url));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("relative/path")]
    [InlineData("not a url")]
    [InlineData("/absolute/path")]
    [InlineData("custom://game.example.com/x")]
    public void A_url_without_host_or_port_is_an_invalid_url(string? url)
    {
        var failure = Assert.Throws<ArgumentException>(() => FixedScript.ConvertUrlToIp(url!));
        Assert.Equal("Invalid URL", failure.Message);
        Assert.Empty(_lookups);
    }

    [Fact]
    public void A_host_without_addresses_cannot_be_converted_and_resolver_errors_pass_through()
    {
        var failure = Assert.Throws<ArgumentException>(() => FixedScript.ConvertUrlToIp("http://none.example.com/"));
        Assert.Equal("Unable to resolve IP address for the provided URL", failure.Message);
        Assert.Throws<System.Net.Sockets.SocketException>(() => FixedScript.ConvertUrlToIp("http://unknown.example.com/"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("none.example.com", "")]
    [InlineData("game.example.com", "2001:db8::7")]
    public void Get_ip_gives_the_first_address_or_the_empty_text(string? host, string expected)
    {
        Assert.Equal(expected, FixedScript.GetIP(host!));
        Assert.Equal(string.IsNullOrEmpty(host) ? 0 : 1, _lookups.Count);
    }

    [Theory]
    [InlineData("Desktop")]
    [InlineData("Android")]
    public void A_packaged_file_is_read_whole_and_a_missing_one_is_none(string platform)
    {
        App.Platform = platform;
        Directory.CreateDirectory(_package.Combine("sub"));
        File.WriteAllBytes(_package.Combine("sub", "seller.plist"), [0xEF, 0xBB, 0xBF, 0x41]);

        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, FixedScript.ReadFileInPackage("sub/seller.plist"));
        Assert.Null(FixedScript.ReadFileInPackage("domain1.ip"));
    }

    [Fact]
    public void Show_debug_log_switches_the_console_pop_up_and_fails_without_a_console()
    {
        using (var host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [] }))
        {
            FixedScript.ShowDebugLog(false);
            Assert.False(DebugConsole.Instance!.PopupOnError);
            FixedScript.ShowDebugLog(true);
            Assert.True(DebugConsole.Instance.PopupOnError);
        }

        Assert.Throws<NullReferenceException>(() => FixedScript.ShowDebugLog(false));
    }

    [Fact]
    public void The_settings_start_with_their_documented_defaults()
    {
        Assert.Equal(
            (false, -1, 7, 0, (string?)null, 120020522, 1024, 768, 1.01f),
            (FixedScript.PCUI, FixedScript.LoginAPPID, FixedScript.CLIENTVERSION, FixedScript.VersionID, FixedScript.ServerID,
             FixedScript.CLIENT_VERSION_NUMBER, FixedScript.ScreenX, FixedScript.ScreenY, FixedScript.BaseVersion));
        Assert.Equal(StringComparer.Ordinal, FixedScript.UIPath.Comparer);
    }

    [Fact]
    public void The_build_keys_have_their_forms()
    {
        Assert.Empty(BuildKeys.Problems());
    }
}
