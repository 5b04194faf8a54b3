using System.Reflection;

namespace Korvane.Engine;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    public string Title { get; init; } = "Korvane";

    /// <summary>Size of the window, or of the surface a headless host reports.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Folders searched for built-in scene files; the application's "Scenes" folder by default.</summary>
    public IReadOnlyList<string> SceneFolders { get; init; } = [Path.Combine(AppContext.BaseDirectory, "Scenes")];

    /// <summary>Assemblies searched for first-scene hooks; by default the entry assembly and all it references.</summary>
    public IReadOnlyList<Assembly>? HookAssemblies { get; init; }

    /// <summary>Game time between two fixed-step ticks: 50 ticks a second by default.</summary>
    public double FixedStepSeconds { get; init; } = 1.0 / 50;

    /// <summary>The clock that real-time waits count; tests give a fake one.</summary>
    public TimeProvider RealClock { get; init; } = TimeProvider.System;
}
