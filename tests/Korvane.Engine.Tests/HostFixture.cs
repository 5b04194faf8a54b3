namespace Korvane.Engine.Tests;

/// <summary>A headless host over the test scenes in a fresh shell context, with the log captured.</summary>
public sealed class HostFixture : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public HostFixture(IReadOnlyList<System.Reflection.Assembly>? hookAssemblies = null)
    {
        Log.AddSink(LogLines);
        Host = new HeadlessHost(new HostOptions
        {
            SceneFolders = [Path.Combine(AppContext.BaseDirectory, "Scenes")],
            HookAssemblies = hookAssemblies ?? [],
        });
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        _shell.Dispose();
    }
}
