/*
 * Puts the loader view on the UI root when the component starts and takes it off when destroyed,
 * with _view linking the two.
 */
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Client;

/// <summary>Shows the built-in loader screen on the boot scene, with its notice playing once.</summary>
public sealed class LoaderPreview : Component
{
    public string PackagePath = "UI/GameLoader";

    private UiComponent? _view;

    protected override void OnStart()
    {
        UiRoot root = UiRoot.Instance;
        root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);
        UiPackage package = UiPackage.AddPackage(PackagePath);
        _view = package.CreateObject("GameLoader");
        _view.MakeFullScreen();
        root.AddChild(_view);
        _view.GetTransition("t健康公告")?.Play();
    }

    protected override void OnDestroy()
    {
        // The view is null if OnStart did not get as far as creating it.
        if (_view is not null)
            UiRoot.Current?.RemoveChild(_view);
    }
}
