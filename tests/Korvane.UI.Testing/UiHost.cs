using Korvane.Engine;

namespace Korvane.UI.Testing;

/// <summary>A headless host of a given screen size with its UI root, in a fresh shell context, the log captured.</summary>
public sealed class UiHost : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public UiHost(int width = 1280, int height = 720)
    {
        Log.AddSink(LogLines);
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height, SceneFolders = [], HookAssemblies = [] });
        Root = UiRoot.Install(Host);
    }

    public HeadlessHost Host { get; }

    public UiRoot Root { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Adds the built-in loader package and creates its loader component, full screen on the root.</summary>
    public UiComponent ShowLoader()
    {
        Root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);
        UiComponent view = UiPackage.AddPackage("UI/GameLoader").CreateObject("GameLoader");
        view.MakeFullScreen();
        Root.AddChild(view);
        return view;
    }

    public void Dispose()
    {
        Host.Dispose();
        _shell.Dispose();
    }
}
