/*
 * Checks that StartScene brings up the launcher scene whatever scene comes first, and that
 * TempDownloadHandler streams a body without keeping it. The scene tests dispose the fixture's
 * host and run one of their own with the hook assembly listed, while the fixture still supplies
 * the folders, server and App state. The download test needs just the server.
 */
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Launcher.Tests;

public sealed class StartSceneTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Lists the assembly of StartScene, which the fixture's host leaves out, so that its hook
    /// takes part in the start.
    /// </summary>
    private HeadlessHost HostWithHook() => new(new HostOptions
    {
        SceneFolders = [Path.Combine(AppContext.BaseDirectory, "Scenes")],
        HookAssemblies = [typeof(StartScene).Assembly],
    });

    [Fact]
    public void Another_first_scene_switches_to_the_launcher_scene_once()
    {
        // Scenes.Active and SceneObject.Find are static, so the fixture's host is ended before
        // another one takes over.
        _f.Host.Dispose();
        using HeadlessHost host = HostWithHook();
        host.Start("Title");
        host.Step(3);

        Assert.Equal(StartScene.LauncherScenePath, Scenes.Active.Path);
        Assert.Single(host.Objects, o => o.Name == "GameLauncher");
    }

    [Fact]
    public void The_launcher_scene_as_first_scene_is_not_loaded_again()
    {
        _f.Host.Dispose();
        using HeadlessHost host = HostWithHook();
        host.Start(StartScene.LauncherScenePath);
        GameLauncher first = SceneObject.Find("GameLauncher")!.GetComponent<GameLauncher>()!;
        host.Step(3);

        // A second load would have created a new component, so the same instance proves that the
        // scene stayed.
        Assert.Same(first, SceneObject.Find("GameLauncher")!.GetComponent<GameLauncher>());
    }

    /// <summary>
    /// The bare name, the short path and the full asset path are accepted. The name alone is not
    /// enough: "Other/GameLauncher" has the right name but the wrong folder.
    /// </summary>
    [Theory]
    [InlineData("GameLauncher", "GameLauncher", true)]
    [InlineData("GameLauncher", "GameLauncher/GameLauncher", true)]
    [InlineData("GameLauncher", "Assets/Scenes/GameLauncher/GameLauncher.scene", true)]
    [InlineData("GameLauncher", "Other/GameLauncher", false)]
    [InlineData("Title", "Title", false)]
    public void Every_form_of_the_launcher_scene_is_recognised(string name, string path, bool expected)
    {
        // Takes the first non-public constructor and passes name and path in that order. A change
        // to the constructors of Scene would break this at run time, not at compile time.
        var scene = (Engine.Scene)typeof(Engine.Scene).GetConstructors(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)[0]
            .Invoke([name, SceneNames.NormalizePath(path)]);

        Assert.Equal(expected, StartScene.IsLauncherScene(scene));
    }

    [Fact]
    public async Task A_discarding_handler_accepts_a_long_body_in_chunks_and_keeps_nothing()
    {
        // Three full buffers plus 17 bytes cannot fit in three chunks, so at least four must
        // arrive; the network may split the body further.
        byte[] body = new byte[3 * TempDownloadHandler.BufferSize + 17];
        _f.Server.MapBytes("/big", body);
        var handler = new CountingHandler();
        using var request = new HttpGetRequest(_f.Server.BaseUrl + "/big", handler);

        await request.SendAsync();

        Assert.Equal(body.Length, handler.Bytes);
        Assert.True(handler.Chunks >= 4);
        Assert.Null(handler.Data);
        Assert.Null(handler.Text);
    }

    private sealed class CountingHandler : TempDownloadHandler
    {
        public long Bytes { get; private set; }

        public int Chunks { get; private set; }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            // Just the first dataLength bytes belong to the chunk, so the count uses that and not
            // the array's length.
            Assert.InRange(dataLength, 1, BufferSize);
            Bytes += dataLength;
            Chunks++;
            return base.ReceiveData(data, dataLength);
        }
    }
}
