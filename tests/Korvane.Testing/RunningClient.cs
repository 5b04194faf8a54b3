using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvane.Testing;

/// <summary>
/// The client in a process of its own, as a player starts it: its output read line by line while it runs, signals
/// sent to it as a terminal sends them, and its end awaited. Disposing ends a client that is still running.
/// </summary>
public sealed partial class RunningClient : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RunningClient(Process process) => _process = process;

    public int Id => _process.Id;

    /// <summary>Every line written so far, standard output and standard error together.</summary>
    public string Output
    {
        get
        {
            lock (_gate)
                return string.Join('\n', _lines);
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Starts <c>dotnet Korvane.Client.dll</c> with the arguments; <paramref name="display"/> sets DISPLAY.</summary>
    public static RunningClient Start(IEnumerable<string> arguments, string? display = null)
    {
        // A shell that starts a test run in the background makes it ignore Ctrl-C, and children inherit that:
        // the client gets the default disposition back, as it has when started from a terminal.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string arg in new[] { "--default-signal=INT", "dotnet", ClientBuild.Dll }.Concat(arguments))
            start.ArgumentList.Add(arg);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var client = new RunningClient(process);
        process.OutputDataReceived += (_, e) => client.Add(e.Data);
        process.ErrorDataReceived += (_, e) => client.Add(e.Data);
        process.Exited += (_, _) => client._exited.TrySetResult();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>Waits until a line holding <paramref name="text"/> has been written; false when the client ended or time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (HasLine(text))
                return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return HasLine(text);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    public bool HasLine(string text) => CountLines(text) > 0;

    /// <summary>How many lines written so far hold <paramref name="text"/>.</summary>
    public int CountLines(string text)
    {
        lock (_gate)
            return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"Signal {signal} could not be sent to the client: errno {Marshal.GetLastPInvokeError()}.");
    }

    /// <summary>The exit code once the client has ended, all its output read; a client that does not end in time fails the test.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_exited.Task.Wait(timeout))
            throw new TimeoutException($"The client did not end within {timeout}. Its output:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_gate)
            _lines.Add(line);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
