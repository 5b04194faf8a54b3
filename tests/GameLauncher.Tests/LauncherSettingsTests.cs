using Korvane.Testing;

namespace Korvane.Launcher.Tests;

public sealed class LauncherSettingsTests
{
    [Fact]
    public void The_command_line_overrides_the_settings_file_and_the_secret_key_is_masked()
    {
        using var folder = new TempFolder();
        string file = folder.Combine("launcher.json");
        File.WriteAllText(file, """{ "FirstScenePath": "Scenes/A.scene", "UseSecretKey": true, "SecretKey": "s3cret" }""");

        // Later calls win: the first Parse replaces the scene path from the file, while
        // UseSecretKey and SecretKey keep their file values.
        LauncherSettings settings = new LauncherSettings().LoadFile(file).Parse("FirstScenePath=Scenes/B.scene").Parse("ProbeUrl=http://127.0.0.1/p");

        Assert.Equal(("Scenes/B.scene", true, "s3cret", "http://127.0.0.1/p"),
            (settings.FirstScenePath, settings.UseSecretKey, settings.SecretKey, settings.ProbeUrl));
        Assert.DoesNotContain("s3cret", settings.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Unknown=1")]
    [InlineData("UseSecretKey=perhaps")]
    [InlineData("NoticeTimeoutSeconds=0")]
    [InlineData("NoticeTimeoutSeconds=-5")]
    [InlineData("NoticeTimeoutSeconds=ten")]
    [InlineData("no equals sign")]
    [InlineData("CrashReporterAppId=0A1B2C3D4E")]
    [InlineData("CrashReporterAppId=0a1b2c3d4")]
    public void A_bad_setting_is_refused(string pair)
    {
        Assert.Throws<ArgumentException>(() => new LauncherSettings().Parse(pair));
    }

    [Fact]
    public void The_bundle_server_is_refused_because_the_packaged_configuration_decides_it()
    {
        var refused = Assert.Throws<ArgumentException>(() => new LauncherSettings().Parse("BundleServerUrl=http://127.0.0.1:9"));

        Assert.Contains("packaged configuration", refused.Message, StringComparison.Ordinal);
        Assert.Contains("UpdateURL", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_settings_the_probe_asks_the_default_page()
    {
        Assert.Equal(LauncherSettings.DefaultProbeUrl, new LauncherSettings().ProbeUrl);
        Assert.Null(new LauncherSettings().UseSecretKey);
        Assert.Equal(LauncherSettings.DefaultCrashReporterAppId, new LauncherSettings().CrashReporterAppId);
        Assert.Equal(LauncherSettings.DefaultNoticeTimeoutSeconds, new LauncherSettings().NoticeTimeoutSeconds);
    }

    /// <summary>
    /// Just the last dot is cut, so Town.v2.scene gives Town.v2. A backslash does not separate
    /// folders, so that path keeps its folders.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Levels/Start.scene", "Start")]
    [InlineData("Start", "Start")]
    [InlineData("Assets/HotUpdateAsset/Scenes/Town.v2.scene", "Town.v2")]
    [InlineData("Scenes\\Levels\\Start.scene", "Scenes\\Levels\\Start")]
    public void The_first_scene_name_is_the_file_name_without_its_last_extension(string path, string expected)
    {
        Assert.Equal(expected, GameLauncher.FirstSceneName(path));
    }
}
