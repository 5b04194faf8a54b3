/*
 * Starts a program that opens a window and waits for its result through ChildProcess. When
 * DisplayCheck reports a usable display, the program itself is launched; otherwise it becomes an
 * argument of xvfb-run, which supplies a virtual one.
 */
using System.Diagnostics;
using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>Runs a program that opens a window: directly when a display is there, else under xvfb-run.</summary>
public static class WindowProcess
{
    public static (int ExitCode, string Output) Run(string program, IEnumerable<string> arguments, TimeSpan timeout, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (DisplayCheck.CanOpenDisplay(out string reason))
        {
            start.FileName = program;
        }
        else if (FindOnPath("xvfb-run") is { } xvfb)
        {
            start.FileName = xvfb;
            // The program name must come last here, because xvfb-run takes what follows it as the
            // program's own arguments, appended below.
            foreach (string arg in new[] { "-a", "-s", "-screen 0 1280x720x24", program })
                start.ArgumentList.Add(arg);
        }
        else
        {
            throw new InvalidOperationException($"A window test needs a display or xvfb-run, but {reason}");
        }

        foreach (string arg in arguments)
            start.ArgumentList.Add(arg);
        var (exitCode, output, errors) = ChildProcess.Run(start, timeout);
        // Errors follow the whole of the output, not in the order they were written.
        return (exitCode, output + errors);
    }

    /// <summary>
    /// Takes the first match in PATH order, or null.
    /// </summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
