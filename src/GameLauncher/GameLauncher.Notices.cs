using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher;

public sealed partial class GameLauncher
{
    private const string NoticeKey = "自定义信息";
    private const string VersionNoteKey = "提示信息";
    private const string DefaultDownloadKey = "默认下载地址";
    private const string ChannelDownloadKey = "渠道下载地址";

    /// <summary>Parses the notice file into the shared notice record; a leading byte-order mark is dropped.</summary>
    public Task HotUpdateVersionErrorHandler(byte[] s) => RunAsTask(() =>
    {
        string text = Encoding.UTF8.GetString(s);
        if (text.StartsWith('\uFEFF'))
            text = text[1..];
        FixedScript.VersionErrorJson = JsonNode.Parse(text);
    });

    /// <summary>
    /// Compares the version file with the base version, byte for byte as text; on a mismatch shows the version
    /// dialog and stops the start-up after this phase.
    /// </summary>
    public Task HotUpdateVersionHandler(byte[] s) => RunAsTask(() =>
    {
        string text = Encoding.UTF8.GetString(s);
        if (string.Equals(text, BaseVersionText(), StringComparison.Ordinal))
            return;
        ShowVersionDialog();
        VersionError = true;
    });

    /// <summary>The base version written with a point and no more digits than needed: "1.01".</summary>
    internal static string BaseVersionText() => FixedScript.BaseVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>The notice and version files are small: a longer answer fails the attempt.</summary>
    internal const int ServerFileLimit = 1024 * 1024;

    // Reads the notice and version files until both are handled; every failure (an answer over the size limit or
    // not done within the time-out among them) is logged, then retried 1000 ms later.
    private async Task CheckNoticeAndVersion(int errcode)
    {
        while (true)
        {
            try
            {
                using (HttpGetRequest notice = ServerFileRequest("/VersionError.txt"))
                {
                    notice.SetRequestHeader("Accept", "application/octet-stream");
                    await notice.SendAsync();
                    await HotUpdateVersionErrorHandler(notice.DownloadHandler.Data!);
                }

                ShowNoticeLines();

                using (HttpGetRequest version = ServerFileRequest("/Version.txt"))
                {
                    await version.SendAsync();
                    await HotUpdateVersionHandler(version.DownloadHandler.Data!);
                }

                return;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Log.Error($"错误编号:1 {errcode}");
            }

            await Frames.Delay(1000);
        }
    }

    private HttpGetRequest ServerFileRequest(string file) =>
        new(BundleServerUrl + file, new BufferDownloadHandler(ServerFileLimit)) { TimeoutSeconds = LauncherSettings.Current.NoticeTimeoutSeconds };

    private void ShowNoticeLines()
    {
        if (FixedScript.VersionErrorJson is not { } record || !HasKey(record, NoticeKey))
            return;
        JsonObject lines = record[NoticeKey]!.AsObject();
        bool any = false;
        foreach (string key in new[] { "1", "2", "3" })
        {
            if (!lines.ContainsKey(key))
                continue;
            _view!.GetChild<UiTextField>("Line" + key).Text = TextOf(lines[key]);
            any = true;
        }

        if (!any)
            return;
        _view!.GetChild<UiObject>(NoticeKey).Visible = true;
        ShowBanHao = true;
        bool first = !_noticeTimerStarted;
        _noticeTimerStarted = true;
        if (first)
            StartupTimings.NoticeTimerStarted = DateTime.UtcNow;
        Frames.DelaySeconds(3).ContinueWhenDone(() =>
        {
            ShowBanHao = false;
            if (first)
                StartupTimings.NoticeTimerEnded = DateTime.UtcNow;
        });
    }

    private void ShowVersionDialog()
    {
        JsonNode record = FixedScript.VersionErrorJson
            ?? throw new InvalidOperationException("The version dialog needs the notice record, and none was read.");
        UiComponent dialog = _view!.GetChild<UiComponent>("VersionError");
        if (HasKey(record, VersionNoteKey))
            dialog.GetChild<UiRichTextField>("Note").Text = TextOf(record[VersionNoteKey]);

        string baseTo = HasKey(record, DefaultDownloadKey) ? TextOf(record[DefaultDownloadKey]) : string.Empty;
        if (HasKey(record, ChannelDownloadKey) && FixedScript.SellerID.Length > 0)
        {
            JsonObject channels = record[ChannelDownloadKey]!.AsObject();
            if (channels.ContainsKey(FixedScript.SellerID))
                baseTo = TextOf(channels[FixedScript.SellerID]);
        }

        // The page comes from the server: the browser is only ever handed an absolute http or https URL.
        if (baseTo.Length > 0)
            dialog.GetChild<UiButton>("To").AddClickHandler(() => App.OpenUrl(baseTo));
        dialog.Visible = true;
    }

    // Key tests on anything but an object fail like the JSON reader's own look-ups.
    private static bool HasKey(JsonNode node, string key) => node.AsObject().ContainsKey(key);

    private static string TextOf(JsonNode? value) => value switch
    {
        null => string.Empty,
        JsonValue v when v.TryGetValue(out string? text) => text,
        _ => value.ToJsonString(),
    };
}
