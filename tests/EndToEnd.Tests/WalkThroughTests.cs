using System.IO.Compression;
using Korvane.Testing;

namespace Korvane.EndToEnd.Tests;

/// <summary>
/// The packer's README walk-through, step by step: a team's own key pair, packages, module, configuration and
/// server folder, served by a plain static server, and the client process reaching the first scene on them.
/// </summary>
public sealed class WalkThroughTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly TempFolder _game = new("mygame");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_team_makes_its_own_content_with_the_packer_and_the_client_starts_its_first_scene()
    {
        Packer("keygen", "--out", Game("keys"), "--name", "team");

        foreach (string folder in new[] { "content/HotUpdateAsset/Scenes", "content/HotUpdateAsset/Fonts", "content/HotUpdateUI" })
            Directory.CreateDirectory(Game(folder));
        Write("content/HotUpdateAsset/Scenes/SceneList.asset", """{ "scenes": [ "Assets/HotUpdateAsset/Scenes/Start.scene" ] }""");
        Write("content/HotUpdateAsset/Scenes/Start.scene",
            """{ "objects": [ { "name": "World", "components": [ { "type": "Korvane.Sample.MapWalker", "fields": { "MapFile": "Maps/sample.map" } } ] } ] }""");
        File.Copy(Repository("src/Platform/UI/Fonts/WenQuanYiMicroHei-GB2312.ttf"), Game("content/HotUpdateAsset/Fonts/sh.asset"));

        Packer("module", "--dll", Path.Combine(ClientBuild.OutputOf("samples/GameLogic"), "GameLogic.dll"),
            "--modules", ClientBuild.Folder, "--out", Game("content/HotUpdateResources"));

        Packer("packages", "--out", Game("server"), "--signing-key", Game("keys/team.private.pem"), "--version", "1",
            $"Android/HotUpdateAsset={Game("content/HotUpdateAsset")}",
            $"Android/HotUpdateResources={Game("content/HotUpdateResources")}",
            $"HotUpdateUI={Game("content/HotUpdateUI")}");

        Write("server/Version.txt", "1.01");
        Write("server/VersionError.txt", """{ "自定义信息": { "1": "欢迎来到我的游戏" }, "提示信息": "请下载最新客户端。", "默认下载地址": "https://example.com/download" }""");

        using var server = new LocalHttpServer { StaticFolder = Game("server") };
        Write("config.json",
            $$"""{ "AppName": "My Game", "UpdateURL": "{{server.BaseUrl}}", "ListUrl": "{{server.BaseUrl}}/ServerList.txt", "LoginAppID": 1, "Key": "my-login-key" }""");
        Packer("config", "--record", Game("config.json"), "--out", Game("package/GamePatcher.bytes"));

        ZipFile.ExtractToDirectory(Path.Combine(ClientBuild.Folder, "sample", "package", "GameRes.zip"), Game("GameRes"));
        Packer("archive", "--source", Game("GameRes"), "--out", Game("package/GameRes.zip"));

        ProcessResult client = ClientProcess.Run(ClientBuild.Dll,
        [
            "--package", Game("package"), "--data", Game("data"),
            "--set", $"PackagePublicKey={File.ReadAllText(Game("keys/team.public.pem"))}",
            "--set", $"ProbeUrl={server.BaseUrl}/Version.txt",
            "--headless", "--frames", "6000", "--exit-on-scene", "Start",
        ], Limit);

        Assert.True(client.ExitCode == 0, client.ToString());
        Assert.Contains($"Game logic started: seller '无', server list {server.BaseUrl}/ServerList.txt, login app 1.", client.Output, StringComparison.Ordinal);
        Assert.Equal(1, server.CountOf("/Android/HotUpdateResources/Dlls/GameLogic.dll.bytes"));
        Assert.True(File.Exists(Game("data/GameRes/Maps/sample.map")));
    }

    private static string Repository(string path) => Path.Combine(ClientBuild.RepositoryRoot, path);

    private string Game(string path) => _game.Combine(path.Split('/'));

    private void Write(string path, string text) => File.WriteAllText(Game(path), text);

    private static void Packer(params string[] arguments)
    {
        ProcessResult run = ClientProcess.Run(Path.Combine(ClientBuild.OutputOf("tools/Packer"), "Korvane.Packer.dll"), arguments, Limit);
        Assert.True(run.ExitCode == 0, $"packer {arguments[0]}: {run}");
    }
}
