namespace Korvane.Fuzz;

/// <summary>One reader of outside input, with the small valid inputs that mutations start from.</summary>
public abstract class FuzzTarget
{
    /// <summary>The name on the command line.</summary>
    public abstract string Name { get; }

    /// <summary>What the target feeds its inputs to, in a few words.</summary>
    public abstract string Summary { get; }

    /// <summary>Small valid inputs; every one must run without a finding.</summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Pieces of the input's syntax that mutations insert (tags, keywords), if any.</summary>
    public virtual IReadOnlyList<byte[]> Tokens => [];

    /// <summary>The failures that the reader documents for bad input; any other exception is a finding.</summary>
    protected virtual IReadOnlyList<Type> DocumentedFailures => [];

    /// <summary>The most bytes one input of this length may allocate on the thread that runs it.</summary>
    public virtual long AllocationBound(int inputLength) => (256 * 1024) + (64L * inputLength);

    /// <summary>Feeds one input to the reader; returns normally or throws what the reader throws.</summary>
    public abstract void Run(byte[] input);

    public bool IsDocumented(Exception exception) => DocumentedFailures.Any(type => type.IsInstanceOfType(exception));
}
