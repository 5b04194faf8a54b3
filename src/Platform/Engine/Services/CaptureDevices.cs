using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvane.Engine;

/// <summary>
/// The system's cameras and microphones, read from its device folders: the video nodes that capture (the first node
/// of each video device) and the sound cards' PCM devices that capture. A system that describes none, or another
/// than Linux, lists none. A desktop asks no one for permission: it counts as held while the process may open one
/// of the devices of that kind for reading and writing.
/// </summary>
public static partial class CaptureDevices
{
    // Bounds against a folder that is not what it claims to be.
    private const int MaxDevices = 64;
    private const int MaxListBytes = 64 * 1024;
    private const int MaxNameBytes = 256;

    private const int ReadWriteAccess = 4 | 2;

    /// <summary>The folders read; tests set a fake tree.</summary>
    public static DeviceFolders Folders
    {
        get => ShellContext.Current.Get<State>().Folders;
        set => ShellContext.Current.Get<State>().Folders = value;
    }

    public static IReadOnlyList<CaptureDevice> WebCams => ReadWebCams(Folders);

    public static IReadOnlyList<CaptureDevice> Microphones => ReadMicrophones(Folders);

    /// <summary>Asks for the permission to use devices of a kind; a desktop has no prompt, so the answer is at once.</summary>
    public static Task RequestAuthorization(CaptureDeviceKind kind)
    {
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a kind of capture device.");
        return Task.CompletedTask;
    }

    /// <summary>Whether the process may open at least one device of the kind.</summary>
    public static bool HasAuthorization(CaptureDeviceKind kind)
    {
        IReadOnlyList<CaptureDevice> devices = kind switch
        {
            CaptureDeviceKind.WebCam => WebCams,
            CaptureDeviceKind.Microphone => Microphones,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a kind of capture device."),
        };
        return devices.Any(d => MayOpen(d.NodePath));
    }

    internal static List<CaptureDevice> ReadWebCams(DeviceFolders folders)
    {
        var cameras = new List<(int Number, CaptureDevice Device)>();
        foreach (string entry in Entries(folders.VideoClass, "video"))
        {
            string node = Path.GetFileName(entry);
            if (!int.TryParse(node.AsSpan("video".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                continue;
            // A device's further nodes carry its metadata, not pictures.
            if (ReadSmall(Path.Combine(entry, "index")) is { } index && index != "0")
                continue;
            string name = ReadSmall(Path.Combine(entry, "name")) is { Length: > 0 } text ? text : node;
            cameras.Add((number, new CaptureDevice(name, Path.Combine(folders.DeviceNodes, node))));
        }

        return cameras.OrderBy(c => c.Number).Select(c => c.Device).Take(MaxDevices).ToList();
    }

    internal static List<CaptureDevice> ReadMicrophones(DeviceFolders folders)
    {
        var microphones = new List<CaptureDevice>();
        if (ReadList(Path.Combine(folders.SoundCards, "pcm")) is not { } pcm)
            return microphones;
        Dictionary<int, string> cards = ReadCardNames(folders);
        foreach (string line in pcm.Split('\n'))
        {
            // "CC-DD: id : name : playback N : capture N"
            string[] parts = line.Split(" : ", StringSplitOptions.TrimEntries);
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || parts.Length < 2 || !parts.Skip(2).Any(p => p.StartsWith("capture", StringComparison.Ordinal)))
                continue;
            string[] address = line[..colon].Split('-');
            if (address.Length != 2 || !TryParseNumber(address[0], out int card) || !TryParseNumber(address[1], out int device))
                continue;
            string pcmName = parts[1].Length > 0 ? parts[1] : line[(colon + 1)..].Split(" : ")[0].Trim();
            string name = cards.TryGetValue(card, out string? cardName) ? $"{cardName}: {pcmName}" : pcmName;
            string node = Path.Combine(folders.DeviceNodes, "snd", string.Create(CultureInfo.InvariantCulture, $"pcmC{card}D{device}c"));
            microphones.Add(new CaptureDevice(name, node));
            if (microphones.Count == MaxDevices)
                break;
        }

        return microphones;
    }

    // " 0 [PCH            ]: HDA-Intel - HDA Intel PCH", then a line of details.
    private static Dictionary<int, string> ReadCardNames(DeviceFolders folders)
    {
        var names = new Dictionary<int, string>();
        if (ReadList(Path.Combine(folders.SoundCards, "cards")) is not { } cards)
            return names;
        foreach (string line in cards.Split('\n'))
        {
            int bracket = line.IndexOf('[', StringComparison.Ordinal);
            int dash = line.IndexOf(" - ", StringComparison.Ordinal);
            if (bracket > 0 && dash > bracket && TryParseNumber(line[..bracket].Trim(), out int card))
                names.TryAdd(card, line[(dash + 3)..].Trim());
        }

        return names;
    }

    private static IEnumerable<string> Entries(string folder, string prefix)
    {
        try
        {
            return Directory.Exists(folder)
                ? Directory.GetFileSystemEntries(folder, prefix + "*").Take(MaxDevices * 4).ToArray()
                : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static string? ReadSmall(string path) => Read(path, MaxNameBytes)?.Trim();

    private static string? ReadList(string path) => Read(path, MaxListBytes);

    private static string? Read(string path, int limit)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            // The system's own files report no length: read up to the limit.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            byte[] buffer = new byte[limit];
            int total = 0, read;
            while (total < limit && (read = stream.Read(buffer, total, limit - total)) > 0)
                total += read;
            return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool TryParseNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static bool MayOpen(string node)
    {
        if (!File.Exists(node))
            return false;
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            return access(node, ReadWriteAccess) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    /// <summary>The device folders in one shell context.</summary>
    internal sealed class State
    {
        public DeviceFolders Folders { get; set; } = DeviceFolders.Linux;
    }
}
