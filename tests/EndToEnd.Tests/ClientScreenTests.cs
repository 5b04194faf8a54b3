using System.Net;
using Korvane.Testing;
using Raylib_cs;

namespace Korvane.EndToEnd.Tests;

/// <summary>What the window shows while the start-up waits or has failed: never an empty screen.</summary>
public sealed class ClientScreenTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void Without_a_reachable_probe_page_the_splash_stays_up_and_says_why()
    {
        using var window = new SampleWindow();
        string unreachable = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/";
        RunningClient client = window.Start("--package", window.Server.Package, "--data", window.DataFolder, "--set", "ProbeUrl=" + unreachable);
        Assert.True(client.WaitForLine("The network probe", Limit), client.Output);
        Thread.Sleep(500);

        ImageStats image = window.QuitAndShoot();
        // The splash's gradient, its title in gold, and the probe's message below it in a light red.
        Assert.True(image.DistinctColors(0, 0, 8, 720) > 20, "the backdrop is one flat colour: no splash");
        Assert.True(image.Share(c => c.R > 200 && c.G > 170 && c.B is > 100 and < 170, 400, 300, 480, 120) > 0.01, "no title on the splash");
        Assert.True(image.Share(c => c.R > 180 && c.G is > 120 and < 200 && c.B is > 100 and < 180, 0, 400, 1280, 160) > 0.002, "the probe's message is not on the splash");
    }

    [Fact]
    public void A_failed_update_is_told_on_the_loader_note_line()
    {
        using var window = new SampleWindow();
        window.Server.Server.Map("/Android/HotUpdateResources/Dlls/AotDlls/System.Private.CoreLib.dll.bytes", CutShortAsync);
        RunningClient client = window.Start();
        Assert.True(client.WaitForLine("错误信息:8", Limit), client.Output);
        Thread.Sleep(500);

        // The note line (left, just above the bar) holds light text on the dark loader.
        ImageStats image = window.QuitAndShoot();
        double text = image.Share(c => c.R > 150 && c.G > 150 && c.B > 170, 40, 662, 600, 22);
        Assert.True(text > 0.03, $"the note line is empty ({text:P1} light pixels)");
    }

    // A connection that breaks after the first bytes of the file.
    private static async Task CutShortAsync(HttpListenerContext context)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentLength64 = 1 << 20;
        await context.Response.OutputStream.WriteAsync(new byte[4096]);
        context.Response.Abort();
    }
}
