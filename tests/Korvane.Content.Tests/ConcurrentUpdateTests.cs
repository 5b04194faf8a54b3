/*
 * Runs updates of several packages against a loopback server whose answers are held, cut or failed
 * on purpose, to pin the order of checking, downloading and committing. The constructor publishes
 * three packages; a test then maps the paths it wants to disturb, starts the update and looks at
 * local files, log lines and recorded requests. HoldUntil ties one answer to a task that another
 * request or the test completes. A package's index file in the local folder serves as the sign
 * that it has been committed. The manager's settings are process-wide, so the fixture sets them
 * anew for each test.
 */
using System.Net;
using System.Text;
using Korvane.Content.Testing;
using Korvane.Engine;
using Korvane.Testing;
using static Korvane.Content.Testing.PackageFixture;

namespace Korvane.Content.Tests;

/// <summary>
/// The packages of one update are checked at once and downloaded overlapping, yet committed in the order asked for.
/// A request held by the server until another one arrives shows the overlap: without it the held request would wait
/// for nothing and time out.
/// </summary>
public sealed class ConcurrentUpdateTests : IDisposable
{
    /// <summary>
    /// Limits both a held request and the polling in Eventually, so a missing overlap ends in a
    /// failed test after ten seconds instead of a hang.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly PackageFixture _fixture = new();
    private readonly MemoryLogSink _log = new();

