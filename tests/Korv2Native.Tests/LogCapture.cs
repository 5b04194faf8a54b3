using Korvane.Engine;

namespace Korvane.Tests;

/// <summary>Collects what the engine log receives while it is alive, in a fresh shell context of its own.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly MemoryLogSink _sink = new();

    public LogCapture() => Log.AddSink(_sink);

    public IReadOnlyList<string> Lines(LogLevel level) => _sink.Lines(level);

    public void Dispose() => _shell.Dispose();
}
