namespace Korvane.Packer;

/// <summary>A failure the packer reports in one line, without a stack trace.</summary>
internal sealed class PackerException(string message) : Exception(message);
