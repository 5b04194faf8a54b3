namespace Korvane.Fuzz;

public enum FindingKind
{
    /// <summary>An exception escaped that the reader does not document for bad input.</summary>
    Exception,

    /// <summary>The input did not end within the time limit.</summary>
    Hang,

    /// <summary>The input allocated more than the target's bound.</summary>
    Allocation,
}

/// <summary>What went wrong with one input, and the file that holds the input.</summary>
/// <param name="Input">Which input: "seed 2", or "input 17" for the seventeenth mutated one.</param>
public sealed record Finding(string Target, FindingKind Kind, string Input, string Detail, string InputFile, int InputLength);
