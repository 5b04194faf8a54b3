/*
 * Runs RefTypes as a component inside a headless host, and loads a separate game logic module from
 * bytes to see that it shares the engine's types. The constructor adds the log sink before it
 * starts the host on an empty scene, so start-up lines are caught too; Dispose stops the host
 * before it removes the shell.
 */
using System.Net;
using System.Runtime.Loader;
using Korvane.Engine;
using Korvane.HotUpdate;

namespace Korvane.Launcher.Tests;

public sealed class RefTypesSceneTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly MemoryLogSink _log = new();
    private readonly HeadlessHost _host;

    public RefTypesSceneTests()
    {
        Log.AddSink(_log);
        _host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [] });
        _host.RegisterScene(new SceneSource("Empty", () => """{ "objects": [] }"""));
        _host.Start("Empty");
    }

    public void Dispose()
    {
        _host.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void The_sample_steps_run_to_their_end_when_a_scene_holds_the_component()
    {
        new SceneObject("Refs").AddComponent<RefTypes>();

        // The steps spread over several frames, so the host is stepped until "100" has been logged
        // three times; the test fails if that takes longer than ten seconds.
        Assert.True(_host.StepUntil(() => _log.Lines(LogLevel.Information).Count(l => l == "100") >= 3, TimeSpan.FromSeconds(10)));

        // The texture from no bytes and the five copies of no template are refused and logged; nothing raises.
        Assert.Contains(typeof(List<Type>).ToString(), _log.Lines(LogLevel.Information));
        // The whole error log is compared, so any further error would fail here as well.
        Assert.Equal(
            ["A KTX texture could not be loaded: the data is empty.", .. Enumerable.Repeat("Instantiate was given no template: nothing was made.", 5)],
            _log.Lines(LogLevel.Error));
        Assert.Empty(_log.Lines(LogLevel.Exception));
#pragma warning disable SYSLIB0014 // The settings that the start step makes.
        Assert.Equal((65535, false), (ServicePointManager.DefaultConnectionLimit, ServicePointManager.Expect100Continue));
#pragma warning restore SYSLIB0014
        // Only the "Refs" object is left, which shows that the refused copies added nothing to the
        // scene.
        Assert.Single(_host.Objects);
    }

    [Fact]
    public async Task A_game_logic_module_loaded_from_bytes_uses_the_named_instances()
    {
        byte[] module = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "RefTypes.GameLogic.dll"));

        System.Reflection.Assembly logic = HotUpdateRuntime.LoadModule(module);
        // The module's types are reached by name, as its assembly comes from bytes at run time.
        Type index = logic.GetType("Korvane.RefTypes.GameLogic.ItemIndex", throwOnError: true)!;
        var summary = (Task<string>)index.GetMethod("Summarise")!.Invoke(null, null)!;

        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(logic));
        // The module sits in a load context of its own, yet its IntVector2 must be the very type
        // used here; a second copy of the engine assembly would give an unequal type.
        Assert.Same(typeof(IntVector2), index.GetProperty("VectorType")!.GetValue(null));
        Assert.Equal("gate|2|Rare|1|7:2.5:True|6", await summary);
    }
}
