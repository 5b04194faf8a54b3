namespace Korvane.Testing;

/// <summary>Runs a built program of this repository in its own process, as a user starts it from a shell.</summary>
public static class ClientProcess
{
    /// <summary>Runs <c>dotnet <paramref name="dll"/> <paramref name="arguments"/></c>; kills it after <paramref name="limit"/>.</summary>
    /// <exception cref="TimeoutException">The program did not end within the limit.</exception>
    public static ProcessResult Run(string dll, IEnumerable<string> arguments, TimeSpan limit)
    {
        (int exitCode, string output, string errors) = ChildProcess.RunDotnet([dll, .. arguments], limit);
        return new ProcessResult(exitCode, output, errors);
    }
}

/// <summary>How a program ended and what it wrote.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Error)
{
    public string All => Output + Error;

    public override string ToString() => $"exit {ExitCode}\n{Output}{Error}";
}
