/*
 * Runs the update cycle of ContentPackages against a local HTTP server. A check compares the
 * server's signed indexes with the local packages and yields an UpdateRecord; a download fetches
 * what the record lists and puts it in place; opening a package then lets its files be loaded. The
 * constructor only publishes three packages, so a test starts with nothing downloaded. Tests then
 * publish a new version, tamper with files or replace a server response, and judge the result by
 * the record, the files on disk and the requests the server saw.
 */
using System.Text;
using Korvane.Content.Testing;
using static Korvane.Content.Testing.PackageFixture;

namespace Korvane.Content.Tests;

public sealed class UpdateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case works with a
    /// fixture of its own.
    /// </summary>
    private readonly PackageFixture _fixture = new();

    public UpdateTests()
    {
        _fixture.WriteSource(AssetKey, "Scenes/SceneList.asset", Encoding.UTF8.GetBytes("{\"scenes\":[]}"));
        _fixture.WriteSource(AssetKey, "Scenes/Start.scene", Encoding.UTF8.GetBytes("{\"objects\":[]}"));
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(200_000, 1));
        _fixture.WriteSource(ResourcesKey, "Dlls/AotDlls/mscorlib.dll.bytes", Bytes(50_000, 2));
        _fixture.WriteSource(UiKey, "Login/Login.bytes", Bytes(3_000, 3));
        // A path outside ASCII has to survive the index, the request URL and the local file
        // system.
        _fixture.WriteSource(UiKey, "登录/图集.png", Bytes(1_000, 4));
        // An empty file brings no bytes to download but must still appear on disk.
        _fixture.WriteSource(UiKey, "Login/Empty.txt", []);
        _fixture.Publish(AssetKey);
        // The only enciphered package. Its files can be loaded only after opening it with this
        // key, while the other two open without one.
        _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        _fixture.Publish(UiKey);
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task A_fresh_download_fetches_every_file_into_the_package_folders()
    {
        UpdateRecord record = await ContentPackages.CheckUpdateAsync(ThreeKeys());

        Assert.True(record.NeedsDownload);
        Assert.Equal([AssetKey, ResourcesKey, UiKey], record.Packages.Select(p => p.Key));
        Assert.Equal(["HotUpdateAsset", "HotUpdateResources", "HotUpdateUI"], record.Packages.Select(p => p.Name));
        // The expected total is summed from the files as served, because enciphered files are
        // counted in that form. The index and its signature are not part of the download size.
        long serverBytes = Directory.EnumerateFiles(_fixture.ServerFolder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not (PackagePaths.IndexFile or PackagePaths.SignatureFile))
            .Sum(f => new FileInfo(f).Length);
        Assert.Equal((serverBytes, 0L, 0f), (record.BytesToDownload, record.BytesDownloaded, record.Progress));

        await ContentPackages.DownloadAsync(record);

        Assert.Equal((true, 100f, serverBytes), (record.IsDownloaded, record.Progress, record.BytesDownloaded));
        // Compared with the server's bytes and not with the sources: an enciphered package stays
        // enciphered on disk and is deciphered only when loaded.
        foreach (string file in new[] { "index.json", "index.sig", "Dlls/Game.dll.bytes", "Dlls/AotDlls/mscorlib.dll.bytes" })
            Assert.Equal(_fixture.ServerBytes(ResourcesKey, file), File.ReadAllBytes(_fixture.LocalPath(ResourcesKey, file)));
        // The UI package stays plain files below the local update folder, where the UI toolkit reads them.
        Assert.Equal(Bytes(1_000, 4), File.ReadAllBytes(_fixture.LocalPath(UiKey, "登录/图集.png")));
        Assert.Empty(File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Empty.txt")));
        Assert.Empty(Directory.EnumerateDirectories(_fixture.LocalFolder, PackagePaths.StagingFolder, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_second_check_finds_nothing_new_and_shows_100()
    {
        await _fixture.UpdateAsync(ThreeKeys());
        // FileRequests leaves out requests for indexes, so the second check may fetch those again
        // without changing this count.
        int fileRequests = _fixture.FileRequests().Count();

        UpdateRecord record = await ContentPackages.CheckUpdateAsync(ThreeKeys());

        Assert.False(record.NeedsDownload);
        Assert.All(record.Packages, p => Assert.True(p.IsUpToDate));
        // With nothing to download the progress reads 100 and not 0, so a progress bar does not
        // stay empty.
        Assert.Equal((0L, 100f), (record.BytesToDownload, record.Progress));
        Assert.Equal(fileRequests, _fixture.FileRequests().Count());
    }

    [Fact]
    public async Task One_changed_file_downloads_alone_and_a_removed_one_is_deleted()
    {
        await _fixture.UpdateAsync(ThreeKeys());
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(210_000, 9));
        // The file disappears from the new index at the next Publish, and that absence is what
        // tells the client to delete its copy.
        _fixture.DeleteSource(ResourcesKey, "Dlls/AotDlls/mscorlib.dll.bytes");
        _fixture.Publish(ResourcesKey, version: "2", cipherKey: CipherKey);
        int before = _fixture.FileRequests().Count();

        UpdateRecord record = await _fixture.UpdateAsync(ThreeKeys());

        // The record keeps the order of the keys passed in, where the resources package is second.
        PackageUpdate resources = record.Packages[1];
        Assert.Equal(["Dlls/Game.dll.bytes"], resources.FilesToDownload);
        // The size is read from the served file, since the count refers to enciphered bytes and
        // not to the 210,000 of the source.
        Assert.Equal(new FileInfo(_fixture.ServerPath(ResourcesKey, "Dlls/Game.dll.bytes")).Length, record.BytesToDownload);
        // LocalVersion is what the check found. It still reads "1" here although the download has
        // already put version "2" in place.
        Assert.Equal(("1", "2"), (resources.LocalVersion, resources.Version));
        Assert.Equal(["/Android/HotUpdateResources/Dlls/Game.dll.bytes"], _fixture.FileRequests().Skip(before).Select(r => r.Path));
        Assert.False(File.Exists(_fixture.LocalPath(ResourcesKey, "Dlls/AotDlls/mscorlib.dll.bytes")));
        await ContentPackages.OpenPackageAsync("HotUpdateResources", CipherKey);
        Assert.Equal(Bytes(210_000, 9), ContentPackages.LoadBytes("Assets/HotUpdateResources/Dlls/Game.dll.bytes", "HotUpdateResources"));
    }

    [Fact]
    public async Task A_file_whose_bytes_do_not_match_its_hash_is_refused_and_the_previous_version_stays()
    {
        await _fixture.UpdateAsync(ThreeKeys());
        _fixture.WriteSource(AssetKey, "Scenes/Start.scene", Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"New\"}]}"));
        _fixture.Publish(AssetKey, version: "2");
        byte[] genuine = _fixture.ServerBytes(AssetKey, "Scenes/Start.scene");
        byte[] forged = genuine.ToArray();
        // The text ends in "]}", so this turns "]" (0x5D) into "}" (0x7D). The length stays the
        // same, which leaves the hash as the only thing that can reveal the change.
        forged[^2] ^= 0x20;
        // Only the response is replaced. The index and its signature remain genuine, so the check
        // succeeds and the refusal comes from the download.
        _fixture.ServeFile(AssetKey, "Scenes/Start.scene", () => forged);

        UpdateRecord record = await ContentPackages.CheckUpdateAsync(ThreeKeys());
        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.DownloadAsync(record));

        Assert.Contains("'Scenes/Start.scene'", failure.Message);
        Assert.Contains("do not match the SHA-256", failure.Message);
        Assert.False(record.IsDownloaded);
        // The refused bytes are not kept, so a later attempt cannot resume from them. The folder
        // itself must still exist, because EnumerateFiles throws for a missing one.
        Assert.Empty(Directory.EnumerateFiles(_fixture.LocalPath(AssetKey, PackagePaths.StagingFolder)));
        await ContentPackages.OpenPackageAsync("HotUpdateAsset");
        // Loading the old text proves that the old index and the old file still belong together.
        Assert.Equal("{\"objects\":[]}", Encoding.UTF8.GetString(ContentPackages.LoadBytes("Assets/HotUpdateAsset/Scenes/Start.scene", "HotUpdateAsset")));
    }

    [Theory]
    [InlineData("a byte of the index changed")]
    [InlineData("signed with another key")]
    [InlineData("signature missing")]
    [InlineData("signature not base64")]
    public async Task A_tampered_index_or_signature_is_refused(string tampering)
    {
        string indexPath = _fixture.ServerPath(AssetKey, PackagePaths.IndexFile);
        string signaturePath = _fixture.ServerPath(AssetKey, PackagePaths.SignatureFile);
        byte[] index = File.ReadAllBytes(indexPath);
        switch (tampering)
        {
            case "a byte of the index changed":
                // Replace does nothing when the text is not found, so this depends on the exact
                // spacing the index is written with. An unchanged index would pass the check and
                // fail the test.
                File.WriteAllBytes(indexPath, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(index).Replace("\"version\": \"1\"", "\"version\": \"7\"")));
                break;
            case "signed with another key":
                // A well-formed signature over the right bytes: only the key is wrong.
                File.WriteAllText(signaturePath, PackageSignature.Sign(index, PackageSignature.CreateKeyPair().PrivateKeyPem));
                break;
            case "signature missing":
                File.Delete(signaturePath);
                break;
            default:
                // Even with the spaces ignored this leaves 13 characters, which is no valid base64
                // length.
                File.WriteAllText(signaturePath, "not a signature");
                break;
        }

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync(ThreeKeys()));

        Assert.Contains(AssetKey, failure.Message);
        // The refusal comes before anything is written, so not even the local folder is created.
        Assert.False(Directory.Exists(_fixture.LocalFolder));
    }

    /// <summary>
    /// The first five paths climb out of the folder or are absolute, in the notations of different
    /// systems. The last three stay inside it but use names the package keeps for its own index and
    /// staging, so they are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../escaped.bin")]
    [InlineData("Dlls/../../escaped.bin")]
    [InlineData("/tmp/escaped.bin")]
    [InlineData("C:/escaped.bin")]
    [InlineData("Dlls\\..\\..\\escaped.bin")]
    [InlineData("index.json")]
    [InlineData(".partial/escaped.bin")]
    [InlineData(".partial.old/escaped.bin")]
    public async Task An_index_path_that_leaves_the_package_folder_is_refused(string path)
    {
        // Backslashes are doubled for JSON. Left single, they would form invalid escapes and the
        // index would be refused for its syntax and not for its path.
        string index = $$"""{ "format": 1, "name": "HotUpdateUI", "version": "1", "files": [ { "path": "{{path.Replace("\\", "\\\\")}}", "size": 4, "sha256": "{{new string('a', 64)}}" } ] }""";
        byte[] bytes = Encoding.UTF8.GetBytes(index);
        File.WriteAllBytes(_fixture.ServerPath(UiKey, PackagePaths.IndexFile), bytes);
        // Signed with the genuine key, so that the signature holds and the path rule alone has to
        // refuse the index.
        File.WriteAllText(_fixture.ServerPath(UiKey, PackagePaths.SignatureFile), PackageSignature.Sign(bytes, _fixture.PrivateKey));

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync([new(UiKey, false)]));

        Assert.Contains("refused", failure.Message);
        Assert.Empty(_fixture.FileRequests());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task A_cut_connection_resumes_without_fetching_verified_files_again(bool serverHonoursRanges, bool retrySameRecord)
    {
        for (int i = 0; i < 4; i++)
            _fixture.WriteSource(ResourcesKey, $"Big/{i}.bin", Bytes(300_000, 20 + i));
        _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        int length = (int)new FileInfo(_fixture.ServerPath(ResourcesKey, "Big/2.bin")).Length;
        // The response announces the full length but ends after half of it, which the client sees
        // as a broken connection.
        _fixture.CutFile(ResourcesKey, "Big/2.bin", sent: length / 2, length);
        // With one download at a time, files listed before Big/2.bin are finished when the
        // connection is cut. Running several at once would leave it to chance which ones are
        // verified.
        ContentPackages.MaxConcurrentDownloads = 1;

        // The UI package is put in place before the cut; a retry of the same record must leave it be.
        UpdateRecord first = await ContentPackages.CheckUpdateAsync([new(UiKey, false), new(ResourcesKey, false)]);
        await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.DownloadAsync(first));
        // The index is put in place last, so its absence marks the package as incomplete even
        // though some of its files are already there.
        Assert.False(File.Exists(_fixture.LocalPath(ResourcesKey, PackagePaths.IndexFile)));
        // Files that passed their check have reached their final path in spite of the failure.
        // These are the ones that must not be requested again.
        string[] verifiedFirst = first.Packages[1].FilesToDownload.Where(f => File.Exists(_fixture.LocalPath(ResourcesKey, f))).ToArray();
        Assert.Contains("Big/1.bin", verifiedFirst);
        _fixture.ServeFile(ResourcesKey, "Big/2.bin", () => _fixture.ServerBytes(ResourcesKey, "Big/2.bin"), serverHonoursRanges);
        int before = _fixture.Server.Requests.Count;

        UpdateRecord second = retrySameRecord ? first : await ContentPackages.CheckUpdateAsync([new(UiKey, false), new(ResourcesKey, false)]);
        await ContentPackages.DownloadAsync(second);

        // A new check plans only what is left. When the record is retried, first and second are
        // the same object, so there is no second plan to compare.
        if (!retrySameRecord)
            Assert.Equal(first.Packages[1].FilesToDownload.Except(verifiedFirst), second.Packages[1].FilesToDownload);
        // Index requests are dropped because a new check has to fetch the index again.
        var again = _fixture.Server.Requests.Skip(before).Where(r => !r.Path.EndsWith(PackagePaths.IndexFile) && !r.Path.EndsWith(PackagePaths.SignatureFile)).ToArray();
        Assert.DoesNotContain(again, r => r.Path.StartsWith("/" + UiKey + "/", StringComparison.Ordinal) || verifiedFirst.Any(f => r.Path.EndsWith(f, StringComparison.Ordinal)));
        // The range starts where the kept half ends: a served length of 300,000 would give
        // "bytes=150000-". The client asks for it even when the server then ignores it and sends
        // the whole file. Single also asserts that one request was enough.
        Assert.Equal($"bytes={length / 2}-", again.Single(r => r.Path.EndsWith("Big/2.bin", StringComparison.Ordinal)).Headers["Range"]);
        Assert.Equal(100f, second.Progress);
        await ContentPackages.OpenPackageAsync("HotUpdateResources", CipherKey);
        // For the server that ignores ranges, this shows that the whole response was not appended
        // to the kept half.
        for (int i = 0; i < 4; i++)
            Assert.Equal(Bytes(300_000, 20 + i), ContentPackages.LoadBytes($"Assets/HotUpdateResources/Big/{i}.bin", "HotUpdateResources"));
        Assert.Equal(Bytes(3_000, 3), File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Login.bytes")));
    }

    [Fact]
    public async Task A_server_that_trickles_fails_the_download_as_stalled_and_the_next_attempt_resumes()
    {
        ContentPackages.StallWindowSeconds = 1;
        ContentPackages.StallMinimumBytes = 4096;
        // About 100 bytes arrive in each window of one second, far below the required 4,096.
        _fixture.TrickleFile(UiKey, "Login/Login.bytes", chunk: 10, every: TimeSpan.FromMilliseconds(100));
        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, false)]);

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.DownloadAsync(record));

        Assert.Contains("'Login/Login.bytes' of the package 'HotUpdateUI' could not be downloaded: the download stalled", failure.Message);
        Assert.Contains("fewer than the 4096 it must receive", failure.Message);
        _fixture.ServeFile(UiKey, "Login/Login.bytes", () => _fixture.ServerBytes(UiKey, "Login/Login.bytes"), honourRanges: true);
        await ContentPackages.DownloadAsync(record);
        // The bytes received before the stall are kept and the request asks for the rest. How many
        // arrived depends on timing, so only the start of the header is checked.
        Assert.StartsWith("bytes=", _fixture.Server.Requests.Last(r => r.Path.EndsWith("Login/Login.bytes", StringComparison.Ordinal)).Headers["Range"]);
        Assert.Equal(Bytes(3_000, 3), File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Login.bytes")));
    }

    [Fact]
    public async Task A_slow_download_that_keeps_above_the_stall_rule_completes()
    {
        ContentPackages.StallWindowSeconds = 1;
        ContentPackages.StallMinimumBytes = 1024;
        // About 2,400 bytes arrive per second, above the required 1,024. The 3,000 bytes take five
        // chunks and so more than one window, which means the rule is really applied before the
        // download ends.
        _fixture.TrickleFile(UiKey, "Login/Login.bytes", chunk: 600, every: TimeSpan.FromMilliseconds(250));

        UpdateRecord record = await _fixture.UpdateAsync([new(UiKey, false)]);

        Assert.True(record.IsDownloaded);
        Assert.Equal(Bytes(3_000, 3), File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Login.bytes")));
    }

    [Fact]
    public async Task A_package_fetched_whole_but_not_yet_in_place_completes_without_downloading()
    {
        // Recreates a download that was interrupted after its last file was fetched and before any
        // was moved into place.
        string staging = _fixture.LocalPath(UiKey, PackagePaths.StagingFolder);
        Directory.CreateDirectory(staging);
        // These are all the files of the package. StagingName has to give a name without a
        // subfolder, since only the staging folder itself was created.
        foreach (string file in new[] { "Login/Login.bytes", "Login/Empty.txt", "登录/图集.png" })
            File.Copy(_fixture.ServerPath(UiKey, file), Path.Combine(staging, LocalPackage.StagingName(file)));

        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, false)]);
        await ContentPackages.DownloadAsync(record);

        // NeedsDownload is true with 0 bytes to fetch because the files still have to be moved and
        // the index written. A caller that skipped DownloadAsync on seeing 0 bytes would leave the
        // package incomplete.
        Assert.Equal((true, 0L, 100f), (record.NeedsDownload, record.BytesToDownload, record.Progress));
        Assert.Empty(_fixture.FileRequests());
        Assert.Equal(Bytes(3_000, 3), File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Login.bytes")));
        Assert.True(File.Exists(_fixture.LocalPath(UiKey, PackagePaths.IndexFile)));
    }

    [Fact]
    public async Task A_download_retires_its_staging_folder_and_a_worker_removes_it()
    {
        await _fixture.UpdateAsync(ThreeKeys());
        _fixture.WriteSource(UiKey, "Login/Login.bytes", Bytes(3_100, 8));
        _fixture.DeleteSource(UiKey, "Login/Empty.txt");
        _fixture.Publish(UiKey, version: "2");

        await _fixture.UpdateAsync([new(UiKey, false)]);

        // The package is complete once its index is in place, before the retired folder is gone.
        Assert.False(Directory.Exists(_fixture.LocalPath(UiKey, PackagePaths.StagingFolder)));
        Assert.False(File.Exists(_fixture.LocalPath(UiKey, "Login/Empty.txt")));
        // Deletion of the retired folder runs on after the update has returned. Without this wait
        // the listing below could still contain it.
        await ContentPackages.StagingRemoved;
        // Directory listings have no guaranteed order, so the names are sorted by character value,
        // which puts the capital "L" before "i" and the Chinese name last.
        Assert.Equal(
            ["Login", PackagePaths.IndexFile, PackagePaths.SignatureFile, "登录"],
            Directory.EnumerateFileSystemEntries(_fixture.LocalPath(UiKey, string.Empty)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["Login.bytes"], Directory.EnumerateFileSystemEntries(_fixture.LocalPath(UiKey, "Login")).Select(Path.GetFileName));
    }

    // What a kill leaves at each step of a commit after the index is in place: the staging folder beside the new
    // index (with the previous version's dropped files moved into it), the folder renamed but not yet removed, both.
    [Theory]
    [InlineData("staging beside the new index", false)]
    [InlineData("staging beside the new index", true)]
    [InlineData("retired staging not yet removed", false)]
    [InlineData("retired staging not yet removed", true)]
    [InlineData("both", false)]
    [InlineData("both", true)]
    public async Task A_commit_cut_short_after_its_index_is_tidied_by_the_next_update(string leftover, bool newVersion)
    {
        await _fixture.UpdateAsync([new(UiKey, false)]);
        // The real cleanup must be over before leftovers are planted, or it could remove them and
        // the test would prove nothing.
        await ContentPackages.StagingRemoved;
        string staging = _fixture.LocalPath(UiKey, PackagePaths.StagingFolder);
        string retired = _fixture.LocalPath(UiKey, PackagePaths.RetiredStagingFolder);
        foreach (string folder in leftover switch { "both" => new[] { staging, retired }, _ when leftover.StartsWith("retired", StringComparison.Ordinal) => [retired], _ => [staging] })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, LocalPackage.StagingName("Login/Dropped.bytes") + ".old"), Bytes(2_000, 5));
            // These three bytes are no index, so an update that picked up this leftover would
            // fail.
            File.WriteAllBytes(Path.Combine(folder, PackagePaths.IndexFile + ".new"), [1, 2, 3]);
        }

        if (newVersion)
        {
            _fixture.WriteSource(UiKey, "Login/Login.bytes", Bytes(3_100, 8));
            _fixture.Publish(UiKey, version: "2");
        }

        int fileRequests = _fixture.FileRequests().Count();

        UpdateRecord record = await _fixture.UpdateAsync([new(UiKey, false)]);
        await ContentPackages.StagingRemoved;

        // Without a new version there is nothing to fetch, yet the leftovers must still be
        // removed.
        Assert.Equal(newVersion ? ["Login/Login.bytes"] : [], record.Packages.Single().FilesToDownload);
        Assert.Equal(fileRequests + (newVersion ? 1 : 0), _fixture.FileRequests().Count());
        Assert.False(Directory.Exists(staging));
        Assert.False(Directory.Exists(retired));
        await ContentPackages.OpenPackageAsync("HotUpdateUI");
        Assert.Equal(newVersion ? Bytes(3_100, 8) : Bytes(3_000, 3), ContentPackages.LoadBytes("Assets/HotUpdateUI/Login/Login.bytes", "HotUpdateUI"));
        // This check hashes the local files, so it also shows that no leftover found its way into
        // the package.
        Assert.True((await ContentPackages.CheckUpdateAsync([new(UiKey, true)])).Packages.Single().IsUpToDate);
    }

    [Fact]
    public async Task A_check_while_a_download_runs_leaves_staging_folders_to_a_later_check()
    {
        await _fixture.UpdateAsync([new(UiKey, false)]);
        string staging = _fixture.LocalPath(UiKey, PackagePaths.StagingFolder);
        // An empty staging folder serves as the leftover. The UI package is otherwise complete, so
        // only cleanup would touch it.
        Directory.CreateDirectory(staging);
        var release = new TaskCompletionSource();
        // The handler holds its response until release is set, which keeps the download running
        // for as long as the test needs.
        _fixture.Server.Map("/" + ResourcesKey + "/Dlls/Game.dll.bytes", async ctx =>
        {
            await release.Task;
            await Korvane.Testing.LocalHttpServer.Respond(ctx, 200, _fixture.ServerBytes(ResourcesKey, "Dlls/Game.dll.bytes"));
        });
        Task downloading = _fixture.UpdateAsync([new(ResourcesKey, false)]);
        // Waits until the request has reached the server. Before that, the check below could run
        // while no download was under way yet.
        while (_fixture.Server.CountOf("/" + ResourcesKey + "/Dlls/Game.dll.bytes") == 0)
            await Task.Delay(10);

        await ContentPackages.CheckUpdateAsync([new(UiKey, false)]);
        // Waits for any removal that was started, so that finding the folder afterwards is not
        // just a matter of timing.
        await ContentPackages.StagingRemoved;
        Assert.True(Directory.Exists(staging));
        // Must come before awaiting the download, which cannot finish while the handler is held.
        release.SetResult();
        await downloading;
        // Now that no download is running, the same check removes the folder without a download of
        // its own.
        await ContentPackages.CheckUpdateAsync([new(UiKey, false)]);
        await ContentPackages.StagingRemoved;

        Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public async Task A_local_index_that_does_not_verify_is_not_opened_and_the_next_update_repairs_it()
    {
        await _fixture.UpdateAsync(ThreeKeys());
        string localIndex = _fixture.LocalPath(UiKey, PackagePaths.IndexFile);
        // Changes the local index only. Its signature no longer fits, while the package's files
        // stay intact.
        File.WriteAllText(localIndex, File.ReadAllText(localIndex).Replace("\"version\": \"1\"", "\"version\": \"9\""));
        var log = new Korvane.Engine.MemoryLogSink();
        Korvane.Engine.Log.AddSink(log);
        int fileRequests = _fixture.FileRequests().Count();

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.OpenPackageAsync("HotUpdateUI"));
        Assert.Contains("does not match its signature", failure.Message);
        UpdateRecord record = await _fixture.UpdateAsync([new(UiKey, false)]);

        // An index that does not verify counts as no index, hence the null version. The files
        // already match the server's index, so 0 bytes are fetched and only the index is replaced.
        Assert.Equal((true, 0L, null), (record.NeedsDownload, record.BytesToDownload, record.Packages[0].LocalVersion));
        Assert.Contains(log.Lines(Korvane.Engine.LogLevel.Error), l => l.Contains("The local index of 'HotUpdateUI' is not used"));
        Assert.Equal(fileRequests, _fixture.FileRequests().Count());
        await ContentPackages.OpenPackageAsync("HotUpdateUI");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Checksum_verification_finds_a_local_file_changed_on_disk(bool verify)
    {
        await _fixture.UpdateAsync(ThreeKeys());
        string local = _fixture.LocalPath(UiKey, "Login/Login.bytes");
        // The size stays 3,000 bytes, so a check that does not hash the file cannot notice the
        // change.
        File.WriteAllBytes(local, Bytes(3_000, 99));

        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, verify)]);

        Assert.Equal(verify, record.Packages.Single().VerifyLocalFiles);
        Assert.Equal(verify ? ["Login/Login.bytes"] : [], record.Packages.Single().FilesToDownload);
        await ContentPackages.DownloadAsync(record);
        await ContentPackages.OpenPackageAsync("HotUpdateUI");
        if (verify)
        {
            Assert.Equal(Bytes(3_000, 3), ContentPackages.LoadBytes("Assets/HotUpdateUI/Login/Login.bytes", "HotUpdateUI"));
            return;
        }

        // Without checksum verification the check missed the change, but loading compares the file
        // with its index and refuses it.
        var failure = Assert.Throws<ContentPackageException>(() => ContentPackages.LoadBytes("Assets/HotUpdateUI/Login/Login.bytes", "HotUpdateUI"));
        Assert.Contains("does not match its index", failure.Message);
    }

    /// <summary>
    /// The second key is valid base64 that holds no key, and the third is the same body between PEM
    /// markers, so decoding alone does not make a key acceptable.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("QUJD")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nQUJD\n-----END PUBLIC KEY-----")]
    public async Task A_public_key_that_cannot_be_read_fails_the_check_saying_so(string key)
    {
        ContentPackages.SigningPublicKey = key;

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync(ThreeKeys()));

        Assert.Contains("public signing key", failure.Message);
    }

    [Fact]
    public async Task A_public_key_given_as_its_base64_body_on_one_line_checks_like_its_pem()
    {
        // Drops the BEGIN and END lines and joins the rest without line breaks.
        ContentPackages.SigningPublicKey = string.Concat(_fixture.PublicKey.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));

        UpdateRecord record = await ContentPackages.CheckUpdateAsync(ThreeKeys());

        Assert.True(record.NeedsDownload);
    }

    [Fact]
    public async Task A_key_changed_between_checks_is_the_one_the_next_check_verifies_with()
    {
        // Verifies once with the right key first, so a key remembered from this check would show
        // up as a wrong success below.
        await ContentPackages.CheckUpdateAsync(ThreeKeys());
        ContentPackages.SigningPublicKey = PackageSignature.CreateKeyPair().PublicKeyPem;

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync(ThreeKeys()));

        Assert.Contains("does not match its signature", failure.Message);
        ContentPackages.SigningPublicKey = _fixture.PublicKey;
        // Putting the key back is enough: the refusal leaves nothing behind that blocks a later
        // check.
        Assert.True((await ContentPackages.CheckUpdateAsync(ThreeKeys())).NeedsDownload);
    }

    [Theory]
    [InlineData("index.json", "file:///etc/passwd")]
    [InlineData("Login/Login.bytes", "file:///etc/passwd")]
    [InlineData("index.json", "file:")]
    public async Task A_redirect_to_a_file_url_fails_as_a_content_package_error(string file, string location)
    {
        // Replaces the normal response. A redirected index fails in the check and a redirected
        // file in the download, and UpdateAsync covers both.
        _fixture.Server.Map("/" + UiKey + "/" + file, ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.AddHeader("Location", location);
            ctx.Response.Close();
            return Task.CompletedTask;
        });

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => _fixture.UpdateAsync([new(UiKey, false)]));

        // The message names the requested URL and reports the redirect as such, so no platform
        // exception reaches the caller.
        Assert.Contains($"/{UiKey}/{file} redirected to an address that cannot be followed", failure.Message);
        Assert.False(File.Exists(_fixture.LocalPath(UiKey, PackagePaths.IndexFile)));
    }

    [Fact]
    public async Task A_local_file_refused_at_a_read_is_fetched_again_by_the_next_check()
    {
        await _fixture.UpdateAsync(ThreeKeys());
        await ContentPackages.OpenPackageAsync("HotUpdateUI");
        string local = _fixture.LocalPath(UiKey, "Login/Login.bytes");
        File.WriteAllBytes(local, Bytes(3_000, 99));

        var failure = Assert.Throws<ContentPackageException>(() => ContentPackages.LoadBytes("Assets/HotUpdateUI/Login/Login.bytes", "HotUpdateUI"));
        // Checksum verification is off, so the file is listed only because the refused load was
        // remembered. Compare the test above, where the same change goes unnoticed without such a
        // load.
        UpdateRecord record = await ContentPackages.CheckUpdateAsync([new(UiKey, false)]);
        await ContentPackages.DownloadAsync(record);
        // Opened again after the repair and before the final load.
        await ContentPackages.OpenPackageAsync("HotUpdateUI");

        Assert.Contains("the next update check fetches it again", failure.Message);
        Assert.Equal(["Login/Login.bytes"], record.Packages.Single().FilesToDownload);
        Assert.Equal(Bytes(3_000, 3), ContentPackages.LoadBytes("Assets/HotUpdateUI/Login/Login.bytes", "HotUpdateUI"));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_fails_the_check_with_its_url()
    {
        // A free port has no listener, so the connection itself fails and no HTTP status is
        // involved.
        ContentPackages.BundleServerUrl = $"http://127.0.0.1:{Korvane.Testing.LocalHttpServer.FreePort()}";

        var failure = await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.CheckUpdateAsync(ThreeKeys()));

        // The URL is that of the first key's index, which tells the reader of a log which address
        // to look at.
        Assert.Contains("/Android/HotUpdateAsset/index.json could not be fetched", failure.Message);
    }
}
