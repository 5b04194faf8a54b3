/*
 * Sets up the content system's folders, server addresses and signing key, then checks for updates,
 * downloads what is needed and opens two packages. Initialization3 awaits CheckHotfix after the
 * notice and version check and before LoadDlls and ChangeToFirstScene, which loads from
 * DefaultPackage. Exceptions end in the catch here, so the caller cannot tell a failed update from
 * a finished one.
 */
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    private const string DefaultPackage = "HotUpdateAsset";
    private const string ResourcesPackage = "HotUpdateResources";
    private const string UpdateFailedNote = "资源更新失败（错误信息:{0}），请检查网络后重新启动游戏。";

    /// <summary>
    /// Brings the content packages up to date and opens the two the later steps load from. A failure is logged
    /// with a code that tells how far the step got; the start-up goes on.
    /// </summary>
    private async Task CheckHotfix()
    {
        // Holds the number of the step last begun, so each assignment must stay ahead of the work
        // it marks. A missing key, for example, is reported as 5, the last value set before the
        // key is read.
        int errorcode = 0;
        bool keyMissing = false;
        const string platform = "Android";
        try
        {
            errorcode = 1;
            string localWithPlatform = Path.GetFullPath(ContentPackages.LocalUpdateFolder + "/" + platform);
            errorcode = 2;
            ContentPackages.LocalUpdateFolderWithPlatform = localWithPlatform;
            errorcode = 3;
            ContentPackages.BundleServerUrl = BundleServerUrl;
            string serverWithPlatform = BundleServerUrl + "/" + platform + "/";
            errorcode = 5;
            ContentPackages.BundleServerUrlWithPlatform = serverWithPlatform;
            ContentPackages.DefaultPackage = DefaultPackage;
            string? key = TrustedPackageKey();
            if (key is null)
            {
                // Makes the catch below show the note about the key instead of the one that
                // suggests checking the network.
                keyMissing = true;
                Log.Error(MissingPackageKeyMessage);
                throw new ContentPackageException(MissingPackageKeyMessage);
            }

            ContentPackages.SigningPublicKey = key;
            KeyValuePair<string, bool>[] packages =
            [
                new(platform + "/" + ContentPackages.DefaultPackage, false),
                new(platform + "/" + ResourcesPackage, false),
                new("HotUpdateUI", false),
            ];

            errorcode = 6;
            // Kept in a field because OnFrame copies its Progress to the progress bar each frame,
            // which lets the bar move while the download is awaited.
            updateBundleDataInfo = await ContentPackages.CheckUpdateAsync(packages);
            errorcode = 7;
            if (updateBundleDataInfo!.NeedsDownload)
            {
                errorcode = 8;
                await ContentPackages.DownloadAsync(updateBundleDataInfo);
            }

            // Runs whether or not anything was downloaded, since packages already up to date must
            // be opened too.
            if (UseSecretKey)
            {
                errorcode = 9;
                await ContentPackages.OpenPackageAsync(DefaultPackage, SecretKey);
                await ContentPackages.OpenPackageAsync(ResourcesPackage, SecretKey);
            }
            else
            {
                errorcode = 10;
                await ContentPackages.OpenPackageAsync(DefaultPackage);
                await ContentPackages.OpenPackageAsync(ResourcesPackage);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Error($"错误信息:{errorcode}");
            // The loader would otherwise stand still at its last percentage: the player is told why, or to try again.
            SetNote(keyMissing
                ? MissingPackageKeyNote
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, UpdateFailedNote, errorcode));
        }
    }
}
