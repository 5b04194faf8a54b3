namespace Korvane.Engine.Tests;

/// <summary>A headless host over the test scenes, with the log captured.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(IReadOnlyList<System.Reflection.Assembly>? hookAssemblies = null)
    {
        StepRecorder.Steps.Clear();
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
        Log.RemoveSink(LogLines);
    }
}
