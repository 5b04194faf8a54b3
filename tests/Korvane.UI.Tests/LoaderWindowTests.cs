/*
 * Draws the loader and small test packages in a real window and judges the result from
 * screenshots, the log and allocation counts. A test usually takes a baseline shot, changes one
 * thing, takes another shot and hands both to the helpers at the end, which compare pixels. The
 * order of those steps matters: anything else changed between two shots would count as part of the
 * difference.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Testing;
using Raylib_cs;

namespace Korvane.UI.Tests;

/// <summary>The loader drawn in a real window (a virtual display under CI).</summary>
[Collection(OneWindowAtATime.Name)]
public sealed class LoaderWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one gets its own window and UI root.
    /// </summary>
    private readonly UiWindow _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_frame_of_the_loader_allocates_nothing(bool consoleOpen)
    {
        (WindowHost window, UiRoot root) = (_ui.Host, _ui.Root);
        UiComponent view = UiPackage.AddPackage("UI/GameLoader").CreateObject("GameLoader");
        view.MakeFullScreen();
        root.AddChild(view);
        view.GetChild<UiTextField>("Line1").Text = "审批文号：新出审字〔2024〕0001号";
        view.GetChild("自定义信息")!.Visible = true;
        UiProgressBar bar = view.GetChild<UiProgressBar>("LoaderProgressbar");
        (bar.Max, bar.Value) = (100, 40);
        // Logged before the warm-up frames, so that the work these lines cause on first drawing
        // stays out of the measurement.
        Log.Info("资源加载完成，正在进入游戏世界\nsecond line");
        window.Console.IsOpen = consoleOpen;
        (App.TargetFrameRate, App.VSyncCount) = (0, 0);
        // Run is given a frame number to reach, not a number of frames, hence the current count
        // plus ten. These frames let first-time work finish uncounted.
        window.Run(window.FrameCount + 10);

        // This counter covers the current thread only, so allocations made on other threads do not
        // show in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One frame per call, so the cost of entering and leaving Run is measured a hundred times
        // along with the frames.
        for (int i = 0; i < 100; i++)
            window.Run(window.FrameCount + 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_loader_draws_chinese_notice_lines_a_half_full_bar_the_version_dialog_and_chinese_console_lines()
    {
        using var folder = new TempFolder("ui-window");
        var log = new MemoryLogSink();
        // This sink is read twice below: once before the deliberate failures and once after them.
        Log.AddSink(log);
        (WindowHost window, UiRoot root) = (_ui.Host, _ui.Root);
        UiComponent view = UiPackage.AddPackage("UI/GameLoader").CreateObject("GameLoader");
        view.MakeFullScreen();
        root.AddChild(view);
        // Made visible before the baseline shot, so the difference between the first two shots
        // comes from the texts and not from this child appearing.
        view.GetChild("自定义信息")!.Visible = true;
        UiProgressBar bar = view.GetChild<UiProgressBar>("LoaderProgressbar");
        bar.Max = 100;
        bar.Value = 50;

        // The baseline for the notice lines: the bar is already at its final value, and only the
        // three texts are set before the next shot.
        ImageStats empty = _ui.Shot(3, folder.Combine("empty.png"));
        view.GetChild<UiTextField>("Line1").Text = "审批文号：新出审字〔2024〕0001号";
        view.GetChild<UiTextField>("Line2").Text = "出版单位：示例出版有限公司";
        view.GetChild<UiTextField>("Line3").Text = "著作权人：Korvane 游戏工作室";
        ImageStats lines = _ui.Shot(3, folder.Combine("lines.png"));

        // The console is opened before its own baseline, so that the next comparison sees the
        // logged line and not the console's panel.
        window.Console.IsOpen = true;
        ImageStats console = _ui.Shot(3, folder.Combine("console.png"));
        Log.Info("资源加载完成，正在进入游戏世界");
        ImageStats consoleLine = _ui.Shot(3, folder.Combine("console-line.png"));
        // Closed again so that the dialog shot can be compared with the shot of the notice lines,
        // which was taken without the console.
        window.Console.IsOpen = false;

        UiComponent dialog = view.GetChild<UiComponent>("VersionError");
        dialog.Visible = true;
        ImageStats versionDialog = _ui.Shot(3, folder.Combine("dialog.png"));
        // Taken before the two steps below, which log errors on purpose. The check that it is
        // empty runs after them, so it relies on this list not growing with the log.
        IReadOnlyList<string> errors = log.Lines(LogLevel.Error);

        // A font file the window library cannot read: it silently gives its own font instead.
        UiFontRegistry.Register(new UiFont("broken", Convert.FromHexString("00010000000100000000000000000000000000000000000000000000")));
        // The UiFont constructor accepted these bytes, so the failure has to surface later, when a
        // text that names the font is drawn.
        view.GetChild<UiTextField>("Line1").Font = "broken";
        _ui.Shot(3, folder.Combine("broken-font.png"));

        // Huge text with many different characters: the atlas stops growing instead of the texture.
        string many = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));
        // The dialog is still visible from the step above, so its note is drawn. At 200 px, 300
        // characters of roughly 200 by 200 pixels would need about 12 million pixels.
        dialog.GetChild<UiRichTextField>("Note").Text = $"[size=200]{many}[/size]";
        _ui.Shot(3, folder.Combine("many-characters.png"));

        Assert.Empty(errors);
        IReadOnlyList<string> later = log.Lines(LogLevel.Error);
        Assert.Contains(later, l => l.StartsWith("The font 'broken' could not be loaded", StringComparison.Ordinal));
        // The full atlas must be reported once, not once for each character that finds no room.
        Assert.Single(later, l => l.StartsWith("The font 'default' at 200 px holds", StringComparison.Ordinal));
        Assert.Equal((1280, 720), (lines.Width, lines.Height));
        AssertAntiAliasedText(empty, lines, Union(view, "Line1", "Line2", "Line3"), "the notice lines");
        // The region is the upper half of the 720-pixel window, where the console lies.
        AssertAntiAliasedText(console, consoleLine, new Rectangle(0, 0, 1280, 360), "the console line");
        AssertHalfFull(lines, bar.ScreenBounds());
        // Compared with the notice-line shot, which has the same texts and bar but no dialog.
        AssertDialogOnTop(lines, versionDialog, dialog.GetChild<UiButton>("To").ScreenBounds());
    }

    /// <summary>
    /// Both files exist and are valid images, so the reader's refusal is the only thing that can
    /// keep the second one off the screen.
    /// </summary>
    [Fact]
    public void Images_are_read_through_the_package_file_reader_and_one_it_refuses_is_not_drawn()
    {
        using var folder = new TempFolder("ui-window-images");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        Directory.CreateDirectory(folder.Combine("Pics"));
        foreach ((string name, Color color) in new[] { ("kept.png", Color.Red), ("refused.png", Color.Green) })
        {
            // The window library holds the pixels in unmanaged memory, which the garbage collector
            // does not free, so each image is unloaded once it is exported.
            Image image = Raylib.GenImageColor(8, 8, color);
            Raylib.ExportImage(image, folder.Combine("Pics", name));
            Raylib.UnloadImage(image);
        }

        File.WriteAllText(folder.Combine("Pics.ui.json"), """
            { "components": { "Pics": { "width": 1280, "height": 720, "children": [
                { "type": "image", "name": "kept", "src": "Pics/kept.png", "y": 420, "width": 200, "height": 200 },
                { "type": "image", "name": "refused", "src": "Pics/refused.png", "x": 400, "y": 420, "width": 200, "height": 200 } ] } } }
            """);
        // Set before the package is added, because the path "Assets/Pics" is resolved through it.
        UiPackage.AssetsRoot = () => folder.Path;
        // The exception's message is checked again at the end, where it must appear in the logged
        // line after the image's path.
        UiPackage.FileReader = path => path.EndsWith("refused.png", StringComparison.Ordinal)
            ? throw new InvalidDataException("the file does not match its index")
            : File.ReadAllBytes(path);
        UiRoot root = _ui.Root;
        root.AddChild(UiPackage.AddPackage("Assets/Pics").CreateObject("Pics"));

        ImageStats shot = _ui.Shot(3, folder.Combine("pics.png"));

        // Below the debug console, which the error line opens over the upper half.
        Assert.True(shot.Share(c => c.R > 200 && c.G < 80 && c.B < 80, 20, 440, 160, 160) > 0.95);
        // The sampled square lies 20 pixels inside the image's place: x 400 + 20 and y 420 + 20,
        // with 160 of its 200 pixels each way. This keeps blended edges out of the share.
        Assert.True(shot.Share(c => c.G > 150 && c.R < 80 && c.B < 80, 420, 440, 160, 160) < 0.01);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith($"The UI image {folder.Combine("Pics", "refused.png")} could not be read: the file does not match its index", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notice_line_of_millions_of_characters_is_laid_out_once_and_only_its_start_is_kept()
    {
        using var folder = new TempFolder("ui-window-long");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        UiRoot root = _ui.Root;
        UiComponent view = UiPackage.AddPackage("UI/GameLoader").CreateObject("GameLoader");
        view.MakeFullScreen();
        root.AddChild(view);
        view.GetChild("自定义信息")!.Visible = true;
        ImageStats empty = _ui.Shot(3, folder.Combine("empty.png"));

        // The repeated piece has 12 characters, so 5,000,000 / 12 gives 416,666 whole pieces. One
        // more makes 5,000,004 characters, which the range cuts to exactly 5,000,000.
        view.GetChild<UiTextField>("Line1").Text = string.Concat(Enumerable.Repeat("公告内容 notice ", (5_000_000 / 12) + 1))[..5_000_000];
        ImageStats shown = _ui.Shot(27, folder.Combine("long.png"));

        // Frames after the first lay nothing out again: they allocate nothing, where a layout of the line's
        // 32768 characters allocates its glyph runs.
        (App.TargetFrameRate, App.VSyncCount) = (0, 0);
        // A few uncounted frames after the pacing settings change, so that their effect is not
        // measured.
        _ui.Host.Run(_ui.Host.FrameCount + 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            _ui.Host.Run(_ui.Host.FrameCount + 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        AssertAntiAliasedText(empty, shown, view.GetChild("Line1")!.ScreenBounds(), "the long notice line");
        // The message gives the full length although only the start is kept, and it must appear
        // once despite the many frames drawn.
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains($"'Line1' holds 5000000 characters: only the first {TextLayout.MaxCharacters} are shown", StringComparison.Ordinal));
    }

    // Anti-aliased glyphs blend into many shades; the window library's stand-in font draws hard-edged boxes
    // and question marks in the text colour alone.
    private static void AssertAntiAliasedText(ImageStats before, ImageStats after, Rectangle region, string what)
    {
        // Counts the pixels that differ between the shots inside the region, and collects their
        // distinct new colours. The count shows that something drew; the number of colours shows
        // that its edges were blended. Text in a single flat colour may pass the first check but
        // fails the second.
        int changed = 0;
        var shades = new HashSet<(byte, byte, byte)>();
        foreach ((_, Color b) in after.Changes(before, (int)region.X, (int)region.Y, (int)region.Width, (int)region.Height))
        {
            changed++;
            shades.Add((b.R, b.G, b.B));
        }

        Assert.True(changed > 400, $"{what}: only {changed} pixels changed, so the text hardly drew");
        Assert.True(shades.Count > 40, $"{what}: the text has {shades.Count} shades, too few for anti-aliased glyphs");
    }

    private static void AssertHalfFull(ImageStats shot, Rectangle bar)
    {
        // A row near the top edge, clear of the percentage in the middle.
        int row = (int)bar.Y + 3;
        // The sample is one pixel high and as wide as the bar, so the share of fill-coloured
        // pixels equals the filled part of its width. At 50 of 100 that is about 0.5, and the
        // range leaves 5% each way for borders and rounding.
        double filled = shot.Share(c => c.R > 150 && c.G > 100 && c.B < 130, (int)bar.X, row, (int)bar.Width, 1);

        Assert.InRange(filled, 0.45, 0.55);
    }

    private static void AssertDialogOnTop(ImageStats before, ImageStats after, Rectangle button)
    {
        // The dim layer darkens the scene; the button's face shows beside its title.
        Color plainBefore = before[8, 300], plainAfter = after[8, 300];
        // The pixel at (8, 300) lies near the left edge of the window. Its three channels together
        // must lose more than 30%: a sum of 300 has to fall below 210.
        Assert.True(plainAfter.R + plainAfter.G + plainAfter.B < (plainBefore.R + plainBefore.G + plainBefore.B) * 0.7);
        // Taken 14 pixels in from the left edge at half height, which avoids both the border and
        // the title.
        Color face = after[(int)button.X + 14, (int)(button.Y + (button.Height / 2))];
        // The expected face colour is (212, 162, 76), and each channel may be off by at most 7.
        Assert.True(Math.Abs(face.R - 0xd4) < 8 && Math.Abs(face.G - 0xa2) < 8 && Math.Abs(face.B - 0x4c) < 8, $"the button face is {face}");
    }

    /// <summary>
    /// Gives the smallest rectangle that holds the screen bounds of the named children. Children
    /// spanning x 100 to 300 and x 150 to 400 give x 100 and width 300. At least one name is
    /// needed, since Min throws on an empty array.
    /// </summary>
    private static Rectangle Union(UiComponent view, params string[] names)
    {
        Rectangle[] rects = names.Select(n => view.GetChild(n)!.ScreenBounds()).ToArray();
        Vector2 min = new(rects.Min(r => r.X), rects.Min(r => r.Y));
        Vector2 max = new(rects.Max(r => r.X + r.Width), rects.Max(r => r.Y + r.Height));
        return new Rectangle(min, max - min);
    }
}