    public ConcurrentUpdateTests()
    {
        _fixture.WriteSource(AssetKey, "Scenes/SceneList.asset", Encoding.UTF8.GetBytes("{\"scenes\":[]}"));
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(200_000, 1));
        _fixture.WriteSource(ResourcesKey, "Dlls/AotDlls/mscorlib.dll.bytes", Bytes(50_000, 2));
        _fixture.WriteSource(UiKey, "Login/Login.bytes", Bytes(3_000, 3));
        _fixture.WriteSource(UiKey, "Login/Empty.txt", []);
        _fixture.Publish(AssetKey);
        _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        _fixture.Publish(UiKey);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The sink was added after the fixture installed its shell context, so it is taken off
        // before the fixture disposes of that context.
        Log.RemoveSink(_log);
        _fixture.Dispose();
    }

    [Fact]
    public async Task The_packages_are_checked_at_once()
    {
        // Without this option, completing the source could run the held request's continuation
        // inside the handler that signals it.
        var uiAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The first index is answered once the last one has been asked for. A manager that checked
        // one package after another would never get that far, and the hold would end in a 503.
        HoldUntil("/" + AssetKey + "/" + PackagePaths.IndexFile, uiAsked.Task);
        ServeAfter("/" + UiKey + "/" + PackagePaths.IndexFile, () => uiAsked.TrySetResult());

        UpdateRecord record = await ContentPackages.CheckUpdateAsync(ThreeKeys());

        // The record keeps the order of the keys given, although the first package was answered
        // late.
        Assert.Equal([AssetKey, ResourcesKey, UiKey], record.Packages.Select(p => p.Key));
        Assert.True(record.NeedsDownload);
    }

    [Fact]
    public async Task When_several_checks_fail_the_first_package_in_the_order_given_is_named()
    {
        // The first package's check fails last: its index is answered late and does not match its signature.
        byte[] tampered = Encoding.UTF8.GetBytes(File.ReadAllText(_fixture.ServerPath(AssetKey, PackagePaths.IndexFile)).Replace("\"version\": \"1\"", "\"version\": \"7\""));
        _fixture.Server.Map("/" + AssetKey + "/" + PackagePaths.IndexFile, async ctx =>
        {
            await Task.Delay(300);
            await LocalHttpServer.Respond(ctx, 200, tampered);
        });
        // This check can fail at once, while the first package's waits 300 ms. Reporting whichever
        // failure came first would therefore name the wrong package.
        File.Delete(_fixture.ServerPath(UiKey, PackagePaths.IndexFile));

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync(ThreeKeys()));

        Assert.Contains($"The index of '{AssetKey}'", failure.Message);
        Assert.Contains("does not match its signature", failure.Message);
    }

    [Fact]
    public async Task The_next_package_downloads_beside_the_last_file_of_the_one_before_and_is_committed_after_it()
    {
        // The held Login.bytes takes one of the two slots, and the other has to carry the files of
        // the next package. With a single slot nothing could pass the held request.
        ContentPackages.MaxConcurrentDownloads = 2;
        var resourcesReceived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        HoldUntil("/" + UiKey + "/Login/Login.bytes", resourcesReceived.Task);
        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, false), new(ResourcesKey, false)]);

        // Not awaited yet: the download cannot finish before the source is completed below.
        Task download = ContentPackages.DownloadAsync(record);
        string[] resourcesFiles = ["Dlls/Game.dll.bytes", "Dlls/AotDlls/mscorlib.dll.bytes"];
        Assert.True(await Eventually(() => resourcesFiles.All(f => File.Exists(_fixture.LocalPath(ResourcesKey, f)))));
        // Sampled before the release, since the index will be there once the download ends. It is
        // asserted later, so that the download is no longer running if the assertion fails.
        bool resourcesCommittedFirst = File.Exists(_fixture.LocalPath(ResourcesKey, PackagePaths.IndexFile));
        resourcesReceived.SetResult();
        await download;

        Assert.False(resourcesCommittedFirst);
        // The log lines give the order of commits: the UI package comes first even though its held
        // file arrived last.
        Assert.Equal(
            [$"Content package '{UiKey}' 1 is in place.", $"Content package '{ResourcesKey}' 1 is in place."],
            _log.Lines(LogLevel.Information).Where(l => l.EndsWith("is in place.", StringComparison.Ordinal)));
        Assert.Equal(100f, record.Progress);
        await ContentPackages.OpenPackageAsync("HotUpdateResources", CipherKey);
        Assert.Equal(Bytes(200_000, 1), ContentPackages.LoadBytes("Assets/HotUpdateResources/Dlls/Game.dll.bytes", "HotUpdateResources"));
    }

    [Fact]
    public async Task A_failure_in_a_later_package_lets_the_one_before_complete_and_the_retry_finishes_the_rest()
    {
        ContentPackages.MaxConcurrentDownloads = 2;
        var resourcesFailed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        HoldUntil("/" + UiKey + "/Login/Login.bytes", resourcesFailed.Task);
        // The 503 is sent before the source is completed, so Login.bytes is released after the
        // other package's failure has been answered. The UI package must still run to its commit.
        _fixture.Server.Map("/" + ResourcesKey + "/Dlls/AotDlls/mscorlib.dll.bytes", async ctx =>
        {
            await LocalHttpServer.Respond(ctx, 503, "busy"u8.ToArray());
            resourcesFailed.TrySetResult();
        });
        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, false), new(ResourcesKey, false)]);

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.DownloadAsync(record));

        Assert.Contains($"'Dlls/AotDlls/mscorlib.dll.bytes' of the package '{ResourcesKey}' could not be downloaded", failure.Message);
        Assert.True(File.Exists(_fixture.LocalPath(UiKey, PackagePaths.IndexFile)));
        Assert.False(File.Exists(_fixture.LocalPath(ResourcesKey, PackagePaths.IndexFile)));
        // Mapping the path again replaces the 503 answer, so the retry finds the file.
        _fixture.ServeFile(ResourcesKey, "Dlls/AotDlls/mscorlib.dll.bytes", () => _fixture.ServerBytes(ResourcesKey, "Dlls/AotDlls/mscorlib.dll.bytes"));
        // Counted after the failure and before the retry. The same record is passed again, and the
        // package already committed must cause no further file requests.
        int uiRequests = _fixture.FileRequests().Count(r => r.Path.StartsWith("/" + UiKey + "/", StringComparison.Ordinal));

        await ContentPackages.DownloadAsync(record);

        Assert.Equal(uiRequests, _fixture.FileRequests().Count(r => r.Path.StartsWith("/" + UiKey + "/", StringComparison.Ordinal)));
        Assert.True(File.Exists(_fixture.LocalPath(ResourcesKey, PackagePaths.IndexFile)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_partial_file_left_by_an_earlier_attempt_is_checked_with_its_kept_bytes(bool fileChangedOnServer)
    {
        _fixture.WriteSource(ResourcesKey, "Big/0.bin", Bytes(300_000, 20));
        _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        // The cut is measured on the published file, as the package is enciphered and the server
        // does not hold the source bytes.
        int length = (int)new FileInfo(_fixture.ServerPath(ResourcesKey, "Big/0.bin")).Length;
        _fixture.CutFile(ResourcesKey, "Big/0.bin", sent: length / 2, length);
        // The first attempt must fail, yet leave the received half on disk for the next one to
        // continue from.
        await Assert.ThrowsAsync<ContentPackageException>(() => _fixture.UpdateAsync([new(ResourcesKey, false)]));
        if (fileChangedOnServer)
        {
            // Same size, other bytes: what the cut attempt kept no longer belongs to the file.
            _fixture.WriteSource(ResourcesKey, "Big/0.bin", Bytes(300_000, 21));
            _fixture.Publish(ResourcesKey, version: "2", cipherKey: CipherKey);
        }

        // Replaces the cutting handler and answers a range request with 206 and the remaining
        // bytes.
        _fixture.ServeFile(ResourcesKey, "Big/0.bin", () => _fixture.ServerBytes(ResourcesKey, "Big/0.bin"), honourRanges: true);
        int before = _fixture.Server.Requests.Count;

        await _fixture.UpdateAsync([new(ResourcesKey, false)]);

        var fetched = _fixture.Server.Requests.Skip(before).Where(r => r.Path.EndsWith("/Big/0.bin", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"bytes={length / 2}-", fetched[0].Headers["Range"]);
        // Unchanged, the kept half and the fetched rest pass the check, and one ranged request is
        // enough. Changed, the joined halves belong to different files, so a second request
        // without a range fetches the whole file.
        Assert.Equal(fileChangedOnServer ? [true, false] : [true], fetched.Select(r => r.Headers.ContainsKey("Range")));
        await ContentPackages.OpenPackageAsync("HotUpdateResources", CipherKey);
        Assert.Equal(Bytes(300_000, fileChangedOnServer ? 21 : 20), ContentPackages.LoadBytes("Assets/HotUpdateResources/Big/0.bin", "HotUpdateResources"));
    }

    /// <summary>Answers the path with its file once <paramref name="release"/> completes; a 503 when it never does.</summary>
    private void HoldUntil(string path, Task release) =>
        _fixture.Server.Map(path, async ctx =>
        {
            // WhenAny gives back the task that ended first, so the comparison is false when the
            // patience ran out before the release.
            bool released = await Task.WhenAny(release, Task.Delay(Patience)) == release;
            await LocalHttpServer.Respond(ctx, released ? 200 : (int)HttpStatusCode.ServiceUnavailable, released ? ServerFile(path) : []);
        });

    private void ServeAfter(string path, Action arrived) =>
        _fixture.Server.Map(path, ctx =>
        {
            // Signals on arrival, before answering, because the held request waits for this one to
            // be asked for, not served.
            arrived();
            return LocalHttpServer.Respond(ctx, 200, ServerFile(path));
        });

    /// <summary>
    /// The leading slash has to go: Path.Combine drops the folder when the second part is rooted.
    /// </summary>
    private byte[] ServerFile(string path) => File.ReadAllBytes(Path.Combine(_fixture.ServerFolder, path.TrimStart('/')));

    private static async Task<bool> Eventually(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds succeeds without any
        // wait.
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                return false;
            await Task.Delay(10);
        }

        return true;
    }
}
