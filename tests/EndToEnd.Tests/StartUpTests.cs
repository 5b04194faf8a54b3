/*
 * Drives the whole start-up inside the test process through SampleRun and checks where it ends,
 * what it logged and which files the local server was asked for. Each test sets up any special
 * server answers first, then calls Start and steps the host until a condition holds.
 */
using Korvane.Engine;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.EndToEnd.Tests;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so every test gets fresh folders,
    /// a fresh server and a fresh host.
    /// </summary>
    private readonly SampleRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Counts requests below /Android/ but leaves out the index and its signature:
    /// "/Android/index.json" does not count, while other files in that folder do.
    /// </summary>
    private int PackageFileRequests() => _run.Server.Requests.Count(r => r.Path.StartsWith("/Android/", StringComparison.Ordinal) && !r.Path.EndsWith("/index.json", StringComparison.Ordinal) && !r.Path.EndsWith("/index.sig", StringComparison.Ordinal));

    [Fact]
    public void A_first_start_from_an_empty_folder_reaches_the_first_scene_and_runs_the_game_logic()
    {
        _run.Start();

        Assert.True(_run.ReachesFirstScene(), string.Join('\n', _run.LogLines.Entries.Select(e => e.Text)));
        // The component is known here only as a Component, so its property is read by name through
        // reflection.
        Assert.True(_run.RunUntil(() => (bool)_run.GameLogicComponent()!.GetType().GetProperty("MapReady")!.GetValue(_run.GameLogicComponent())!));
        Assert.Contains(_run.LogLines.Lines(LogLevel.Information), l => l.StartsWith("Game logic started: seller '官方渠道'", StringComparison.Ordinal));
        Assert.Empty(_run.LogLines.Lines(LogLevel.Error));
        Assert.Empty(_run.LogLines.Lines(LogLevel.Exception));
        Assert.True(PackageFileRequests() > 0);
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_reaches_the_first_scene_again()
    {
        _run.Start();
        Assert.True(_run.ReachesFirstScene());
        int downloads = PackageFileRequests();

        _run.Restart();

        Assert.True(_run.ReachesFirstScene());
        // Restart keeps the same server and its request list, so an equal count means that the
        // second start added no package request.
        Assert.Equal(downloads, PackageFileRequests());
        Assert.Empty(_run.LogLines.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_server_that_fails_the_version_file_once_still_gets_there()
    {
        int versions = 0;
        // Only the second request gets status 500; the first and the third onwards get 200.
        _run.Server.Map("/Version.txt", ctx => LocalHttpServer.Respond(ctx, ++versions == 2 ? 500 : 200, "1.01"u8.ToArray()));
        _run.Start();

        Assert.True(_run.ReachesFirstScene());
        Assert.Equal(["错误编号:1 0"], _run.LogLines.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_wrong_version_stops_at_the_version_dialog()
    {
        _run.Server.MapText("/Version.txt", "1.02");
        _run.Start();

        Assert.True(_run.RunUntil(() => _run.Launcher?.LoaderView?.GetChild<UiComponent>("VersionError").Visible ?? false));
        // Runs 300 more frames after the dialog shows, to prove that the start-up stays there and
        // does not move on late.
        _run.Host.Step(300);
        Assert.Equal("GameLauncher", Scenes.Active.Name);
        Assert.Equal(0, PackageFileRequests());
    }
}
