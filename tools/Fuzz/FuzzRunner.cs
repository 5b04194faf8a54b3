namespace Korvane.Fuzz;

/// <summary>
/// Runs a target's seeds, then <c>count</c> mutated inputs made from them, and stops at the first finding: an
/// escaping exception the target does not document, an input that outlives the time limit, or one that allocates
/// beyond the target's bound. The input of a finding is written to a file in the findings folder.
/// </summary>
public sealed class FuzzRunner
{
    private readonly TimeSpan _timeLimit;
    private readonly string _findingsFolder;
    private readonly Action<string>? _progress;

    /// <param name="progress">Told a line now and then while a long run goes on.</param>
    public FuzzRunner(TimeSpan timeLimit, string findingsFolder, Action<string>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeLimit, TimeSpan.Zero);
        ArgumentException.ThrowIfNullOrEmpty(findingsFolder);
        _timeLimit = timeLimit;
        _findingsFolder = findingsFolder;
        _progress = progress;
    }

    /// <summary>The first finding, or null when every input ran clean.</summary>
    public Finding? Run(FuzzTarget target, int seed, int count)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var mutator = new Mutator(seed, target.Seeds, target.Tokens);
        int step = Math.Max(1, count / 10);
        return WithWorker(target, judging =>
        {
            for (int i = 1; i <= count; i++)
            {
                byte[] input = mutator.Next();
                if (judging.Check(input, $"input {i}", countAllocations: true) is { } problem)
                    return Found(target, problem, input, $"input {i}", Save($"{target.Name}-{seed}-{i}", input));
                if (count >= 1000 && i % step == 0)
                    _progress?.Invoke($"{target.Name}: {i} of {count} inputs");
            }

            return null;
        });
    }

    /// <summary>Runs the seeds and then one input, as a replay of a finding's file; null when it runs clean.</summary>
    public Finding? Replay(FuzzTarget target, byte[] input, string file)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(input);
        return WithWorker(target, judging =>
            judging.Check(input, "the replayed input", countAllocations: true) is { } problem
                ? Found(target, problem, input, "the replayed input", Path.GetFullPath(file))
                : null);
    }

    /// <summary>
    /// Runs the seeds, then <paramref name="inputs"/>, on a fresh worker. Seeds also warm the target up (first calls,
    /// lazily made buffers), so their allocations do not count.
    /// </summary>
    private Finding? WithWorker(FuzzTarget target, Func<Judging, Finding?> inputs)
    {
        var judging = new Judging(this, target, new InputWorker(target));
        try
        {
            for (int i = 0; i < target.Seeds.Count; i++)
            {
                if (judging.Check(target.Seeds[i], $"seed {i}", countAllocations: false) is { } problem)
                    return Found(target, problem, target.Seeds[i], $"seed {i}", Save($"{target.Name}-seed-{i}", target.Seeds[i]));
            }

            return inputs(judging);
        }
        finally
        {
            if (!judging.Hung)
                judging.Worker.Dispose();
        }
    }

    private static Finding Found(FuzzTarget target, (FindingKind Kind, string Detail) problem, byte[] input, string label, string file) =>
        new(target.Name, problem.Kind, label, problem.Detail, file, input.Length);

    private (FindingKind Kind, string Detail)? Judge(FuzzTarget target, byte[] input, string label, InputWorker.Outcome outcome, bool hung, bool countAllocations)
    {
        if (hung)
            return (FindingKind.Hang, $"{label} did not end within {_timeLimit.TotalMilliseconds:0} ms");
        if (outcome.Failure is { } failure && !target.IsDocumented(failure))
            return (FindingKind.Exception, Describe(failure));
        long bound = target.AllocationBound(input.Length);
        if (countAllocations && outcome.Allocated > bound)
            return (FindingKind.Allocation, $"{label} of {input.Length} bytes allocated {outcome.Allocated} bytes, more than its bound of {bound}");
        return null;
    }

    private string Save(string name, byte[] input)
    {
        Directory.CreateDirectory(_findingsFolder);
        string file = Path.GetFullPath(Path.Combine(_findingsFolder, name + ".bin"));
        string partial = file + ".partial";
        File.WriteAllBytes(partial, input);
        File.Move(partial, file, overwrite: true);
        return file;
    }

    private static string Describe(Exception failure)
    {
        string frames = string.Join(Environment.NewLine, (failure.StackTrace ?? string.Empty)
            .Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Take(8));
        return $"{failure.GetType().FullName}: {failure.Message}{Environment.NewLine}{frames}";
    }

    /// <summary>One target's worker and the judging of each input it runs.</summary>
    private sealed class Judging(FuzzRunner runner, FuzzTarget target, InputWorker worker)
    {
        public InputWorker Worker => worker;

        public bool Hung { get; private set; }

        public (FindingKind Kind, string Detail)? Check(byte[] input, string label, bool countAllocations)
        {
            Hung = !worker.TryRun(input, runner._timeLimit, out InputWorker.Outcome outcome);
            return runner.Judge(target, input, label, outcome, Hung, countAllocations);
        }
    }
}
