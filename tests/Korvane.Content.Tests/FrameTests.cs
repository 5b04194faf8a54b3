/*
 * Drives the content manager from a headless host's main thread, to check scene preloading and
 * download progress as frames go by. The tests publish a package through the fixture, start an
 * operation on the main thread and step the host until its task completes. Awaiting that task
 * afterwards brings out its result or exception. The host has no scene folders of its own, so the
 * scenes loaded by name here come from a package.
 */
using System.Text;
using Korvane.Content.Testing;
using Korvane.Engine;
using Korvane.Testing;
using static Korvane.Content.Testing.PackageFixture;

namespace Korvane.Content.Tests;

/// <summary>The manager as the launcher drives it: from the main thread of a running host, pumped each frame.</summary>
public sealed class FrameTests : IDisposable
{
    private const string Asset = "HotUpdateAsset";

    private readonly PackageFixture _fixture = new();
    private readonly HeadlessHost _host = new(new HostOptions { SceneFolders = [], HookAssemblies = [] });

    public void Dispose()
    {
        // The host was created after the fixture and goes first, while the fixture's server,
        // folders and shell context still exist.
        _host.Dispose();
        _fixture.Dispose();
    }

    [Fact]
    public async Task A_preloaded_scene_loads_by_its_name()
    {
        _fixture.WriteSource(AssetKey, "Scenes/Levels/Start.scene", Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"Hero\" } ] }"));
        await PublishAndOpenAsync();

        await OnMainThread(() => ContentPackages.PreloadSceneAsync("Assets/HotUpdateAsset/Scenes/Levels/Start.scene", Asset));
        Scenes.Load("Start");
        _host.Step();

        // The scene's name is the file name without its extension, and its path keeps the folders
        // but loses ".scene".
        Assert.Equal(("Start", "Assets/HotUpdateAsset/Scenes/Levels/Start"), (Scenes.Active.Name, Scenes.Active.Path));
        Assert.NotNull(SceneObject.Find("Hero"));
    }

    [Fact]
    public async Task A_scene_file_that_is_no_scene_is_not_preloaded()
    {
        // Valid JSON, but the entry in "objects" is a number, so the refusal must come from
        // reading it as a scene.
        _fixture.WriteSource(AssetKey, "Scenes/Broken.scene", Encoding.UTF8.GetBytes("{ \"objects\": [ 1 ] }"));
        await PublishAndOpenAsync();

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => OnMainThread(() => ContentPackages.PreloadSceneAsync("Assets/HotUpdateAsset/Scenes/Broken.scene", Asset)));

        Assert.Contains("Broken.scene", failure.Message);
        Assert.False(Scenes.Exists("Broken"));
    }

    [Fact]
    public async Task The_progress_follows_the_bytes_frame_by_frame_and_reaches_100()
    {
        _fixture.WriteSource(UiKey, "Login/Atlas.bytes", Bytes(400_000, 7));
        _fixture.Publish(UiKey);
        byte[] body = _fixture.ServerBytes(UiKey, "Login/Atlas.bytes");
        _fixture.Server.Map("/HotUpdateUI/Login/Atlas.bytes", async ctx =>
        {
            ctx.Response.ContentLength64 = body.Length;
            // Ten chunks of 40,000 bytes with 40 ms after each stretch the answer over at least
            // some 400 ms, leaving frames in which the progress stands between 0 and 100.
            for (int sent = 0; sent < body.Length; sent += 40_000)
            {
                await ctx.Response.OutputStream.WriteAsync(body.AsMemory(sent, Math.Min(40_000, body.Length - sent)));
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(40);
            }

            ctx.Response.Close();
        });
        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, false)]);
        var shown = new List<float>();
        Task download = Task.CompletedTask;
        _host.OnMainThread(() => download = ContentPackages.DownloadAsync(record));

        // As the launcher's frame step does: pump, then read the record.
        Assert.True(_host.StepUntil(
            () =>
            {
                ContentPackages.Update();
                shown.Add(record.Progress);
                return download.IsCompleted;
            },
            TimeSpan.FromSeconds(20)));
        await download;

        // Equal to its own sorted copy means the progress never went back, though it may repeat
        // from frame to frame.
        Assert.Equal(shown.Order(), shown);
        Assert.Contains(shown, p => p is > 0 and < 100);
        Assert.Equal((100f, 400_000L), (record.Progress, record.BytesDownloaded));
    }

    /// <summary>
    /// The source must be written beforehand: publishing copies it to the server folder, the update
    /// brings it to the local one, and opening reads from there.
    /// </summary>
    private async Task PublishAndOpenAsync()
    {
        _fixture.Publish(AssetKey);
        await _fixture.UpdateAsync([new(AssetKey, false)]);
        await ContentPackages.OpenPackageAsync(Asset);
    }

    /// <summary>Starts the operation on the host's main thread and runs frames until it completes.</summary>
    private Task OnMainThread(Func<Task> operation)
    {
        Task task = Task.CompletedTask;
        _host.OnMainThread(() => task = operation());
        Assert.True(_host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)));
        // The task has completed but may have failed. Returning it lets the caller's await raise
        // the operation's own exception.
        return task;
    }
}
