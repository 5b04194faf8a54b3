using System.Diagnostics;
using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>
/// An X display for a window test that also drives the window from outside (clicks with xdotool): the display the
/// test runs on when it can be opened, else a virtual one started for the test and stopped with it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The value of DISPLAY for the programs on it.</summary>
    public string Name { get; }

    public static VirtualDisplay Open()
    {
        if (DisplayCheck.CanOpenDisplay(out string reason) && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current)
            return new VirtualDisplay(current, null);
        string xvfb = WindowProcess.FindOnPath("Xvfb")
            ?? throw new InvalidOperationException($"A window test needs a display or Xvfb (bash .ci/run installs it), but {reason}");

        // Xvfb picks a free display number and writes it to the descriptor given, here its standard output.
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        Process server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        string? number;
        try
        {
            number = TimedWait.Result(server.StandardOutput.ReadLineAsync(), TimeSpan.FromSeconds(20), "Xvfb's display number");
        }
        catch (TimeoutException)
        {
            number = null;
        }

        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start a display.");
        }

        return new VirtualDisplay(":" + number.Trim(), server);
    }

    /// <summary>Presses the left button over a point of the named window, holds it, and lets go.</summary>
    public void Click(string windowName, int x, int y, TimeSpan hold)
    {
        string window = Xdotool("search", "--sync", "--onlyvisible", "--name", windowName).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        string seconds = hold.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", seconds, "mouseup", "1");
    }

    public void Dispose()
    {
        if (_server is null)
            return;
        try
        {
            _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        _server.Dispose();
    }

    private string Xdotool(params string[] arguments)
    {
        string tool = WindowProcess.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed (bash .ci/run installs it).");
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in arguments)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Name;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync(), error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not end.");
        }

        TimeSpan streams = TimeSpan.FromSeconds(10);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({process.ExitCode}): {TimedWait.Result(error, streams, "xdotool's error output")}");
        return TimedWait.Result(output, streams, "xdotool's output");
    }
}
