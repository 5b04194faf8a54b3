using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.UI.Tests;

/// <summary>
/// One window for all the tests of a class. A virtual display resets when its last client leaves, and a window
/// opened during that reset fails, so the window stays open from the first test to the last.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    private readonly string _problem = string.Empty;

    public SharedWindow()
    {
        if (!DisplayCheck.CanOpenDisplay(out _problem))
            return;
        Host = new WindowHost(new HostOptions { Width = 1280, Height = 720, SceneFolders = [], HookAssemblies = [] });
        Root = UiRoot.Install(Host);
    }

    public WindowHost? Host { get; }

    public UiRoot? Root { get; }

    /// <summary>The window for one test, cleared of what the test before left on it.</summary>
    public (WindowHost Window, UiRoot Root) Take()
    {
        Assert.True(Host is not null && Root is not null, $"This test opens a window; run it under xvfb-run: {_problem}");
        Root.RemoveChildren();
        UiPackage.RemoveAllPackages();
        Host.Console.IsOpen = false;
        Root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);
        return (Host, Root);
    }

    /// <summary>Runs a few more frames and saves the last one.</summary>
    public ImageStats Shot(int frames, string path)
    {
        Host!.Run(Host.FrameCount + frames, path);
        return ImageStats.Load(path);
    }

    public void Dispose() => Host?.Dispose();
}
