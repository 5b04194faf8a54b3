using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>Runs a program, a program of the build with <c>dotnet</c> among them, and collects what it writes.</summary>
public static class ChildProcess
{
    /// <summary>Runs <c>dotnet</c> with the arguments; the process is killed when it outlives the timeout.</summary>
    public static (int ExitCode, string Output, string Errors) RunDotnet(IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        return Run(start, timeout);
    }

    /// <summary>Runs the program with its output redirected; the process is killed when it outlives the timeout.</summary>
    public static (int ExitCode, string Output, string Errors) Run(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {timeout}.");
        }

        TimeSpan streams = TimeSpan.FromSeconds(10);
        return (process.ExitCode, TimedWait.Result(output, streams, "The output"), TimedWait.Result(errors, streams, "The error output"));
    }
}
