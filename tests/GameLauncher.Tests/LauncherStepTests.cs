using System.IO.Compression;
using Korvane.Engine;
using Korvane.UI;
using static Korvane.Launcher.Tests.ServerPackages;

namespace Korvane.Launcher.Tests;

/// <summary>The network echo test, failures that end the chain before its later phase, and a scene switch without its loader.</summary>
public sealed class LauncherStepTests : IDisposable
{
    private const string ProgressBar = """{ "type": "progressbar", "name": "LoaderProgressbar", "width": 100, "height": 10 }""";
    private const string HealthNotice = """{ "name": "t健康公告", "tracks": [] }""";

    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("no-such-host.invalid", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PingIsHaveNet_is_true_only_when_an_echo_request_is_answered(string? host, bool expected)
    {
        Assert.Equal(expected, new GameLauncher().PingIsHaveNet(host!));
    }

    public static TheoryData<string, byte[], string> EarlyFailures() => new()
    {
        { "a loader without a progress bar", CustomLoader("GameLoader", children: "", transitions: HealthNotice), "no child named 'LoaderProgressbar'" },
        { "a loader package without the loader", CustomLoader("Other", ProgressBar, HealthNotice), "has no component 'GameLoader'" },
        { "a custom UI archive that is no archive", "this is no zip archive"u8.ToArray(), "Central Directory" },
        { "a loader without the health notice", CustomLoader("GameLoader", ProgressBar, transitions: ""), "has no transition 't健康公告'" },
    };

    [Theory]
    [MemberData(nameof(EarlyFailures))]
    public void A_failure_while_the_loader_is_built_ends_the_chain_before_the_later_phase(string failure, byte[] customUi, string reported)
    {
        _f.WritePackaged("CustomUI.zip", customUi);
        GameLauncher launcher = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Exceptions.Count > 0), failure);
        _f.Host.Step(100);

        Assert.Contains(reported, Assert.Single(_f.Exceptions), StringComparison.Ordinal);
        Assert.Empty(_f.Errors);
        Assert.Null(launcher.LaterPhase);
        Assert.Equal(0, _f.Server.CountOf("/VersionError.txt"));
    }

    [Theory]
    [InlineData(false, "The loader screen does not exist.")]
    [InlineData(true, "The loader screen has no transition 't健康公告'.")]
    public void Without_the_loader_transition_the_first_scene_switch_logs_once_and_switches_nothing(bool keepLoader, string reported)
    {
        LauncherSettings.Current.Set("FirstScenePath", "Scenes/Levels/Title.scene");
        _f.Server.MapText("/VersionError.txt", "{}");
        UiFontRegistry.Unregister("sh");
        Build(_f.ServerFolder.Path, "Android/HotUpdateAsset", new Dictionary<string, byte[]>
        {
            ["Scenes/SceneList.asset"] = Text("""{ "scenes": [] }"""),
            ["Fonts/sh.asset"] = Font,
        });
        Build(_f.ServerFolder.Path, "Android/HotUpdateResources", new Dictionary<string, byte[]> { ["Dlls/readme.txt"] = Text("no module") });
        Build(_f.ServerFolder.Path, "HotUpdateUI", new Dictionary<string, byte[]> { ["Loading.ui.json"] = Text("{}") });
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase is not null));

        launcher.LoaderView = keepLoader ? new UiComponent { Name = "GameLoader" } : null;
        _f.RunToEnd();
        _f.Host.Step(10);

        Assert.True(launcher.LaterPhase!.IsCompletedSuccessfully);
        Assert.Contains(reported, Assert.Single(_f.Exceptions), StringComparison.Ordinal);
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith("错误编号:2", StringComparison.Ordinal));
        Assert.NotNull(UiFontRegistry.Get("sh"));
        Assert.Equal("GameLauncher", Scenes.Active.Name);
    }

    // A custom UI archive whose loader package holds one component with the given children and transitions.
    private static byte[] CustomLoader(string component, string children, string transitions)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var writer = new StreamWriter(zip.CreateEntry("CustomUI/GameLoader" + UiPackage.DescriptionSuffix).Open());
            writer.Write($$"""
                { "components": { "{{component}}": { "width": 1280, "height": 720,
                  "children": [ {{children}} ], "transitions": [ {{transitions}} ] } } }
                """);
        }

        return memory.ToArray();
    }
}
