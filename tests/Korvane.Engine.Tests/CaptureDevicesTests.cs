using Korvane.Testing;

namespace Korvane.Engine.Tests;

public sealed class CaptureDevicesTests : IDisposable
{
    private const string Cards = """
         0 [PCH            ]: HDA-Intel - HDA Intel PCH
                              HDA Intel PCH at 0xf7f10000 irq 31
         1 [Webcam         ]: USB-Audio - USB Webcam
                              Generic USB Webcam at usb-0000:00:14.0-2, high speed
        """;

    private const string Pcm = """
        00-00: ALC892 Analog : ALC892 Analog : playback 1 : capture 1
        00-01: ALC892 Digital : ALC892 Digital : playback 1
        00-02: ALC892 Alt Analog : ALC892 Alt Analog : capture 1
        01-00: USB Audio : USB Audio : capture 1
        garbage line
        """;

    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly FakeDeviceTree _tree = new();

    public void Dispose()
    {
        _tree.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Webcams_are_the_first_video_node_of_each_device_in_node_order()
    {
        _tree.AddVideoNode(10, "Second Camera").AddVideoNode(0, "Integrated Camera").AddVideoNode(1, "Integrated Camera", index: 1).AddVideoNode(2, null);

        Assert.Equal(
            [("Integrated Camera", "video0"), ("video2", "video2"), ("Second Camera", "video10")],
            CaptureDevices.WebCams.Select(c => (c.Name, Path.GetFileName(c.NodePath))));
    }

    [Fact]
    public void Microphones_are_the_sound_cards_capture_devices_named_with_their_card()
    {
        _tree.SetSoundCards(Cards, Pcm);

        Assert.Equal(
            [("HDA Intel PCH: ALC892 Analog", "pcmC0D0c"), ("HDA Intel PCH: ALC892 Alt Analog", "pcmC0D2c"), ("USB Webcam: USB Audio", "pcmC1D0c")],
            CaptureDevices.Microphones.Select(m => (m.Name, Path.GetFileName(m.NodePath))));
    }

    [Fact]
    public void The_permission_is_held_while_a_listed_device_can_be_opened()
    {
        _tree.AddVideoNode(0, "Camera", withDeviceNode: false).SetSoundCards(Cards, Pcm, "pcmC1D0c");

        Assert.False(CaptureDevices.HasAuthorization(CaptureDeviceKind.WebCam));
        Assert.True(CaptureDevices.HasAuthorization(CaptureDeviceKind.Microphone));
        Assert.True(CaptureDevices.RequestAuthorization(CaptureDeviceKind.WebCam).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_system_without_devices_lists_none_and_holds_no_permission()
    {
        CaptureDevices.Folders = new DeviceFolders(_tree.Folders.VideoClass + "-missing", _tree.Folders.SoundCards, _tree.Folders.DeviceNodes);

        Assert.Empty(CaptureDevices.WebCams);
        Assert.Empty(CaptureDevices.Microphones);
        Assert.False(CaptureDevices.HasAuthorization(CaptureDeviceKind.WebCam) || CaptureDevices.HasAuthorization(CaptureDeviceKind.Microphone));
    }
}
