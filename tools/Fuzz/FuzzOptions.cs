/*
 * Turns the command line into a checked FuzzOptions record. Parse first collects the raw text of
 * each option, then picks the targets through ChooseTargets and converts the numbers through
 * Number, filling in defaults for what was left out. A request for the list returns early with
 * placeholder values. Bad input ends in a FuzzUsageException whose message is meant for the user.
 */
using System.Globalization;

namespace Korvane.Fuzz;

/// <summary>The command line. Anything unknown or malformed is refused with a message naming the option.</summary>
internal sealed record FuzzOptions(
    IReadOnlyList<FuzzTarget> Targets,
    int Seed,
    int Count,
    TimeSpan TimeLimit,
    string FindingsFolder,
    string? Replay,
    bool List)
{
    /// <summary>
    /// The defaults quoted here are repeated as literals in Parse, so change both together.
    /// </summary>
    public const string Usage = """
        Usage: Korvane.Fuzz --target NAME|all [--seed S] [--count N] [--time-limit MS] [--out DIR]
               Korvane.Fuzz --target NAME --replay FILE [--time-limit MS]
               Korvane.Fuzz --list
          --target      the reader to feed (see --list), or all of them in turn
          --seed        the random seed of the mutations (default 1): a seed and count give the same inputs every time
          --count       how many mutated inputs per target (default 1000)
          --time-limit  milliseconds one input may take before it counts as a hang (default 2000)
          --out         the folder for the inputs of findings (default artifacts/fuzz)
          --replay      run one saved input instead of mutating
        Exit codes: 0 nothing found, 1 a finding, 2 a bad command line.
        """;

    public static FuzzOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        bool list = false;
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            if (option == "--list")
            {
                list = true;
                continue;
            }

            if (option is not ("--target" or "--seed" or "--count" or "--time-limit" or "--out" or "--replay"))
                throw new FuzzUsageException($"unknown option '{option}'");
            if (i + 1 >= args.Count)
                throw new FuzzUsageException($"{option} needs a value");
            // The next argument is taken as the value whatever it looks like: "--out --seed" sets
            // the folder to "--seed".
            if (!values.TryAdd(option, args[++i]))
                throw new FuzzUsageException($"{option} is given more than once");
        }

        // Checked after the loop, so an unknown option is still refused beside --list, while the
        // values of known ones are ignored unread.
        if (list)
            return new FuzzOptions([], 0, 0, TimeSpan.Zero, string.Empty, null, List: true);

        string? replay = values.GetValueOrDefault("--replay");
        IReadOnlyList<FuzzTarget> targets = ChooseTargets(values.GetValueOrDefault("--target"), replay is not null);
        // Tests for presence, not value, so even "--seed 1", the default, is refused with
        // --replay.
        if (replay is not null && (values.ContainsKey("--seed") || values.ContainsKey("--count")))
            throw new FuzzUsageException("--replay runs one saved input and takes no --seed or --count");
        // A count of 0 is allowed and leaves just the target's seeds to run, whereas the time
        // limit must be at least 1 ms.
        return new FuzzOptions(
            targets,
            Number(values, "--seed", 1, int.MinValue),
            Number(values, "--count", 1000, 0),
            TimeSpan.FromMilliseconds(Number(values, "--time-limit", 2000, 1)),
            values.GetValueOrDefault("--out") ?? Path.Combine("artifacts", "fuzz"),
            replay,
            List: false);
    }

    private static IReadOnlyList<FuzzTarget> ChooseTargets(string? name, bool replay)
    {
        if (name is null)
            throw new FuzzUsageException("--target is required");
        if (name == "all")
        {
            return replay
                ? throw new FuzzUsageException("--replay needs the one target the input was found with, not all")
                : FuzzTargets.Create();
        }

        // Names match exactly, including case.
        return FuzzTargets.Find(name) is { } target
            ? [target]
            : throw new FuzzUsageException($"--target '{name}' is no target; the targets are {string.Join(", ", FuzzTargets.Names)} and all");
    }

    /// <summary>
    /// The fallback is returned without being compared with least, so callers must pass a valid
    /// one.
    /// </summary>
    private static int Number(Dictionary<string, string> values, string option, int fallback, int least)
    {
        if (!values.TryGetValue(option, out string? text))
            return fallback;
        // Only digits with an optional leading sign pass, in any system culture: "1,000", " 5" and
        // the overflowing "2147483648" are all refused. With least at int.MinValue the message
        // leaves out the lower bound; "--count -1" reports "of at least 0".
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < least)
            throw new FuzzUsageException($"{option} takes a whole number{(least > int.MinValue ? $" of at least {least}" : string.Empty)}, not '{text}'");
        return value;
    }
}

/// <summary>A command line that cannot run.</summary>
internal sealed class FuzzUsageException(string message) : Exception(message);
