namespace Korvane.Client;

/// <summary>Something the user must put right before the client can start; the message says what and where.</summary>
internal sealed class StartUpException(string message, int exitCode = StartUpException.SetUpExitCode, Exception? inner = null)
    : Exception(message, inner)
{
    /// <summary>A packaged folder, its configuration or the data folder cannot be used.</summary>
    public const int SetUpExitCode = 3;

    public int ExitCode { get; } = exitCode;
}
