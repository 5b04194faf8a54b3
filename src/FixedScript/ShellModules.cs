using System.Reflection;

namespace Korvane;

/// <summary>
/// The file names of the modules that game logic is shipped with: its own module and the supplementary metadata
/// images of the five modules the shell is built with. The launcher loads them by these names and the packer packs
/// them under these names.
/// </summary>
public static class ShellModules
{
    /// <summary>The game-logic module's file name (a build setting).</summary>
    public static string GameLogicModule { get; } = typeof(ShellModules).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "Korvane.GameLogicModule")?.Value ?? "GameLogic.dll";

    /// <summary>
    /// In hand-over order: the class library's core, system and query modules, the frame-driven task layer and the
    /// networking layer.
    /// </summary>
    public static IReadOnlyList<string> MetadataImages { get; } =
    [
        Path.GetFileName(typeof(object).Assembly.Location),
        "System.dll",
        Path.GetFileName(typeof(Enumerable).Assembly.Location),
        Path.GetFileName(typeof(Engine.Frames).Assembly.Location),
        "Korvane.Net.dll",
    ];
}
