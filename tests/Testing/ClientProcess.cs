using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>Runs a built program of this repository in its own process, as a user starts it from a shell.</summary>
public static class ClientProcess
{
    /// <summary>Runs <c>dotnet <paramref name="dll"/> <paramref name="arguments"/></c>; kills it after <paramref name="limit"/>.</summary>
    /// <exception cref="TimeoutException">The program did not end within the limit.</exception>
    public static ProcessResult Run(string dll, IEnumerable<string> arguments, TimeSpan limit)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string arg in arguments)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync(), stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', arguments)} did not end within {limit}.");
        }

        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>How a program ended and what it wrote.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Error)
{
    public string All => Output + Error;

    public override string ToString() => $"exit {ExitCode}\n{Output}{Error}";
}
