using Korvane.Testing;

namespace Korvane.Fuzz.Tests;

/// <summary>A short seeded run of each target: a few hundred mutated inputs, none of which may find anything.</summary>
public sealed class SeededRunTests : IDisposable
{
    private readonly TempFolder _findings = new("korvane-fuzz-findings");

    public void Dispose() => _findings.Dispose();

    public static TheoryData<string> Targets => ["sixbit", "base64", "zlib", "packet", "config-record", "config", "map", "frame", "ui", "richtext"];

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_seeded_run_finds_nothing(string name)
    {
        FuzzTarget target = FuzzTargets.Find(name)!;
        var runner = new FuzzRunner(TimeSpan.FromSeconds(10), _findings.Path);

        Finding? finding = runner.Run(target, seed: 1, count: 300);

        Assert.True(finding is null, finding is null ? null : FuzzReport.Describe(finding));
    }

    [Fact]
    public void Every_target_is_named_once_and_has_seeds()
    {
        IReadOnlyList<FuzzTarget> targets = FuzzTargets.Create();

        Assert.Equal(targets.Count, targets.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.All(targets, t => Assert.NotEmpty(t.Seeds));
    }
}
