using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>Runs a program of the build with <c>dotnet</c> and collects what it writes.</summary>
public static class ChildProcess
{
    /// <summary>Runs <c>dotnet</c> with the arguments; the process is killed when it outlives the timeout.</summary>
    public static (int ExitCode, string Output, string Errors) RunDotnet(IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', start.ArgumentList)} did not end within {timeout}.");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
