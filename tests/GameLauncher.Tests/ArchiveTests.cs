/*
 * Checks how the launcher unpacks its packaged zip archives into the writable GameRes folder, and
 * how PackagedArchive.Unpack behaves on its own. A test usually builds a zip in memory, places it
 * with WritePackaged before the launcher starts, runs frames until a condition holds, and then
 * looks at the files, the logged errors and the loader's note. Off Android, a successful unpacking
 * leaves an .Ok marker that makes later starts skip the archive; on Android the archives unpack at
 * each start and leave none.
 */
using System.IO.Compression;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.Launcher.Tests;

public sealed class ArchiveTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ends in a slash because the tests append file names to it directly.
    /// </summary>
    private string Writable => Path.GetFullPath(_f.Data.Path) + "/GameRes/";

    /// <summary>
    /// Builds a zip of text entries and places it among the packaged files. Using the same name
    /// again replaces the earlier archive, which the restart tests rely on.
    /// </summary>
    private void WriteArchive(string name, params (string Entry, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The zip's directory is written when the ZipArchive is disposed, so this block has to end
        // before the bytes are taken; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entry, string text) in entries)
            {
                // Disposed in each round, because an archive being created allows only one open
                // entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
                writer.Write(text);
            }
        }

        _f.WritePackaged(name, memory.ToArray());
    }

    [Fact]
    public void What_an_unpacking_cut_short_left_is_cleared_by_the_next_one()
    {
        using var folder = new TempFolder("archive-cut");
        File.WriteAllBytes(folder.Combine("GameRes.zip"), Zip(CompressionLevel.Optimal, ("Data/items.txt", Text("物品"))).ToArray());
        // Sets up what an interrupted run leaves: a working folder beside the archive with a file
        // that the archive does not hold. If it were reused, half.txt would end up in the output.
        Directory.CreateDirectory(folder.Combine(".unpacking-GameRes.zip", "Data"));
        File.WriteAllText(folder.Combine(".unpacking-GameRes.zip", "Data", "half.txt"), "half");

        PackagedArchive.Unpack(folder.Combine("GameRes.zip"), folder.Combine("out"), ArchiveLimits.Default);

        Assert.Equal("物品", File.ReadAllText(folder.Combine("out", "Data", "items.txt")));
        Assert.False(Directory.Exists(folder.Combine(".unpacking-GameRes.zip")));
        Assert.False(File.Exists(folder.Combine("out", "Data", "half.txt")));
    }

    private static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Like WriteArchive, but with raw bytes and a chosen compression, and without placing the
    /// result. The tests that damage a zip need its bytes first, and the level decides whether an
    /// entry's data is stored as it is or deflated.
    /// </summary>
    private static MemoryStream Zip(CompressionLevel level, params (string Entry, byte[] Bytes)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entry, byte[] bytes) in entries)
            {
                using Stream stream = zip.CreateEntry(entry, level).Open();
                stream.Write(bytes);
            }
        }

        return memory;
    }

    /// <summary>
    /// Starts the launcher and runs frames until its LaterPhase task has ended; before the task
    /// exists the condition counts as false. IsCompleted is also true for a task that failed, so
    /// callers must check the logs and files for the outcome.
    /// </summary>
    private GameLauncher RunToPhaseTwo()
    {
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase?.IsCompleted ?? false));
        return launcher;
    }

    [Fact]
    public void Both_archives_unpack_once_and_leave_their_markers()
    {
        WriteArchive("CustomUI.zip", ("CustomUI/readme.txt", "ui"));
        WriteArchive("GameRes.zip", ("Data/items.txt", "物品"), ("Maps/0.map", "m"));
        RunToPhaseTwo();

        Assert.Equal("物品", File.ReadAllText(Writable + "Data/items.txt"));
        Assert.Equal("ui", File.ReadAllText(Writable + "CustomUI/readme.txt"));
        Assert.True(File.Exists(Writable + "CustomUI.zip.Ok") && File.Exists(Writable + "GameRes.zip.Ok"));
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith("错误编号:2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_start_does_not_unpack_again_until_the_marker_is_removed()
    {
        WriteArchive("GameRes.zip", ("Data/items.txt", "first"));
        RunToPhaseTwo();
        // The packaged file changes while the marker stays, so finding "first" after the restart
        // proves that the archive was skipped.
        WriteArchive("GameRes.zip", ("Data/items.txt", "second"));

        GameLauncher second = _f.Restart();
        Assert.True(_f.RunUntil(() => second.LaterPhase?.IsCompleted ?? false));
        Assert.Equal("first", File.ReadAllText(Writable + "Data/items.txt"));

        File.Delete(Writable + "GameRes.zip.Ok");
        GameLauncher third = _f.Restart();
        Assert.True(_f.RunUntil(() => third.NoticeAndVersionChecked));
        // Waits for the marker and not for the text file, which is there from the first start and
        // would end the wait too early.
        Assert.True(_f.RunUntil(() => File.Exists(Writable + "GameRes.zip.Ok")));
        Assert.Equal("second", File.ReadAllText(Writable + "Data/items.txt"));
    }

    [Fact]
    public void The_note_shows_the_unpacking_and_is_cleared_afterwards()
    {
        // Letters at random: text that compresses as real content does.
        var random = new Random(7);
        // Each entry has 4,194,304 characters, so the eight make 32 MiB, enough work for the note
        // to be seen between frames. A random letter out of 26 carries about 4.7 bits, so the text
        // shrinks to a little over half and stays far from the limit of 200 times the archive's
        // size.
        string big = string.Create(4 << 20, random, (chars, r) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = (char)('a' + r.Next(26));
        });
        WriteArchive("GameRes.zip", Enumerable.Range(0, 8).Select(i => ($"Big/{i}.txt", big)).ToArray());
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.NoticeAndVersionChecked));
        var seen = new HashSet<string>();
        Assert.True(_f.RunUntil(() =>
        {
            // Reads the note at every check, before looking for the marker, so that a text shown
            // only during the unpacking is caught.
            seen.Add(launcher.LoaderView!.GetChild<UiTextField>("note").Text);
            return File.Exists(Writable + "GameRes.zip.Ok");
        }));

        Assert.Contains("文件解压中", seen);
        Assert.Equal(string.Empty, launcher.LoaderView!.GetChild<UiTextField>("note").Text);
    }

    [Fact]
    public void A_failed_unpacking_is_logged_with_step_0_shows_it_in_the_note_and_writes_no_marker()
    {
        // These bytes are no zip at all, so the failure comes on opening the archive and not in
        // one of its entries.
        _f.WritePackaged("GameRes.zip", "this is no zip archive"u8.ToArray());
        GameLauncher launcher = RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase!.IsCompleted));

        Assert.Contains("错误编号:2 0", _f.Errors);
        Assert.Contains(_f.Exceptions, e => e.Contains("The packaged archive GameRes.zip is damaged", StringComparison.Ordinal));
        Assert.False(File.Exists(Writable + "GameRes.zip.Ok"));
        Assert.Equal("GameRes.zip 已损坏，无法解压，请重新安装游戏", launcher.LoaderView!.GetChild<UiTextField>("note").Text);
    }

    [Theory]
    [InlineData("GameRes.zip", CompressionLevel.NoCompression, "its bytes do not match its checksum (CRC-32)")]
    [InlineData("GameRes.zip", CompressionLevel.Optimal, "is damaged: its entry 'Data/b.txt' is refused")]
    [InlineData("CustomUI.zip", CompressionLevel.NoCompression, "its bytes do not match its checksum (CRC-32)")]
    public void An_archive_with_one_flipped_byte_unpacks_nothing_and_writes_no_marker(string archive, CompressionLevel level, string reason)
    {
        // The first entry of the archive is whole and has the same name as this older file. If
        // entries went straight to their place, a.txt would be overwritten before b.txt fails; its
        // old text shows that nothing is put in place until the whole archive has passed.
        Directory.CreateDirectory(Writable + "Data");
        File.WriteAllText(Writable + "Data/a.txt", "from before");
        // The second entry is 400 lines long, so that an offset of 40 lies within its data when
        // deflated too.
        byte[] zip = Zip(level, ("Data/a.txt", Text("first entry, whole")), ("Data/b.txt", Text(string.Concat(Enumerable.Range(0, 400).Select(i => $"line {i}\n"))))).ToArray();
        // Flips a single bit. In stored data this only changes the content, which the checksum
        // reveals; in deflated data it can upset the decoding itself, hence the different reason
        // expected for that case.
        zip[ZipHeaders.DataOffset(zip, "Data/b.txt") + 40] ^= 0x10;
        _f.WritePackaged(archive, zip);
        GameLauncher launcher = _f.Start();
        // For CustomUI.zip the wait ends at the first logged exception, for GameRes.zip at the end
        // of the later phase.
        Assert.True(_f.RunUntil(() => archive == "CustomUI.zip" ? _f.Exceptions.Count > 0 : launcher.LaterPhase?.IsCompleted ?? false));

        Assert.Contains(_f.Exceptions, e => e.Contains($"The packaged archive {archive}", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(Writable + archive + ".Ok"));
        Assert.Equal("from before", File.ReadAllText(Writable + "Data/a.txt"));
        Assert.False(File.Exists(Writable + "Data/b.txt"));
        // The working folders lie beside GameRes, in its parent. The slash is trimmed first
        // because GetDirectoryName would otherwise only drop it and return GameRes itself.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(Writable.TrimEnd('/'))!, ".unpacking-*"));
        if (archive == "GameRes.zip")
            Assert.Equal("GameRes.zip 已损坏，无法解压，请重新安装游戏", launcher.LoaderView!.GetChild<UiTextField>("note").Text);
    }

    [Fact]
    public void An_archive_that_unpacks_to_far_more_than_its_size_is_refused_before_anything_is_written()
    {
        // 64 MiB of zeros, which deflate shrinks roughly a thousandfold, well past the allowed 200
        // times. The sizes named in the zip are enough to refuse it.
        _f.WritePackaged("GameRes.zip", Zip(CompressionLevel.SmallestSize, ("Data/zeros.bin", new byte[64 << 20])).ToArray());
        GameLauncher launcher = RunToPhaseTwo();

        Assert.Contains(_f.Exceptions, e => e.Contains("The packaged archive GameRes.zip unpacks to 67108864 bytes from", StringComparison.Ordinal) && e.Contains("more than 200 times its size", StringComparison.Ordinal));
        Assert.Contains("错误编号:2 0", _f.Errors);
        Assert.False(File.Exists(Writable + "Data/zeros.bin"));
        Assert.False(File.Exists(Writable + "GameRes.zip.Ok"));
    }

    [Fact]
    public void An_entry_that_gives_more_bytes_than_it_says_is_stopped_and_not_kept()
    {
        byte[] zip = Zip(CompressionLevel.Optimal, ("Data/small.txt", Text(new string('x', 10) + string.Concat(Enumerable.Range(0, 20_000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)))))).ToArray();
        // The entry really holds 88,900 characters: ten of x and then the numbers from 0 to 19999.
        // With a declared length of 10, only the ten x come out, and they do not match the
        // checksum of the whole.
        ZipHeaders.SetDeclaredLength(zip, "Data/small.txt", 10);
        _f.WritePackaged("GameRes.zip", zip);
        RunToPhaseTwo();

        // The zip library stops at the declared length; what it gave then fails the checksum.
        Assert.Contains(_f.Exceptions, e => e.Contains("The packaged archive GameRes.zip is damaged: its entry 'Data/small.txt' is refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Writable + "Data/small.txt"));
        Assert.False(File.Exists(Writable + "GameRes.zip.Ok"));
    }

    [Fact]
    public void An_archive_over_the_size_limit_is_refused_and_leaves_nothing()
    {
        using var folder = new TempFolder("archive-limit");
        // Each entry of 600 bytes would fit the limit of 1000, so the refusal must come from their
        // sum. Stored data keeps the ratio near 1, which leaves the second limit of 200 out of
        // play.
        File.WriteAllBytes(folder.Combine("big.zip"), Zip(CompressionLevel.NoCompression, ("a.bin", new byte[600]), ("b.bin", new byte[600])).ToArray());

        var failure = Assert.Throws<InvalidDataException>(() => PackagedArchive.Unpack(folder.Combine("big.zip"), folder.Combine("out"), new ArchiveLimits(1000, 200)));

        Assert.Contains("The packaged archive big.zip holds 1200 bytes, more than the 1000", failure.Message);
        Assert.False(Directory.Exists(folder.Combine("out")) && Directory.EnumerateFileSystemEntries(folder.Combine("out")).Any());
        // The archive itself is the one thing left, so neither a working folder nor an output
        // folder remains.
        Assert.Single(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void An_entry_that_would_leave_the_folder_is_refused()
    {
        WriteArchive("GameRes.zip", ("../escaped.txt", "out"));
        GameLauncher launcher = RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase!.IsCompleted));

        // From GameRes, the entry's "../" leads to the data folder, so that is where an escaped
        // file would appear.
        Assert.False(File.Exists(Path.Combine(_f.Data.Path, "escaped.txt")));
        Assert.Contains("错误编号:2 0", _f.Errors);
    }

    [Fact]
    public void An_existing_marker_skips_the_archive_on_every_platform()
    {
        App.Platform = App.AndroidPlatform;
        Directory.CreateDirectory(Writable);
        // The marker is made by hand, since a start on Android leaves none; an empty file is
        // enough, as only its presence counts.
        File.WriteAllBytes(Writable + "GameRes.zip.Ok", []);
        WriteArchive("GameRes.zip", ("Data/items.txt", "x"));
        RunToPhaseTwo();

        Assert.False(File.Exists(Writable + "Data/items.txt"));
    }

    [Fact]
    public void On_android_the_archives_unpack_at_every_start_and_leave_no_marker()
    {
        App.Platform = App.AndroidPlatform;
        WriteArchive("GameRes.zip", ("Data/items.txt", "first"));
        RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => File.Exists(Writable + "Data/items.txt")));
        WriteArchive("GameRes.zip", ("Data/items.txt", "second"));

        GameLauncher second = _f.Restart();
        Assert.True(_f.RunUntil(() => second.NoticeAndVersionChecked));
        // The first start's file is still there, so the wait is for its new text and not for its
        // existence.
        Assert.True(_f.RunUntil(() => File.ReadAllText(Writable + "Data/items.txt") == "second"));
        Assert.Empty(Directory.EnumerateFiles(Writable, "*.Ok"));
        // No copy of the archive stays behind in the writable folder.
        Assert.False(File.Exists(Writable + "GameRes.zip"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_android_a_missing_archive_logs_nothing_a_damaged_one_is_logged_and_the_chain_goes_on(bool damaged)
    {
        App.Platform = App.AndroidPlatform;
        if (damaged)
        {
            byte[] zip = Zip(CompressionLevel.NoCompression, ("Data/a.txt", Text("whole")), ("Data/b.txt", Text("flipped byte"))).ToArray();
            // The data is stored, so this changes the third letter of "flipped byte" and nothing
            // else. The whole first entry must not be kept either.
            zip[ZipHeaders.DataOffset(zip, "Data/b.txt") + 2] ^= 0x01;
            _f.WritePackaged("GameRes.zip", zip);
        }

        GameLauncher launcher = RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase!.IsCompleted));

        // Android differs here: a damaged archive is logged by its message alone, without the
        // numbered error that other platforms add.
        Assert.DoesNotContain("错误编号:2 0", _f.Errors);
        // The test publishes no packages, so the content step fails and logs an error, which shows
        // that the launcher got that far.
        Assert.True(_f.ContentErrors.Count > 0, "the chain went on to the content packages");
        if (damaged)
            Assert.Contains(_f.Errors, e => e.StartsWith("The packaged archive GameRes.zip is damaged", StringComparison.Ordinal));
        else
            Assert.DoesNotContain(_f.Errors, e => e.Contains("GameRes.zip", StringComparison.Ordinal));
        Assert.False(File.Exists(Writable + "Data/a.txt"));
    }
}
