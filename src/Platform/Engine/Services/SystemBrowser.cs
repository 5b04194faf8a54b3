using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>Hands a URL to the desktop's browser, as one argument and never through a shell.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public void Open(Uri url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }

        start.ArgumentList.Add(url.AbsoluteUri);
        using Process? process = Process.Start(start);
    }
}
