using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    private const string UnpackingNote = "文件解压中";

    /// <summary>
    /// Unpacks a packaged archive into the writable folder, once: a marker named after the archive records that it
    /// was done. An archive that is damaged or unpacks to too much is not unpacked at all and gets no marker: the
    /// loader's note says so, and the failure names it. On Android the archive is copied out through a request;
    /// a failure there is logged and the start-up goes on.
    /// </summary>
    private async Task BaseZipExtract(string path)
    {
        if (File.Exists(FixedScript.WriteAblePath + path + ".Ok"))
            return;
        UiTextField? note = _view?.GetChild("note") as UiTextField;
        string ExtractPath = FixedScript.WriteAblePath;
        string localPath = App.PackagePath + "/" + path;

        if (App.IsAndroid)
            await ExtractOnAndroid(path, localPath, ExtractPath, note);
        else
            await ExtractFromPackage(path, localPath, ExtractPath, note);
    }

    /// <summary>The loader's note when an archive cannot be unpacked: it names the archive, and says whether it is damaged.</summary>
    internal static string UnpackFailedNote(string path, Exception failure) => failure is InvalidDataException
        ? $"{path} 已损坏，无法解压，请重新安装游戏"
        : $"{path} 无法解压，请检查存储空间后重新启动";

    private static async Task ExtractOnAndroid(string path, string localPath, string extractPath, UiTextField? note)
    {
        string targetFilePath = Path.GetFullPath(extractPath + path);
        using var request = new HttpGetRequest(localPath, new FileDownloadHandler(targetFilePath));
        try
        {
            await request.SendAsync();
        }
        catch (Exception)
        {
            // No packaged archive to copy: tried again at the next start.
            return;
        }

        try
        {
            Unpack(targetFilePath, extractPath);
            File.Delete(targetFilePath);
        }
        catch (Exception ex)
        {
            // Unpacked again at the next start; the start-up goes on.
            ShowUnpackFailure(path, note, ex);
            Log.Error($"{ex.Message} It is unpacked again at the next start.");
        }
    }

    private static async Task ExtractFromPackage(string path, string localPath, string extractPath, UiTextField? note)
    {
        if (!File.Exists(localPath))
            return;
        if (note is not null)
            note.Text = UnpackingNote;
        try
        {
            await Frames.RunOnWorker(() => Unpack(localPath, extractPath));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The failure itself, which names the archive, is logged by the step that awaits this one.
            ShowUnpackFailure(path, note, ex);
            throw;
        }

        if (note is not null)
            note.Text = string.Empty;
        File.Create(Path.Combine(FixedScript.WriteAblePath, path + ".Ok")).Dispose();
    }

    private static void ShowUnpackFailure(string path, UiTextField? note, Exception failure)
    {
        if (note is not null)
            note.Text = UnpackFailedNote(path, failure);
    }

    private static void Unpack(string archive, string folder) => PackagedArchive.Unpack(archive, folder, ArchiveLimits.Default);
}
