using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.UI.Tests;

/// <summary>A window of the design size with its UI root, for one test, in a fresh shell context.</summary>
public sealed class UiWindow : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public UiWindow()
    {
        Assert.True(DisplayCheck.CanOpenDisplay(out string reason), $"This test opens a window; run it under xvfb-run: {reason}");
        Host = new WindowHost(new HostOptions { Width = 1280, Height = 720, SceneFolders = [], HookAssemblies = [] });
        Root = UiRoot.Install(Host);
        Root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);
    }

    public WindowHost Host { get; }

    public UiRoot Root { get; }

    /// <summary>Runs frames until frame <paramref name="frame"/> and saves the last one.</summary>
    public ImageStats ShotAt(long frame, string path)
    {
        Host.Run(frame, path);
        return ImageStats.Load(path);
    }

    /// <summary>Runs a few more frames and saves the last one.</summary>
    public ImageStats Shot(int frames, string path) => ShotAt(Host.FrameCount + frames, path);

    public void Dispose()
    {
        Host.Dispose();
        _shell.Dispose();
    }
}

/// <summary>The window library keeps one window per process: the tests that open one run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWindowAtATime
{
    public const string Name = "one window at a time";
}
