/*
 * Starts the client without --headless, once with a display and once with none. The first test
 * judges the saved screenshot, the second the exit code and the advice on standard error.
 */
using Korvane.Testing;

namespace Korvane.EndToEnd.Tests;

public sealed class ClientWindowTests
{
    [Fact]
    public void The_client_opens_its_window_runs_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        using var folder = new TempFolder();
        string shot = folder.Combine("shots", "boot.png");

        var (exitCode, output) = WindowProcess.Run(
            "dotnet",
            [ClientBuild.Dll, "--frames", "120", "--screenshot", shot, "--data", folder.Combine("data"), "--port", "0"],
            TimeSpan.FromSeconds(60));

        Assert.True(exitCode == 0, output);
        ImageStats image = ImageStats.Load(shot);
        // Tests that click or measure at fixed pixel positions depend on this window size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 20, "the screenshot is nearly one colour");
    }

    [Fact]
    public void Without_a_display_the_client_exits_with_status_2_and_names_xvfb_run()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.ArgumentList.Add(ClientBuild.Dll);
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("1");
        // Changes the variable for the child process only; the test's own environment stays as it
        // is.
        start.Environment["DISPLAY"] = string.Empty;
        using var process = System.Diagnostics.Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        // Comes before the exit code is read, because ExitCode throws while the process is still
        // running.
        Assert.True(process.WaitForExit(30_000));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("xvfb-run", error, StringComparison.Ordinal);
    }
}
