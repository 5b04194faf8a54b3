namespace Korvane.Engine.Tests;

/// <summary>
/// Tests of what stays the process's in any shell context (the crash reporter's handlers and id): they run alone,
/// one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
