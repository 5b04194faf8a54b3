using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Writes a crash report for every error that nothing caught: an unhandled exception of any thread, and a task's
/// error that nothing observed. Each report is one file in the "crashes" folder of
/// <see cref="App.PersistentDataPath"/>, with the application id, the time, the source and the exception with its
/// stack; the process goes on or ends as it would without the reporter.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "crashes";

    private static readonly object Gate = new();
    private static string? _applicationId;
    private static bool _installed;
    private static volatile bool _handling;
    private static ShellContext _owner = ShellContext.Process;
    private static int _sequence;

    /// <summary>The id the reports carry: 10 lower-case hexadecimal characters; none before <see cref="Init"/>.</summary>
    public static string? ApplicationId => Volatile.Read(ref _applicationId);

    /// <summary>With debug mode, the whole report also goes to the log; without, one line naming its file.</summary>
    public static bool DebugMode { get; set; }

    /// <summary>
    /// Whether errors that nothing caught are reported. Turning it on installs the process's handlers the first
    /// time; turning it off leaves them installed but idle. The reports of the handlers, which run on whichever
    /// thread failed, go to the data folder and the log of the shell context that turned it on.
    /// </summary>
    /// <exception cref="InvalidOperationException">Turned on before <see cref="Init"/>.</exception>
    public static bool HandleUnhandledErrors
    {
        get => _handling;
        set
        {
            if (value && ApplicationId is null)
                throw new InvalidOperationException("The crash reporter has no application id: call CrashReporter.Init first.");
            lock (Gate)
            {
                if (value && !_installed)
                {
                    AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                    TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
                    _installed = true;
                }

                if (value)
                    _owner = ShellContext.Current;
                _handling = value;
            }
        }
    }

    public static string Folder => Path.Combine(App.PersistentDataPath, FolderName);

    /// <summary>Sets the application id; a later call replaces it.</summary>
    /// <exception cref="ArgumentException">The id is not 10 lower-case hexadecimal characters.</exception>
    public static void Init(string applicationId)
    {
        if (!IsApplicationId(applicationId))
        {
            throw new ArgumentException(
                $"The crash reporter's application id must be 10 lower-case hexadecimal characters (0-9, a-f), not '{applicationId}'.",
                nameof(applicationId));
        }

        Volatile.Write(ref _applicationId, applicationId);
    }

    public static bool IsApplicationId(string? text) =>
        text is { Length: 10 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>Writes a report now; the path of its file, or none when it could not be written (which is logged).</summary>
    public static string? Report(Exception error, string source)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentException.ThrowIfNullOrWhiteSpace(source);
        DateTime now = DateTime.UtcNow;
        string text = Format(error, source, now);
        string folder = Folder;
        string name = string.Create(
            CultureInfo.InvariantCulture,
            $"crash-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{Interlocked.Increment(ref _sequence)}.txt");
        string path = Path.Combine(folder, name);
        string partial = path + ".partial";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(partial, text, new UTF8Encoding(false));
            File.Move(partial, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            Log.Error($"A crash report could not be written to {folder}: {ex.Message} Make the folder writable.");
            Console.Error.WriteLine(text);
            return null;
        }

        if (DebugMode)
            Log.Info(text);
        Log.Error($"A crash report was written to {path}.");
        return path;
    }

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (!_handling)
            return;
        Exception error = e.ExceptionObject as Exception ?? new RuntimeWrappedException(e.ExceptionObject);
        using ShellContext.Entered owner = _owner.Enter();
        Report(error, e.IsTerminating ? "unhandled exception; the process ends" : "unhandled exception");
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        if (!_handling)
            return;
        using ShellContext.Entered owner = _owner.Enter();
        Report(e.Exception, "task error that nothing observed");
    }

    private static string Format(Exception error, string source, DateTime time)
    {
        var text = new StringBuilder();
        text.Append("Application: ").AppendLine(ApplicationId ?? "(none)");
        text.Append("Time: ").AppendLine(time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        text.Append("Source: ").AppendLine(source);
        text.Append("Process: ").Append(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Append(' ').AppendLine(Process.GetCurrentProcess().ProcessName);
        text.Append("Runtime: ").Append(RuntimeInformation.FrameworkDescription).Append(" on ").AppendLine(RuntimeInformation.OSDescription);
        text.AppendLine();
        text.AppendLine(error.ToString());
        return text.ToString();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do for a report that could not be written.
        }
    }
}
