using System.IO.Compression;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher.Tests;

public sealed class ArchiveTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Writable => Path.GetFullPath(_f.Data.Path) + "/GameRes/";

    private void WriteArchive(string name, params (string Entry, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entry, string text) in entries)
            {
                using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
                writer.Write(text);
            }
        }

        _f.WritePackaged(name, memory.ToArray());
    }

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
        WriteArchive("GameRes.zip", ("Data/items.txt", "second"));

        GameLauncher second = _f.Restart();
        Assert.True(_f.RunUntil(() => second.LaterPhase?.IsCompleted ?? false));
        Assert.Equal("first", File.ReadAllText(Writable + "Data/items.txt"));

        File.Delete(Writable + "GameRes.zip.Ok");
        GameLauncher third = _f.Restart();
        Assert.True(_f.RunUntil(() => third.NoticeAndVersionChecked));
        Assert.True(_f.RunUntil(() => File.Exists(Writable + "GameRes.zip.Ok")));
        Assert.Equal("second", File.ReadAllText(Writable + "Data/items.txt"));
    }

    [Fact]
    public void The_note_shows_the_unpacking_and_is_cleared_afterwards()
    {
        var big = new string('x', 4 << 20);
        WriteArchive("GameRes.zip", Enumerable.Range(0, 8).Select(i => ($"Big/{i}.txt", big)).ToArray());
        GameLauncher launcher = _f.Start();
        Assert.True(_f.RunUntil(() => launcher.NoticeAndVersionChecked));
        var seen = new HashSet<string>();
        Assert.True(_f.RunUntil(() =>
        {
            seen.Add(launcher.LoaderView!.GetChild<UiTextField>("note").Text);
            return File.Exists(Writable + "GameRes.zip.Ok");
        }));

        Assert.Contains("文件解压中", seen);
        Assert.Equal(string.Empty, launcher.LoaderView!.GetChild<UiTextField>("note").Text);
    }

    [Fact]
    public void A_failed_unpacking_is_logged_with_step_0_clears_the_note_and_writes_no_marker()
    {
        _f.WritePackaged("GameRes.zip", "this is no zip archive"u8.ToArray());
        GameLauncher launcher = RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase!.IsCompleted));

        Assert.Contains("错误编号:2 0", _f.Errors);
        Assert.False(File.Exists(Writable + "GameRes.zip.Ok"));
        Assert.Equal(string.Empty, launcher.LoaderView!.GetChild<UiTextField>("note").Text);
    }

    [Fact]
    public void An_entry_that_would_leave_the_folder_is_refused()
    {
        WriteArchive("GameRes.zip", ("../escaped.txt", "out"));
        GameLauncher launcher = RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase!.IsCompleted));

        Assert.False(File.Exists(Path.Combine(_f.Data.Path, "escaped.txt")));
        Assert.Contains("错误编号:2 0", _f.Errors);
    }

    [Fact]
    public void An_existing_marker_skips_the_archive_on_every_platform()
    {
        App.Platform = App.AndroidPlatform;
        Directory.CreateDirectory(Writable);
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
        Assert.True(_f.RunUntil(() => File.ReadAllText(Writable + "Data/items.txt") == "second"));
        Assert.Empty(Directory.EnumerateFiles(Writable, "*.Ok"));
        Assert.False(File.Exists(Writable + "GameRes.zip"));
    }

    [Fact]
    public void On_android_a_missing_or_corrupt_archive_logs_nothing_and_the_chain_goes_on()
    {
        App.Platform = App.AndroidPlatform;
        _f.WritePackaged("GameRes.zip", "corrupt"u8.ToArray());
        GameLauncher launcher = RunToPhaseTwo();
        Assert.True(_f.RunUntil(() => launcher.LaterPhase!.IsCompleted));

        Assert.DoesNotContain("错误编号:2 0", _f.Errors);
    }
}
