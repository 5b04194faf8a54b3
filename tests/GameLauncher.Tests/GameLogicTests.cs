using System.Runtime.InteropServices;
using Korvane.Engine;
using Korvane.HotUpdate;
using Korvane.Testing;
using Korvane.UI;
using Korvane.XOR;
using static Korvane.Launcher.Tests.ServerPackages;

namespace Korvane.Launcher.Tests;

public sealed class GameLogicTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public GameLogicTests()
    {
        UiFontRegistry.Unregister("sh");
        LauncherSettings.Current.Set("FirstScenePath", "Scenes/Levels/Title.scene");
    }

    public void Dispose() => _f.Dispose();

    private static byte[] GameLogicModule => File.ReadAllBytes(Path.Combine(ClientBuild.OutputOf("samples/GameLogic"), "GameLogic.dll"));


    private static string ImageFile(string name) =>
        new[] { AppContext.BaseDirectory, RuntimeEnvironment.GetRuntimeDirectory() }.Select(d => Path.Combine(d, name)).First(File.Exists);

    private void BuildPackages(byte[]? module = null, IEnumerable<string>? images = null, string sceneList = """{ "scenes": [] }""",
        IReadOnlyDictionary<string, byte[]>? scenes = null)
    {
        var asset = new Dictionary<string, byte[]> { ["Scenes/SceneList.asset"] = Text(sceneList), ["Fonts/sh.asset"] = Font };
        foreach ((string path, byte[] bytes) in scenes ?? new Dictionary<string, byte[]>())
            asset[path] = bytes;
        Build(_f.ServerFolder.Path, "Android/HotUpdateAsset", asset);

        var resources = new Dictionary<string, byte[]>
        {
            ["Dlls/" + ShellModules.GameLogicModule + ".bytes"] = module ?? new XOREncryption(BuildKeys.GameLogicKey).EncryptData(GameLogicModule),
        };
        foreach (string image in images ?? ShellModules.MetadataImages)
            resources["Dlls/AotDlls/" + image + ".bytes"] = File.ReadAllBytes(ImageFile(image));
        Build(_f.ServerFolder.Path, "Android/HotUpdateResources", resources);
        Build(_f.ServerFolder.Path, "HotUpdateUI", new Dictionary<string, byte[]> { ["Loading.ui.json"] = Text("{}") });
    }

    private IReadOnlyList<string> ImageLines => _f.LogLines.Lines(LogLevel.Information).Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void With_all_five_images_the_module_loads_and_nothing_is_logged_about_them()
    {
        BuildPackages();
        int before = HotUpdateRuntime.HandOvers.Count;
        _f.RunToEnd();

        Assert.Empty(ImageLines);
        Assert.Empty(_f.Errors);
        Assert.Contains(HotUpdateRuntime.LoadedModules, m => m.GetName().Name == "GameLogic");
        Assert.Equal(ShellModules.MetadataImages.Select(Path.GetFileNameWithoutExtension),
            HotUpdateRuntime.HandOvers.Skip(before).Select(h => h.Module));
        Assert.All(HotUpdateRuntime.HandOvers.Skip(before), h => Assert.Equal(MetadataMode.SuperSet, h.Mode));
    }

    [Fact]
    public void A_missing_third_image_logs_one_line_naming_it_and_the_fourth_and_fifth_are_still_handed_over()
    {
        string third = ShellModules.MetadataImages[2];
        BuildPackages(images: ShellModules.MetadataImages.Where(i => i != third));
        int before = HotUpdateRuntime.HandOvers.Count;
        _f.RunToEnd();

        Assert.Equal([$"LoadMetadataForAOTAssembly:{third}. mode:SuperSet ret:AOT_ASSEMBLY_NOT_FIND"], ImageLines);
        Assert.Equal(ShellModules.MetadataImages.Where(i => i != third).Select(Path.GetFileNameWithoutExtension),
            HotUpdateRuntime.HandOvers.Skip(before).Select(h => h.Module));
    }

    [Fact]
    public void A_module_enciphered_with_another_key_gives_two_error_lines_no_image_and_the_scene_switch_still_comes()
    {
        BuildPackages(module: new XOREncryption("ANOTHERKEY0123456789ABCDEFGHIJKL").EncryptData(GameLogicModule));
        int before = HotUpdateRuntime.HandOvers.Count;
        _f.RunToEnd();
        _f.Host.Step();

        Assert.Equal(2, _f.Errors.Count);
        Assert.Contains("at Korvane.HotUpdate.HotUpdateRuntime.LoadModule", _f.Errors[1], StringComparison.Ordinal);
        Assert.Equal(before, HotUpdateRuntime.HandOvers.Count);
        Assert.Equal("Title", Scenes.Active.Name);
    }

    [Fact]
    public void Deciphering_leaves_the_packaged_module_unchanged()
    {
        BuildPackages();
        _f.RunToEnd();

        string stored = Path.Combine(_f.Data.Path, "HotUpdateDLC", "Android", "HotUpdateResources", "Dlls", ShellModules.GameLogicModule + ".bytes");
        Assert.Equal(new XOREncryption(BuildKeys.GameLogicKey).EncryptData(GameLogicModule), File.ReadAllBytes(stored));
    }

    [Fact]
    public void An_empty_scene_list_still_registers_the_font_and_switches_to_the_first_scene()
    {
        BuildPackages();
        _f.RunToEnd();
        _f.Host.Step();

        Assert.NotNull(UiFontRegistry.Get("sh"));
        Assert.Equal("Title", Scenes.Active.Name);
    }

    [Fact]
    public void The_listed_scenes_are_preloaded_and_the_first_scene_loads_by_its_file_name()
    {
        LauncherSettings.Current.Set("FirstScenePath", "Scenes/Levels/Start.scene");
        BuildPackages(
            sceneList: """{ "scenes": [ "Assets/HotUpdateAsset/Scenes/Start.scene" ] }""",
            scenes: new Dictionary<string, byte[]> { ["Scenes/Start.scene"] = Text("""{ "objects": [ { "name": "FromPackage" } ] }""") });
        _f.RunToEnd();
        _f.Host.Step();

        Assert.Equal("Start", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("FromPackage"));
    }

    [Fact]
    public void With_notice_lines_the_switch_comes_no_earlier_than_three_seconds_after_they_were_shown()
    {
        BuildPackages();
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.NoticeTimerRunning));
        double shown = GameTime.TimeAsDouble;
        Assert.True(_f.RunUntil(() => Scenes.Active.Name == "Title"));

        Assert.True(GameTime.TimeAsDouble - shown >= 3.0 - 1e-6);
    }

    [Fact]
    public void A_failing_second_preload_of_three_leaves_no_font_and_no_switch()
    {
        BuildPackages(
            sceneList: """{ "scenes": [ "Assets/HotUpdateAsset/Scenes/A.scene", "Assets/HotUpdateAsset/Scenes/Missing.scene", "Assets/HotUpdateAsset/Scenes/C.scene" ] }""",
            scenes: new Dictionary<string, byte[]>
            {
                ["Scenes/A.scene"] = Text("""{ "objects": [] }"""),
                ["Scenes/C.scene"] = Text("""{ "objects": [] }"""),
            });
        _f.RunToEnd();
        _f.Host.Step(10);

        Assert.True(Scenes.Exists("A"));
        Assert.False(Scenes.Exists("C"));
        Assert.Null(UiFontRegistry.Get("sh"));
        Assert.Equal("GameLauncher", Scenes.Active.Name);
        Assert.Single(_f.Exceptions);
        Assert.Empty(_f.Errors);
    }
}
