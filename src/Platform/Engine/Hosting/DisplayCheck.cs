using System.Runtime.InteropServices;

namespace Korvane.Engine;

/// <summary>
/// Tests whether a window can be opened before the window library tries: without a display it ends the
/// process without a word.
/// </summary>
public static partial class DisplayCheck
{
    public static bool CanOpenDisplay(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle != IntPtr.Zero)
            {
                XCloseDisplay(handle);
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed.";
            return false;
        }

        reason = string.IsNullOrEmpty(display)
            ? "no display is set (DISPLAY is empty)."
            : $"the display '{display}' cannot be opened.";
        return false;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
