/*
 * Draws text in a real window and judges it from the pixels of saved screenshots. Each test gets
 * its own window, temporary folder and full-screen loader view, built by the field initialisers
 * and the constructor. A test sets up the elements, calls Shot with a rising frame number, and
 * compares the images through Coverage, Mismatches or the luminance helpers. The collection keeps
 * these tests from running beside each other, since a process holds only one window.
 */
using Korvane.Engine;
using Korvane.Testing;
using Raylib_cs;

namespace Korvane.UI.Tests;

/// <summary>Text on the loader as a window draws it, checked pixel by pixel in screenshots.</summary>
[Collection(OneWindowAtATime.Name)]
public sealed class TextDrawingWindowTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the window and its root exist by the
    /// time the loader package is added.
    /// </summary>
    private readonly UiWindow _ui = new();
    private readonly TempFolder _folder = new("ui-text-window");
    private readonly UiComponent _view;

    public TextDrawingWindowTests()
    {
        _view = UiPackage.AddPackage("UI/GameLoader").CreateObject("GameLoader");
        _view.MakeFullScreen();
        _ui.Root.AddChild(_view);
    }

    public void Dispose()
    {
        _folder.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void Notice_lines_with_new_characters_are_glyphs_in_the_very_frame_they_first_show()
    {
        _view.GetChild("自定义信息")!.Visible = true;
        // Taken with the notice element already visible, so its own appearance is not counted as
        // change. Frame 3 is the very next one, so the second picture shows the lines in their
        // first frame.
        ImageStats before = Shot(2, "before.png");
        string[] lines = ["欢迎来到示例服务器，祝您旅途愉快", "审批文号：新出审字〔2024〕0001号", "著作权人：Korvane 游戏工作室"];
        for (int i = 0; i < lines.Length; i++)
            _view.GetChild<UiTextField>($"Line{i + 1}").Text = lines[i];

        // Each line brings characters the font has not rasterised yet: the atlas is rebuilt three times in one frame.
        ImageStats first = Shot(3, "first-frame.png");

        for (int i = 1; i <= 3; i++)
        {
            Rectangle bounds = _view.GetChild($"Line{i}")!.ScreenBounds();
            (int changed, int solid) = Coverage(before, first, bounds, new Color(0xd8, 0xde, 0xea, 255));
            Assert.True(changed > 200, $"Line{i}: only {changed} pixels changed, so it hardly drew");
            // Glyph edges blend with the background, so a good part of the changed pixels are not
            // the pure text colour, while filled boxes would be nearly all that colour. With 1,000
            // changed pixels, 600 solid ones already fail.
            Assert.True(solid < changed * 0.6, $"Line{i}: {solid} of its {changed} pixels are the text colour itself: drawn as boxes, not glyphs");
        }
    }

    [Fact]
    public void The_percentage_on_a_full_bar_stands_out_from_the_fill()
    {
        UiProgressBar bar = _view.GetChild<UiProgressBar>("LoaderProgressbar");
        // A full bar puts the fill behind the whole label, so the contrast is measured against the
        // fill alone.
        bar.Max = 100;
        bar.Value = 100;
        bar.ShowPercent = false;
        ImageStats plain = Shot(2, "plain.png");
        bar.ShowPercent = true;
        ImageStats labelled = Shot(4, "labelled.png");

        // The label's ink is what it draws most of, lighter or darker than the fill; a shadow is the lesser part.
        var lighter = new List<double>();
        var darker = new List<double>();
        Rectangle r = bar.ScreenBounds();
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                // The same pixel without and with the label. The ratio below is the contrast of
                // lighter to darker, each raised by 0.05: luminances of 1 and 0.18 give 1.05 /
                // 0.23, about 4.6.
                double under = Luminance(plain[x, y]), over = Luminance(labelled[x, y]);
                if (Math.Abs(over - under) < 0.02)
                    continue;
                (over > under ? lighter : darker).Add((Math.Max(over, under) + 0.05) / (Math.Min(over, under) + 0.05));
            }
        }

        List<double> ink = lighter.Count >= darker.Count ? lighter : darker;
        Assert.True(ink.Count > 60, $"the label drew only {ink.Count} pixels");
        // Takes the value one tenth of the way down from the strongest: with 200 pixels, index 20.
        // A few stray pixels therefore cannot pass the test, and the blended edges of the glyphs
        // do not fail it.
        double strongest = ink.OrderDescending().ElementAt(ink.Count / 10);
        Assert.True(strongest >= 3, $"the label's ink stands out from the fill by {strongest:F2}:1, less than 3:1");
    }

    [Fact]
    public void Centred_rich_text_keeps_the_even_spacing_of_left_aligned_text()
    {
        const string text = "请[b]下载[/b]最新客户端后再进入游戏。";
        var left = new UiRichTextField { Name = "left", Text = text, FontSize = 20, Align = UiTextAlign.Left };
        var centred = new UiRichTextField { Name = "centred", Text = text, FontSize = 20, Align = UiTextAlign.Center };
        left.SetPosition(40, 100);
        left.SetSize(520, 80);
        centred.SetPosition(380, 300);
        centred.SetSize(520, 80);
        // The fields go on the root and not into the loader, since hiding the loader would hide
        // its children too.
        _view.Visible = false;
        UiRoot.Instance.AddChild(left);
        UiRoot.Instance.AddChild(centred);
        ImageStats shot = Shot(2, "rich-text.png");

        bool[,] reference = Ink(shot, 40, 100, 520, 80);
        bool[,] moved = Ink(shot, 380, 300, 520, 80);
        // Where the centred text starts is not known beforehand, so each shift from 0 to 519 is
        // tried and the best match kept. Even spacing makes one shift fit nearly everywhere;
        // uneven spacing leaves mismatches at any shift.
        int best = int.MaxValue, inked = 0;
        foreach (bool b in reference)
            inked += b ? 1 : 0;
        for (int dx = 0; dx < 520; dx++)
            best = Math.Min(best, Mismatches(reference, moved, dx));

        Assert.True(inked > 500, $"the text drew only {inked} pixels");
        // Allows one mismatch for every 50 inked pixels: 20 for a text of 1,000.
        Assert.True(best <= inked / 50, $"the centred text differs from the left-aligned one in {best} of {inked} pixels at its best shift: its glyphs are spaced unevenly");
    }

    /// <summary>
    /// The frame is an absolute number and not a count of further frames, so calls within a test
    /// must pass rising numbers.
    /// </summary>
    private ImageStats Shot(long frame, string name) => _ui.ShotAt(frame, _folder.Combine(name));

    private static (int Changed, int Solid) Coverage(ImageStats before, ImageStats after, Rectangle region, Color text)
    {
        int changed = 0, solid = 0;
        foreach ((_, Color b) in after.Changes(before, (int)region.X, (int)region.Y, (int)region.Width, (int)region.Height))
        {
            changed++;
            // Solid means within 11 steps of the text colour on each channel: for a red of 216,
            // from 205 to 227.
            if (Math.Abs(b.R - text.R) < 12 && Math.Abs(b.G - text.G) < 12 && Math.Abs(b.B - text.B) < 12)
                solid++;
        }

        return (changed, solid);
    }

    // Bright text on the dark backdrop.
    private static bool[,] Ink(ImageStats shot, int x, int y, int width, int height)
    {
        // The threshold applies to linear luminance: a grey of 140 gives about 0.26 and counts as
        // ink, one of 130 gives about 0.22 and does not.
        var ink = new bool[width, height];
        for (int j = 0; j < height; j++)
        {
            for (int i = 0; i < width; i++)
                ink[i, j] = Luminance(shot[x + i, y + j]) > 0.25;
        }

        return ink;
    }

    private static int Mismatches(bool[,] reference, bool[,] moved, int dx)
    {
        int width = reference.GetLength(0), height = reference.GetLength(1), count = 0;
        for (int j = 0; j < height; j++)
        {
            for (int i = 0; i < width; i++)
            {
                // Columns shifted past the right edge count as empty, so reference ink there is a
                // mismatch and a large shift cannot win by comparing little.
                bool there = i + dx < width && moved[i + dx, j];
                if (reference[i, j] != there)
                    count++;
            }
        }

        return count;
    }

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>
    /// Undoes the sRGB curve, because luminance weights apply to linear light: a channel of 128
    /// becomes about 0.22, not 0.5.
    /// </summary>
    private static double Linear(byte channel)
    {
        double v = channel / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}
