using System.Runtime.CompilerServices;
using Korvane.Testing;

namespace Korvane.Engine.Tests;

[Collection(ProcessWide.Name)]
public sealed class CrashReporterTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly TempFolder _data = new("crash");
    private readonly MemoryLogSink _log = new();

    public CrashReporterTests()
    {
        App.PersistentDataPath = _data.Path;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        CrashReporter.HandleUnhandledErrors = false;
        _data.Dispose();
        _shell.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789a")]
    [InlineData("012345678")]
    [InlineData("0123ABCDEF")]
    [InlineData("012345678g")]
    public void The_application_id_must_be_ten_lower_case_hexadecimal_characters(string id)
    {
        var error = Assert.Throws<ArgumentException>(() => CrashReporter.Init(id));

        Assert.Contains("10 lower-case hexadecimal characters", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unhandled_exception_is_written_to_a_crash_file_with_the_id_the_time_and_the_stack()
    {
        CrashReporter.Init("0a1b2c3d4e");
        CrashReporter.HandleUnhandledErrors = true;
        DateTime before = DateTime.UtcNow.AddSeconds(-1);

        CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(Thrown(), isTerminating: true));

        string report = File.ReadAllText(Assert.Single(Reports()));
        Assert.Contains("Application: 0a1b2c3d4e", report, StringComparison.Ordinal);
        Assert.Contains("Source: unhandled exception; the process ends", report, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the map was lost", report, StringComparison.Ordinal);
        Assert.Contains($"at {typeof(CrashReporterTests).FullName}.{nameof(Thrown)}", report, StringComparison.Ordinal);
        DateTime time = DateTime.Parse(report.Split('\n')[1]["Time: ".Length..], System.Globalization.CultureInfo.InvariantCulture).ToUniversalTime();
        Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
        Assert.Single(_log.Lines(LogLevel.Error), l => l.StartsWith("A crash report was written to ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(CrashReporter.Folder, "*.partial"));
    }

    [Fact]
    public void A_task_error_that_nothing_observed_is_reported_once_however_often_the_reporter_is_turned_on()
    {
        CrashReporter.Init("0a1b2c3d4e");
        CrashReporter.HandleUnhandledErrors = true;
        CrashReporter.Init("0a1b2c3d4e");
        CrashReporter.HandleUnhandledErrors = true;

        DropFaultedTask();
        for (int i = 0; i < 10 && Reports().Length == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        string report = File.ReadAllText(Assert.Single(Reports()));
        Assert.Contains("Source: task error that nothing observed", report, StringComparison.Ordinal);
        Assert.Contains("nobody awaited this", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Turned_off_the_reporter_writes_nothing()
    {
        CrashReporter.Init("0a1b2c3d4e");
        CrashReporter.HandleUnhandledErrors = true;
        CrashReporter.HandleUnhandledErrors = false;

        CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(Thrown(), isTerminating: false));

        Assert.Empty(Reports());
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_leaves_no_partial_file()
    {
        CrashReporter.Init("0a1b2c3d4e");
        File.WriteAllText(CrashReporter.Folder, "a file where the folder should be");

        Assert.Null(CrashReporter.Report(Thrown(), "test"));

        Assert.Single(_log.Lines(LogLevel.Error), l => l.StartsWith($"A crash report could not be written to {CrashReporter.Folder}", StringComparison.Ordinal));
        Assert.Equal([CrashReporter.Folder], Directory.GetFileSystemEntries(_data.Path));
    }

    private string[] Reports() => Directory.Exists(CrashReporter.Folder) ? Directory.GetFiles(CrashReporter.Folder, "crash-*.txt") : [];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("the map was lost");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    // Waits for the task without observing its error, then lets go of it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask()
    {
        Task task = Task.Run(() => throw new InvalidOperationException("nobody awaited this"));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }
}
