using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>
/// A device tree in a temporary folder, laid out as the system lays out its own, installed as the folders the
/// capture-device lists of the current shell context read.
/// </summary>
public sealed class FakeDeviceTree : IDisposable
{
    private readonly TempFolder _root = new("devices");

    public FakeDeviceTree()
    {
        Folders = new DeviceFolders(_root.Combine("video4linux"), _root.Combine("asound"), _root.Combine("dev"));
        Directory.CreateDirectory(Folders.VideoClass);
        Directory.CreateDirectory(Folders.SoundCards);
        Directory.CreateDirectory(Path.Combine(Folders.DeviceNodes, "snd"));
        CaptureDevices.Folders = Folders;
    }

    public DeviceFolders Folders { get; }

    /// <summary>A video node with its name and its index within its device, and its device node unless told otherwise.</summary>
    public FakeDeviceTree AddVideoNode(int number, string? name, int index = 0, bool withDeviceNode = true)
    {
        string entry = Path.Combine(Folders.VideoClass, $"video{number}");
        Directory.CreateDirectory(entry);
        if (name is not null)
            File.WriteAllText(Path.Combine(entry, "name"), name + "\n");
        File.WriteAllText(Path.Combine(entry, "index"), $"{index}\n");
        if (withDeviceNode)
            File.WriteAllBytes(Path.Combine(Folders.DeviceNodes, $"video{number}"), []);
        return this;
    }

    /// <summary>The sound cards' "cards" and "pcm" lists, and device nodes for the given PCM names ("pcmC0D0c").</summary>
    public FakeDeviceTree SetSoundCards(string cards, string pcm, params string[] nodes)
    {
        File.WriteAllText(Path.Combine(Folders.SoundCards, "cards"), cards);
        File.WriteAllText(Path.Combine(Folders.SoundCards, "pcm"), pcm);
        foreach (string node in nodes)
            File.WriteAllBytes(Path.Combine(Folders.DeviceNodes, "snd", node), []);
        return this;
    }

    public void Dispose() => _root.Dispose();
}
