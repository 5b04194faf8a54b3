using Korvane.Content;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    private const string SceneListAsset = "Assets/HotUpdateAsset/Scenes/SceneList.asset";
    private const string FontAssetPath = "Assets/HotUpdateAsset/Fonts/sh.asset";

    /// <summary>
    /// Preloads the listed scenes, registers the UI font "sh", waits for the loader to finish and starts loading
    /// the first game scene. A failure is logged and no scene switch happens.
    /// </summary>
    private async Task ChangeToFirstScene()
    {
        try
        {
            SceneList scenes = await ContentPackages.LoadSceneListAsync(SceneListAsset, DefaultPackage);
            foreach (string scene in scenes.ScenePaths)
                await ContentPackages.PreloadSceneAsync(scene, DefaultPackage);
            FontAsset font = await ContentPackages.LoadFontAsync(FontAssetPath, DefaultPackage);
            UiFontRegistry.Register(new UiFont("sh", font.Data));
            StartupTimings.LoaderWaitStarted = DateTime.UtcNow;
            await Frames.WaitUntil(LoaderFinished);
            StartupTimings.LoaderWaitEnded = DateTime.UtcNow;
            Scenes.Load(FirstSceneName(FirstScenePath));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>The text after the last "/" without its last extension: "Scenes/Levels/Start.scene" is "Start".</summary>
    internal static string FirstSceneName(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }
}
