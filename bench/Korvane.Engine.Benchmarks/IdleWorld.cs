using Korvane.UI;

namespace Korvane.Engine.Benchmarks;

/// <summary>
/// What an idle frame of the client holds: a kept object with a component, a frame system, the loader screen with
/// its notice lines and a part-full bar, and two waits that are not due (the notice timer, a condition), or nothing.
/// </summary>
public static class IdleWorld
{
    private const string Scene = """{ "objects": [ { "name": "Idler", "keep": true, "components": [ { "type": "Korvane.Engine.Benchmarks.IdleComponent" } ] } ] }""";

    public static void Fill(GameHost host, bool loader)
    {
        UiRoot root = UiRoot.Install(host);
        host.RegisterScene(new SceneSource("Idle", () => Scene));
        host.Start("Idle");
        if (!loader)
            return;
        host.OnMainThread(() =>
        {
            root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);
            UiComponent view = UiPackage.AddPackage("UI/GameLoader").CreateObject("GameLoader");
            view.MakeFullScreen();
            root.AddChild(view);
            view.GetChild<UiTextField>("Line1").Text = "抵制不良游戏，拒绝盗版游戏。";
            view.GetChild<UiTextField>("Line2").Text = "适度游戏益脑，沉迷游戏伤身。";
            view.GetChild("自定义信息")!.Visible = true;
            UiProgressBar bar = view.GetChild<UiProgressBar>("LoaderProgressbar");
            (bar.Max, bar.Value) = (100, 40);
            _ = Frames.DelaySeconds(3600);
            _ = Frames.WaitUntil(static () => false);
        });
    }

    /// <summary>A host options that finds no scene folder and no hooks, so that only what the world adds runs.</summary>
    public static HostOptions Options => new() { SceneFolders = [], HookAssemblies = [] };
}

/// <summary>A component with nothing to do in its frame step.</summary>
public sealed class IdleComponent : Component
{
    protected override void OnFrame()
    {
    }
}
