using System.IO.Compression;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    private const string UnpackingNote = "文件解压中";

    /// <summary>
    /// Unpacks a packaged archive into the writable folder, once: a marker named after the archive records that it
    /// was done. On Android the archive is copied out through a request and every failure is dropped.
    /// </summary>
    private async Task BaseZipExtract(string path)
    {
        if (File.Exists(FixedScript.WriteAblePath + path + ".Ok"))
            return;
        UiTextField? note = _view?.GetChild("note") as UiTextField;
        string ExtractPath = FixedScript.WriteAblePath;
        string localPath = App.PackagePath + "/" + path;

        if (App.IsAndroid)
            await ExtractOnAndroid(path, localPath, ExtractPath);
        else
            await ExtractFromPackage(path, localPath, ExtractPath, note);
    }

    private static async Task ExtractOnAndroid(string path, string localPath, string extractPath)
    {
        string targetFilePath = Path.GetFullPath(extractPath + path);
        using var request = new HttpGetRequest(localPath, new FileDownloadHandler(targetFilePath));
        try
        {
            await request.SendAsync();
            if (request.Result == WebRequestResult.Success)
            {
                Unpack(targetFilePath, extractPath);
                File.Delete(targetFilePath);
            }
        }
        catch (Exception)
        {
            // Unpacked again at the next start.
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
        finally
        {
            if (note is not null)
                note.Text = string.Empty;
        }

        File.Create(Path.Combine(FixedScript.WriteAblePath, path + ".Ok")).Dispose();
    }

    // Every entry, replacing existing files; an entry that would leave the folder fails the extraction.
    private static void Unpack(string archive, string folder) =>
        ZipFile.ExtractToDirectory(archive, folder, overwriteFiles: true);
}
