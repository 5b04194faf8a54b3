namespace Korvane.Engine;

/// <summary>
/// Where the system describes its capture devices: the video class folder (one entry per video node, with its
/// "name" and "index"), the sound-card folder (its "cards" and "pcm" lists) and the folder of the device nodes.
/// </summary>
public sealed record DeviceFolders(string VideoClass, string SoundCards, string DeviceNodes)
{
    public static DeviceFolders Linux { get; } = new("/sys/class/video4linux", "/proc/asound", "/dev");
}
