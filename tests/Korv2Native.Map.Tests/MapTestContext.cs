using Korvane.Scene.Game.Map.Testing;
using Korvane.Testing;

namespace Korvane.Scene.Game.Map.Tests;

/// <summary>
/// A headless host in a fresh shell context, a temporary folder for map files, the log captured, and the map state
/// that the game logic's interface makes process-wide (cell grid, current map, installed functions) put back to
/// empty for each test.
/// </summary>
public sealed class MapTestContext : IDisposable
{
    private static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(30);
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly TempFolder _folder = new("korvane-map");

    public MapTestContext()
    {
        Array.Clear(TMap._MapCells);
        PathFinder.Map = null;
        PathFinder.FindPathErrorAction = null;
        Node.NewCanWalkEx = null;
        Log.AddSink(LogLines);
        Host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [] });
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogLines { get; } = new();

    public IReadOnlyList<string> Errors => LogLines.Lines(LogLevel.Error);

    internal string Save(MapFileWriter writer, string name = "0.map") => writer.Save(_folder.Combine(name));

    internal string SaveBytes(byte[] bytes, string name = "0.map")
    {
        string path = _folder.Combine(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    internal TMap Create(MapFileWriter writer, string name = "0.map") => Create(Save(writer, name));

    internal static TMap Create(string path) =>
        CreateOrNull(path) ?? throw new InvalidOperationException($"{path} gave no map.");

    /// <summary><see cref="TMap.Create"/>, which has completed when it returns.</summary>
    internal static TMap? CreateOrNull(string? path)
    {
        Task<TMap?> created = TMap.Create(path);
        Assert.True(created.IsCompleted);
        return TimedWait.Result(created, TimeSpan.Zero, "TMap.Create");
    }

    /// <summary>Runs <see cref="TMap.Load"/> from the main thread and steps frames until it completes.</summary>
    public void Load(TMap map, int x = -1, int y = -1, int w = -1, int h = -1) => RunOnFrames(() => map.Load(x, y, w, h));

    /// <summary>Writes, creates and loads a whole map, ready for queries and searches.</summary>
    internal TMap LoadWhole(MapFileWriter writer, string name = "0.map")
    {
        TMap map = Create(writer, name);
        Load(map);
        return map;
    }

    /// <summary>Saves the bytes as a map file, creates and loads the whole map.</summary>
    internal TMap LoadWhole(byte[] file, string name = "0.map")
    {
        TMap map = Create(SaveBytes(file, name));
        Load(map);
        return map;
    }

    public void RunOnFrames(Func<Task> start)
    {
        Task task = null!;
        Host.OnMainThread(() => task = start());
        Assert.True(Host.StepUntil(() => task.IsCompleted, LoadTimeout), "The load did not complete.");
        TimedWait.Done(task, TimeSpan.Zero, "The load");
    }

    public void Dispose()
    {
        Node.NewCanWalkEx = null;
        PathFinder.FindPathErrorAction = null;
        Host.Dispose();
        _folder.Dispose();
        _shell.Dispose();
    }
}
