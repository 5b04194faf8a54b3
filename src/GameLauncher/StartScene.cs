using Korvane.Engine;

namespace Korvane.Launcher;

/// <summary>Makes the client always come up through the launcher scene, whatever scene it starts with.</summary>
public sealed class StartScene : Component
{
    public const string LauncherScenePath = "GameLauncher/GameLauncher";

    [RunAfterFirstScene]
    public static void Initialize()
    {
        if (IsLauncherScene(Scenes.Active))
            return;
        Scenes.Load(LauncherScenePath);
    }

    /// <summary>The launcher scene under its name alone, its folder and name, or a longer path ending in those.</summary>
    internal static bool IsLauncherScene(Scene scene)
    {
        string path = SceneNames.NormalizePath(scene.Path);
        return path == LauncherScenePath
            || path.EndsWith("/" + LauncherScenePath, StringComparison.Ordinal)
            || (path == SceneNames.NameOf(LauncherScenePath) && scene.Name == path);
    }
}
