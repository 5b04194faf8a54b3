/*
 * Runs the built client as a child process and checks its exit code and what it prints: 0 for
 * success, 64 for a refused command line, 4 for a scene not reached. The time limit on waiting for
 * a scene is tested in this process instead, on a headless host with simulated seconds. The
 * screenshot test opens a real window. Runs that take a data folder get a temporary one, so they
 * share no files.
 */
using Korvane.Client;
using Korvane.Engine;
using Korvane.Launcher;
using Korvane.Testing;

namespace Korvane.EndToEnd.Tests;

/// <summary>The client's command line as a user types it.</summary>
public sealed class ClientCommandLineTests
{
    /// <summary>
    /// Shorter than the client's own 120 s wait for a scene, so no child process here can be left
    /// to reach that limit.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_and_exits_0(string flag)
    {
        ProcessResult run = ClientProcess.Run(ClientBuild.Dll, [flag], Limit);

        // The whole run is the failure message, so a wrong exit code shows with its output.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Error);
        foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--data", "--package", "--port", "--platform", "--exit-on-scene", "--settings", "--set" })
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
        // Taken from the launcher's own list, so a setting added there must also appear in the
        // help.
        foreach (string setting in LauncherSettings.Names)
            Assert.Contains(setting, run.Output, StringComparison.Ordinal);
        // Help must not offer this name, because setting it is refused, as the cases below check.
        Assert.DoesNotContain("BundleServerUrl", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A value can be bad in itself (70000 is above the highest port, 65535), missing, or wrong
    /// only in company: port 0 is refused with --package, but the headless run below uses it.
    /// </summary>
    [Theory]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames --headless", "--frames")]
    [InlineData("--port 70000", "--port")]
    [InlineData("--package . --port 0", "--port")]
    [InlineData("--platform iOS", "--platform")]
    [InlineData("--screenshot shot.png --headless", "--screenshot")]
    [InlineData("--set Unknown=1", "--set Unknown")]
    [InlineData("--set UseSecretKey=perhaps", "--set UseSecretKey")]
    [InlineData("--set BundleServerUrl=http://127.0.0.1:9", "the packaged configuration decides the bundle server")]
    [InlineData("--settings no-such-settings.json", "--settings no-such-settings.json")]
    [InlineData("--scene Boot", "--scene")]
    public void A_bad_option_is_refused_with_a_message_that_names_it(string arguments, string named)
    {
        using var data = new TempFolder("cli-data");

        // Split at spaces, so no case can hold an argument containing one. A lone "--frames" is
        // followed by "--data", not by the end of the line.
        ProcessResult run = ClientProcess.Run(ClientBuild.Dll, [.. arguments.Split(' '), "--data", data.Path], Limit);

        Assert.True(run.ExitCode == 64, run.ToString());
        Assert.Contains(named, run.Error, StringComparison.Ordinal);
        Assert.Contains("--help", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_naming_the_bundle_server_is_refused()
    {
        using var data = new TempFolder("cli-data");
        File.WriteAllText(data.Combine("launcher.json"), """{ "BundleServerUrl": "http://127.0.0.1:9" }""");

        // The settings file is a second way to the same setting, and must be refused just as --set
        // is.
        ProcessResult run = ClientProcess.Run(ClientBuild.Dll, ["--settings", data.Combine("launcher.json"), "--data", data.Path], Limit);

        Assert.True(run.ExitCode == 64, run.ToString());
        Assert.Contains("packaged configuration", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_not_reached_before_the_frames_run_out_exits_4_and_says_so()
    {
        using var data = new TempFolder("cli-data");

        ProcessResult run = ClientProcess.Run(ClientBuild.Dll, ["--headless", "--port", "0", "--frames", "5", "--exit-on-scene", "Start", "--data", data.Path], Limit);

        Assert.True(run.ExitCode == 4, run.ToString());
        Assert.Contains("Scene 'Start' was not active", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_frames_a_scene_that_never_comes_ends_the_run_at_the_time_limit()
    {
        using IDisposable shell = ShellContext.InstallFresh();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // Each step counts as one second, so the two minutes pass in 120 steps without real
        // waiting.
        using var host = new HeadlessHost { FrameSeconds = 1 };
        var watch = new SceneWatch("Nowhere", framesAfter: 30, ClientOptions.WaitLimit);
        host.AddSystem(watch);

        // Checks both sides of the limit: after 119 steps the host still runs, and the 120th makes
        // it quit.
        host.Step((int)ClientOptions.WaitLimit.TotalSeconds - 1);
        Assert.False(host.QuitRequested);
        host.Step(1);

        Assert.True(host.QuitRequested);
        Assert.Equal(SceneWatch.NotReachedExitCode, watch.Finish());
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("Scene 'Nowhere' was not active within 120 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_without_frames_shows_the_first_frame_drawn_and_the_client_quits()
    {
        using var folder = new TempFolder("cli-shot");
        string shot = folder.Combine("first-drawn.png");

        // No --frames is given, so the client must end by itself once the picture is taken;
        // otherwise the run lasts until the limit.
        var (exitCode, output) = WindowProcess.Run("dotnet", [ClientBuild.Dll, "--screenshot", shot, "--data", folder.Combine("data"), "--port", "0"], Limit);

        Assert.True(exitCode == 0, output);
        ImageStats image = ImageStats.Load(shot);
        // The loader screen's gradient and text, not the empty window's one background colour.
        Assert.True(image.DistinctColors() > 20, $"the screenshot has {image.DistinctColors()} colours");
    }
}
