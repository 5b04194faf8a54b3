/*
 * Checks the UI root in a test host: how it scales a 1280 by 720 design to other screens, how it
 * gives up and takes back children, and which element receives a click. Most cases show the loader
 * view, and the button cases open its dialog through ShowDialog. A click is followed by a host
 * step before its effect is checked. Click positions are in screen pixels, taken from ScreenBounds
 * where the loader's button is the target.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI.Testing;
using Raylib_cs;

namespace Korvane.UI.Tests;

public sealed class RootTests
{
    [Theory]
    [InlineData(1280, 720, 1.0, 1280, 720)]
    [InlineData(1920, 1080, 1.5, 1280, 720)]
    [InlineData(1600, 720, 1.0, 1600, 720)]
    [InlineData(1280, 1024, 1.0, 1280, 1024)]
    [InlineData(640, 480, 0.5, 1280, 960)]
    public void The_content_scale_fits_the_design_into_the_screen_without_distortion(int width, int height, double scale, float logicalWidth, float logicalHeight)
    {
        using var ui = new UiHost(width, height);

        // The scale is the smaller of the two ratios of screen to design. For 640 by 480 these are
        // 0.5 and 0.67, so the scale is 0.5 and the root measures 640 / 0.5 by 480 / 0.5, or 1280
        // by 960 units.
        ui.Root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);

        Assert.Equal(scale, ui.Root.ContentScale, 5);
        Assert.Equal((logicalWidth, logicalHeight), (ui.Root.Width, ui.Root.Height));
    }

    [Theory]
    [InlineData(1600, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    public void A_full_screen_loader_keeps_its_elements_on_their_anchors_on_any_screen_shape(int width, int height)
    {
        using var ui = new UiHost(width, height);
        UiComponent view = ui.ShowLoader();
        UiComponent dialog = view.GetChild<UiComponent>("VersionError");
        // What the root has beyond the design, in logical units. A 1920 by 1200 screen has scale
        // 1.5 and a root of 1280 by 800, so dw is 0 and dh is 80.
        float dw = ui.Root.Width - 1280, dh = ui.Root.Height - 720;

        Assert.Equal((ui.Root.Width, ui.Root.Height), (view.Width, view.Height));
        UiProgressBar bar = view.GetChild<UiProgressBar>("LoaderProgressbar");
        // Adding all of dh keeps an element at its distance from the bottom edge, adding dw to the
        // width stretches it, and adding half of either keeps it centred on that axis.
        Assert.Equal((40f, 688f + dh, 1200f + dw), (bar.X, bar.Y, bar.Width));
        Assert.Equal((40f, 662f + dh), (view.GetChild("note")!.X, view.GetChild("note")!.Y));
        Assert.Equal((260f + (dw / 2), 556f + dh), (view.GetChild("Line1")!.X, view.GetChild("Line1")!.Y));
        Assert.Equal((ui.Root.Width, ui.Root.Height), (dialog.Width, dialog.Height));
        Assert.Equal((340f + (dw / 2), 190f + (dh / 2)), (dialog.GetChild("对话框")!.X, dialog.GetChild("对话框")!.Y));
        // ScreenBounds answers in window pixels, unlike Width and Height, so the backdrop is
        // compared with the window's size and not the root's.
        Assert.Equal(new Vector2(width, height), view.GetChild("背景")!.ScreenBounds().Size);
    }

    [Fact]
    public void Removing_the_roots_children_leaves_them_whole_to_be_added_again()
    {
        using var ui = new UiHost();
        UiComponent view = ui.ShowLoader();

        ui.Root.RemoveChildren();

        Assert.Empty(ui.Root.Children);
        // Removal only detaches: the view loses its root but keeps its own children, which is what
        // lets it be added again.
        Assert.Null(view.Root);
        Assert.NotNull(view.GetChild("LoaderProgressbar"));
        ui.Root.AddChild(view);
        Assert.Same(view, ui.Root.GetChild("GameLoader"));
    }

    [Fact]
    public void A_click_on_a_shown_button_runs_its_handlers_in_order_and_a_handler_that_throws_does_not_stop_the_next()
    {
        using var ui = new UiHost(1920, 1080);
        UiButton to = ShowDialog(ui);
        var calls = new List<string>();
        to.AddClickHandler(() => throw new InvalidOperationException("first failed"));
        to.AddClickHandler(() => calls.Add("second"));

        // Taken from the screen bounds because the layout position is in logical units, which need
        // not be window pixels.
        Vector2 centre = Centre(to);
        ui.Host.Click(centre.X, centre.Y);
        ui.Host.Step();

        Assert.Equal(["second"], calls);
        Assert.Contains(ui.LogLines.Lines(LogLevel.Exception), l => l.Contains("first failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Clicks_beside_a_button_or_on_a_hidden_or_disabled_one_do_nothing()
    {
        using var ui = new UiHost();
        UiButton to = ShowDialog(ui);
        int clicks = 0;
        to.AddClickHandler(() => clicks++);
        // Read once and reused for each click below, so the clicks differ only in the offset and
        // in the state of the button.
        Rectangle bounds = to.ScreenBounds();

        ui.Host.Click(bounds.X - 2, bounds.Y + 5);
        ui.Host.Step();
        // Hides the parent and not the button: a button under a hidden parent must not take clicks
        // either.
        to.Parent!.Visible = false;
        ui.Host.Click(bounds.X + 5, bounds.Y + 5);
        ui.Host.Step();
        to.Parent.Visible = true;
        to.Enabled = false;
        ui.Host.Click(bounds.X + 5, bounds.Y + 5);
        ui.Host.Step();
        Assert.Equal(0, clicks);

        // The same point now hits, which shows that the earlier clicks failed for the hidden and
        // disabled states and not for a wrong position.
        to.Enabled = true;
        ui.Host.Click(bounds.X + 5, bounds.Y + 5);
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_buttons_takes_the_click()
    {
        using var ui = new UiHost();
        var panel = new UiComponent { Name = "panel" };
        panel.SetSize(400, 400);
        var under = new UiButton { Name = "under" };
        under.SetSize(200, 200);
        var over = new UiButton { Name = "over", X = 50, Y = 50 };
        over.SetSize(200, 200);
        // The child added later lies on top. The first button covers 0 to 200 and the second 50 to
        // 250 on both axes, so (100, 100) lies in both and (20, 20) only in the first.
        panel.AddChild(under);
        panel.AddChild(over);
        ui.Root.AddChild(panel);
        var clicked = new List<string>();
        under.AddClickHandler(() => clicked.Add("under"));
        over.AddClickHandler(() => clicked.Add("over"));

        ui.Host.Click(100, 100);
        ui.Host.Step();
        ui.Host.Click(20, 20);
        ui.Host.Step();

        Assert.Equal(["over", "under"], clicked);
    }

    private static UiButton ShowDialog(UiHost ui)
    {
        UiComponent dialog = ui.ShowLoader().GetChild<UiComponent>("VersionError");
        // Needed because a button inside a hidden parent ignores clicks.
        dialog.Visible = true;
        return dialog.GetChild<UiButton>("To");
    }

    private static Vector2 Centre(UiObject element)
    {
        Rectangle bounds = element.ScreenBounds();
        return bounds.Position + (bounds.Size / 2);
    }
}
