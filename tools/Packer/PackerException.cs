namespace Korvane.Packer;

/// <summary>A failure the packer reports in one line, without a stack trace.</summary>
internal sealed class PackerException(string message, int exitCode = PackerException.Failed) : Exception(message)
{
    /// <summary>The work could not be done.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong: an unknown option, a missing one or a value without its option.</summary>
    public const int BadUsage = 64;

    public int ExitCode { get; } = exitCode;

    public static PackerException Usage(string message) => new(message, BadUsage);
}
