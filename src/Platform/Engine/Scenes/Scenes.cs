namespace Korvane.Engine;

/// <summary>Scene loading and the active scene of the running host.</summary>
public static class Scenes
{
    public static Scene Active => GameHost.Require().ActiveScene;

    /// <summary>Loads a scene by path or by name in single mode, at the start of the next frame.</summary>
    public static void Load(string pathOrName) => GameHost.Require().LoadScene(pathOrName);

    public static void Register(SceneSource source) => GameHost.Require().RegisterScene(source);

    public static bool Exists(string pathOrName) => GameHost.Require().HasScene(pathOrName);
}
