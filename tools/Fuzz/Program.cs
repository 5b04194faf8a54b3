/*
 * Drives a fuzzing run from the command line: options pick the targets, seed and input count, and
 * one FuzzRunner feeds each target in turn or replays a single saved input. Results go to standard
 * output, while progress and errors go to standard error. The exit code is 0 when nothing was
 * found, 1 for a finding, and 2 for bad usage or an unreadable replay file.
 */
using Korvane.Engine;
using Korvane.Fuzz;

FuzzOptions options;
try
{
    options = FuzzOptions.Parse(args);
}
catch (FuzzUsageException ex)
{
    Console.Error.WriteLine($"fuzz: {ex.Message}");
    Console.Error.WriteLine(FuzzOptions.Usage);
    return 2;
}

if (options.List)
{
    foreach (FuzzTarget target in FuzzTargets.Create())
        Console.WriteLine($"{target.Name,-14} {target.Summary}");
    return 0;
}

// The readers log what they refuse; thousands of refused inputs would bury the report.
foreach (ILogSink sink in Log.Sinks)
    Log.RemoveSink(sink);

var runner = new FuzzRunner(options.TimeLimit, options.FindingsFolder, line => Console.Error.WriteLine(line));
// Replay skips the seeded loop below and runs one file once.
if (options.Replay is { } file)
{
    byte[] input;
    try
    {
        input = File.ReadAllBytes(file);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"fuzz: cannot read the input to replay, {file}: {ex.Message}");
        return 2;
    }

    // Only the first selected target receives the replayed input.
    FuzzTarget target = options.Targets[0];
    Finding? replayed = runner.Replay(target, input, file);
    Console.WriteLine(replayed is null ? $"fuzz {target.Name}: {file} ({input.Length} bytes) runs clean" : FuzzReport.Describe(replayed));
    return replayed is null ? 0 : 1;
}

int findings = 0;
foreach (FuzzTarget target in options.Targets)
{
    Console.Error.WriteLine($"fuzz {target.Name}: seed {options.Seed}, {options.Count} inputs");
    Finding? finding = runner.Run(target, options.Seed, options.Count);
    if (finding is null)
    {
        Console.WriteLine($"fuzz {target.Name}: {options.Count} inputs from seed {options.Seed}, nothing found");
        continue;
    }

    // One finding ends its target but not the run, unless it is a hang.
    findings++;
    Console.WriteLine(FuzzReport.Describe(finding));
    if (finding.Kind == FindingKind.Hang)
    {
        // The hung input still holds its thread: the run ends here.
        Console.WriteLine("fuzz: stopped after a hang");
        break;
    }
}

return findings == 0 ? 0 : 1;
