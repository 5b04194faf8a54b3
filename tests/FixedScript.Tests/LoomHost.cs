using Korvane.Engine;

namespace Korvane.Tests;

/// <summary>
/// A started headless host in a fresh shell context whose before-first-scene hook made the dispatcher, with the
/// log captured.
/// </summary>
public sealed class LoomHost : IDisposable
{
    /// <summary>A frame step that sums exactly in binary, so due times compare without rounding.</summary>
    public const double FrameSeconds = 0.125;

    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public LoomHost()
    {
        Log.AddSink(LogLines);
        Host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [typeof(Loom).Assembly] })
        {
            FrameSeconds = FrameSeconds,
        };
        Host.RegisterScene(new SceneSource("Empty", () => """{ "objects": [] }"""));
        Host.Start("Empty");
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        _shell.Dispose();
    }
}
