using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Korvane.Benchmarking;
using Korvane.Engine;
using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>
/// One search on a 1000 by 1000 map: the shell's finder, its plain reading, and a textbook A*. The textbook's
/// arrays are readied before each of its iterations, outside the timing, so the baseline is the search alone;
/// <see cref="TextbookWithSetUp"/> times a fresh set of arrays with it, as a caller without reuse would pay. Every
/// iteration runs one search, so that all cases share one job and the readying can stay outside the timing; no
/// collection is forced between iterations, since a full collection walks the grids and leaves every case cold.
/// </summary>
[InvocationCount(1)]
[GcForce(false)]
public class PathSearchBenchmarks
{
    private string _folder = null!;
    private bool[] _blocked = null!;
    private IntVector2 _start;
    private IntVector2 _target;
    private PathFinder _finder = null!;
    private LiteralPathFinder _literal = null!;
    private TextbookAStar _textbook = null!;

    [Params(SearchScenario.Open, SearchScenario.Obstacles30, SearchScenario.WallDetour, SearchScenario.Serpentine, SearchScenario.Flood)]
    public SearchScenario Scenario { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (bool[] blocked, (int X, int Y) start, (int X, int Y) target) = SearchMaps.Build(Scenario);
        (_blocked, _start, _target) = (blocked, new IntVector2(start.X, start.Y), new IntVector2(target.X, target.Y));
        var writer = new MapFileWriter(SearchMaps.Size, SearchMaps.Size, MapFileLayout.Old);
        writer.Fill((x, y) => blocked[(x * SearchMaps.Size) + y] ? MapCellRecord.Blocked : MapCellRecord.Open);
        _folder = Directory.CreateTempSubdirectory("korvane-bench").FullName;
        TMap map = Completed.Result(TMap.Create(writer.Save(Path.Combine(_folder, "0.map"))))!;
        map.LoadOnCallerThread(-1, -1, -1, -1);
        Completed.Wait(PathFinder.InitGrid());
        _finder = map.pathFinder!;
        Node.NewCanWalkEx = (x, y) => !blocked[(x * SearchMaps.Size) + y];
        _literal = new LiteralPathFinder(SearchMaps.Size, SearchMaps.Size, Node.NewCanWalkEx, map.NewCanMove);

        _textbook = new TextbookAStar(blocked, SearchMaps.Size, SearchMaps.Size);
        ReadyTextbook();
        int expected = Textbook();
        if (Shell() != expected || Literal() != expected)
            throw new InvalidOperationException($"{Scenario}: the searches disagree on whether there is a route.");

        // An iteration runs one search, too few calls for the JIT to compile the searches' callees fully by the
        // time it is measured: run each search for a while first.
        WarmUp(() =>
        {
            ReadyTextbook();
            Textbook();
        });
        WarmUp(() => Shell());
        WarmUp(() => Literal());
    }

    private static void WarmUp(Action search)
    {
        var elapsed = Stopwatch.StartNew();
        do
            search();
        while (elapsed.ElapsedMilliseconds < 1000);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationSetup(Target = nameof(Textbook))]
    public void ReadyTextbook() => _textbook.Reset();

    [Benchmark(Baseline = true)]
    public int Textbook() => _textbook.FindPath(_start.X, _start.Y, _target.X, _target.Y).Count;

    [Benchmark]
    public int TextbookWithSetUp()
    {
        var textbook = new TextbookAStar(_blocked, SearchMaps.Size, SearchMaps.Size);
        textbook.Reset();
        return textbook.FindPath(_start.X, _start.Y, _target.X, _target.Y).Count;
    }

    [Benchmark]
    public int Shell()
    {
        _finder.FindPath(_start, _target);
        return _finder.CurrentPath.Count;
    }

    [Benchmark]
    public int Literal() => _literal.FindPath(_start, _target)?.Count ?? 0;
}
