using Korvane.Testing;

namespace Korvane.Fuzz.Tests;

/// <summary>The runner's findings, with small targets that fail on purpose.</summary>
public sealed class FuzzRunnerTests : IDisposable
{
    private readonly TempFolder _findings = new("korvane-fuzz-findings");

    public void Dispose() => _findings.Dispose();

    [Fact]
    public void An_undocumented_exception_is_a_finding_whose_input_is_written_to_the_file_it_names()
    {
        var target = new FakeTarget(input =>
        {
            if (input.Length > 3)
                throw new IndexOutOfRangeException("index 9");
        });

        Finding finding = Run(target)!;

        Assert.Equal(FindingKind.Exception, finding.Kind);
        Assert.StartsWith("input ", finding.Input, StringComparison.Ordinal);
        Assert.Contains("System.IndexOutOfRangeException: index 9", finding.Detail, StringComparison.Ordinal);
        Assert.StartsWith(_findings.Path, finding.InputFile, StringComparison.Ordinal);
        byte[] saved = File.ReadAllBytes(finding.InputFile);
        Assert.Equal(finding.InputLength, saved.Length);
        Assert.True(saved.Length > 3);
        Assert.Null(new FuzzRunner(TimeSpan.FromSeconds(5), _findings.Path).Replay(new FakeTarget(_ => { }), saved, finding.InputFile));
        Assert.Equal(FindingKind.Exception, new FuzzRunner(TimeSpan.FromSeconds(5), _findings.Path).Replay(target, saved, finding.InputFile)!.Kind);
    }

    [Fact]
    public void A_documented_exception_is_no_finding()
    {
        var target = new FakeTarget(_ => throw new InvalidDataException("corrupt"), documented: typeof(InvalidDataException));

        Assert.Null(Run(target));
    }

    [Fact]
    public void An_input_that_outlives_the_time_limit_is_a_hang()
    {
        using var release = new ManualResetEventSlim();
        var target = new FakeTarget(input =>
        {
            if (input.Length > 3)
                release.Wait();
        });

        try
        {
            Finding finding = new FuzzRunner(TimeSpan.FromMilliseconds(200), _findings.Path).Run(target, seed: 1, count: 50)!;

            Assert.Equal(FindingKind.Hang, finding.Kind);
            Assert.Contains("did not end within 200 ms", finding.Detail, StringComparison.Ordinal);
            Assert.True(File.Exists(finding.InputFile));
        }
        finally
        {
            release.Set();
        }
    }

    [Fact]
    public void An_input_that_allocates_beyond_the_bound_is_a_finding_and_the_seeds_warm_up_unmeasured()
    {
        bool warm = false;
        var target = new FakeTarget(input =>
        {
            // A lazily made buffer, as the codec's decode buffer is: only the first call pays for it.
            if (!warm)
            {
                GC.KeepAlive(new byte[4 * 1024 * 1024]);
                warm = true;
            }

            if (input.Length > 8)
                GC.KeepAlive(new byte[input.Length * 1000]);
        });

        Finding finding = Run(target)!;

        Assert.Equal(FindingKind.Allocation, finding.Kind);
        Assert.True(finding.InputLength > 8);
        Assert.Contains($"of {finding.InputLength} bytes allocated", finding.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_seed_is_a_finding_before_any_mutation()
    {
        var target = new FakeTarget(input => throw new InvalidOperationException("seed broken"));

        Finding finding = Run(target)!;

        Assert.Equal("seed 0", finding.Input);
        Assert.Equal(FakeTarget.Seed, File.ReadAllBytes(finding.InputFile));
    }

    [Fact]
    public void The_report_names_the_input_file_and_how_to_replay_it()
    {
        var finding = new Finding("map", FindingKind.Exception, "input 7", "System.Exception: boom", "/tmp/map-1-7.bin", 60);

        string report = FuzzReport.Describe(finding);

        Assert.Contains("fuzz map: FOUND an undocumented exception at input 7", report, StringComparison.Ordinal);
        Assert.Contains("input (60 bytes): /tmp/map-1-7.bin", report, StringComparison.Ordinal);
        Assert.Contains("--target map --replay /tmp/map-1-7.bin", report, StringComparison.Ordinal);
    }

    private Finding? Run(FuzzTarget target) => new FuzzRunner(TimeSpan.FromSeconds(5), _findings.Path).Run(target, seed: 1, count: 200);

    private sealed class FakeTarget(Action<byte[]> run, Type? documented = null) : FuzzTarget
    {
        public static readonly byte[] Seed = [1, 2, 3];

        public override string Name => "fake";

        public override string Summary => "a target for the runner's tests";

        public override IReadOnlyList<byte[]> Seeds => [Seed];

        protected override IReadOnlyList<Type> DocumentedFailures => documented is null ? [] : [documented];

        public override long AllocationBound(int inputLength) => 64 * 1024;

        public override void Run(byte[] input) => run(input);
    }
}
