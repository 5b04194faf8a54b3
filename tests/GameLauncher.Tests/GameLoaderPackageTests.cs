using Korvane.Engine;
using Korvane.UI;
using Korvane.UI.Testing;

namespace Korvane.Launcher.Tests;

public sealed class GameLoaderPackageTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_built_in_loader_holds_every_element_the_launcher_uses_in_its_starting_state()
    {
        UiComponent view = _ui.ShowLoader();

        UiProgressBar bar = view.GetChild<UiProgressBar>("LoaderProgressbar");
        Assert.True(bar.IsShown);
        Assert.Equal(string.Empty, view.GetChild<UiTextField>("note").Text);
        foreach (string line in new[] { "Line1", "Line2", "Line3" })
        {
            UiTextField field = view.GetChild<UiTextField>(line);
            Assert.Equal(string.Empty, field.Text);
            Assert.False(field.IsShown);
        }

        UiObject notices = view.GetChild("自定义信息")!;
        Assert.False(notices.Visible);
        notices.Visible = true;
        Assert.True(view.GetChild("Line2")!.IsShown);

        UiComponent dialog = view.GetChild<UiComponent>("VersionError");
        Assert.False(dialog.IsShown);
        Assert.IsType<UiRichTextField>(dialog.GetChild("Note"));
        Assert.IsType<UiButton>(dialog.GetChild("To"));
        Assert.Same(dialog, view.Children[^1]);

        UiTransition notice = view.GetTransition("t健康公告")!;
        Assert.False(notice.IsPlaying);
        Assert.InRange(notice.Duration, 2.5f, 4f);
    }

    [Fact]
    public void The_health_notice_fades_in_stays_about_two_seconds_and_fades_out()
    {
        UiComponent view = _ui.ShowLoader();
        UiObject panel = view.GetChild("健康公告")!;
        UiTransition notice = view.GetTransition("t健康公告")!;
        float restingY = panel.Y;

        notice.Play();
        Assert.Equal(0, panel.Alpha);
        _ui.Host.Step(10, 0.1);
        Assert.Equal(1, panel.Alpha, 3);
        Assert.Equal(restingY, panel.Y, 3);
        _ui.Host.Step(14, 0.1);
        Assert.Equal(1, panel.Alpha, 3);
        Assert.True(notice.IsPlaying);

        Assert.True(_ui.Host.StepUntil(() => !notice.IsPlaying, 20, 0.1));
        Assert.Equal(0, panel.Alpha);
        Assert.InRange(GameTime.TimeAsDouble, 2.9, 3.15);
    }
}
