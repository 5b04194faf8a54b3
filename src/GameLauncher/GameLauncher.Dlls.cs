using Korvane.Content;
using Korvane.Engine;
using Korvane.HotUpdate;
using Korvane.XOR;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    private const string DllFolder = "Assets/HotUpdateResources/Dlls/";

    /// <summary>
    /// Loads the enciphered game-logic module from its verified package, then hands over the metadata images.
    /// A failure is logged as its message and its stack trace; the start-up goes on.
    /// </summary>
    private async Task LoadDlls()
    {
        try
        {
            byte[] asset = await ContentPackages.LoadBytesAsync(DllFolder + ShellModules.GameLogicModule + ".bytes", ResourcesPackage);
            byte[] module = new XOREncryption(BuildKeys.GameLogicKey).DecryptData(asset);
            HotUpdateRuntime.LoadModule(module);
            LoadMetadataForAOTAssembly();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            Log.Error(ex.StackTrace ?? string.Empty);
        }
    }

    /// <summary>Hands the runtime the metadata image of each module the shell is built with; a failed image is logged and skipped.</summary>
    public static void LoadMetadataForAOTAssembly()
    {
        foreach (string name in ShellModules.MetadataImages)
        {
            try
            {
                byte[] image = ContentPackages.LoadBytes(DllFolder + "AotDlls/" + name + ".bytes", ResourcesPackage);
                HotUpdateRuntime.LoadMetadataForAOTAssembly(image, MetadataMode.SuperSet);
            }
            catch (Exception)
            {
                Log.Info($"LoadMetadataForAOTAssembly:{name}. mode:{nameof(MetadataMode.SuperSet)} ret:{nameof(MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND)}");
            }
        }
    }
}
