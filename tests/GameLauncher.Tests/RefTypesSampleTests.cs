/*
 * Runs the sample routines of RefTypes one at a time by reflection and compares the exact log
 * lines or the static state they leave. Each test gets its own instance of this class, and so a
 * fresh shell, log sink and fake device tree, which it fills before the call.
 */
using System.Reflection;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Launcher.Tests;

public sealed class RefTypesSampleTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly MemoryLogSink _log = new();
    private readonly FakeDeviceTree _devices = new();

    public RefTypesSampleTests() => Log.AddSink(_log);

    public void Dispose()
    {
        // This flag is static and the InitCrashReporter test leaves it on, so it is cleared here
        // before the next test.
        CrashReporter.HandleUnhandledErrors = false;
        _devices.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void FindWebCams_logs_every_camera_by_name_and_then_that_one_was_found()
    {
        // Nodes 0 and 1 share a name, but node 1 has index 1 and must give no line of its own, so
        // three nodes yield two names.
        _devices.AddVideoNode(0, "Integrated Camera").AddVideoNode(1, "Integrated Camera", index: 1).AddVideoNode(2, "USB Camera");

        Invoke("FindWebCams");

        Assert.Equal(["Name: Integrated Camera", "Name: USB Camera", "webcam found"], _log.Lines(LogLevel.Information));
    }

    [Fact]
    public void With_no_webcam_FindWebCams_logs_only_the_permission_line()
    {
        Invoke("FindWebCams");

        Assert.Equal(["webcam not found"], _log.Lines(LogLevel.Information));
    }

    [Fact]
    public void FindMicrophones_logs_the_permission_line_and_then_every_microphone_by_name()
    {
        // Of the two devices on the card only 00-00 has a capture side, so the playback-only 00-01
        // must not be listed. The expected name joins the card's name and the device's.
        _devices.SetSoundCards(
            " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n",
            "00-00: ALC892 Analog : ALC892 Analog : playback 1 : capture 1\n00-01: ALC892 Digital : ALC892 Digital : playback 1\n",
            "pcmC0D0c");

        Invoke("FindMicrophones");

        Assert.Equal(["microphone permission held", "Name: HDA Intel PCH: ALC892 Analog"], _log.Lines(LogLevel.Information));
    }

    [Fact]
    public void InitCrashReporter_installs_the_reporter_with_the_settings_application_id()
    {
        LauncherSettings.Current = new LauncherSettings().Set("CrashReporterAppId", "00ff00ff00");

        Invoke("InitCrashReporter");

        Assert.Equal(("00ff00ff00", false, true), (CrashReporter.ApplicationId, CrashReporter.DebugMode, CrashReporter.HandleUnhandledErrors));
    }

    [Fact]
    public void Example_runs_every_formatter_operation_within_its_call()
    {
        var task = (Task)Invoke("Example", 1, 2, 3)!;

        // The task is checked without being awaited, which proves that nothing was left to run
        // after the call returned.
        Assert.True(task.IsCompletedSuccessfully);
    }

    private static object? Invoke(string name, params object?[] arguments) =>
        typeof(RefTypes).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(new RefTypes(), arguments);
}
