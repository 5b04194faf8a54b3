using ICSharpCode.SharpZipLib.Zip;
using Korvane.Engine;
using Korvane.XOR;

namespace Korvane;

/// <summary>
/// The packaged configuration record, read from "GamePatcher.bytes": the compact record form, compressed as raw
/// DEFLATE and XOR-enciphered with the configuration key.
/// </summary>
public class GamePatcher
{
    public const string FileName = "GamePatcher.bytes";

    /// <summary>The largest zip entry that <see cref="GetZipFileBytes"/> reads, as for the inflated record.</summary>
    public const int MaxZipEntryBytes = CompactRecord.MaxRecordBytes;

#pragma warning disable CA1051 // The record's members are public fields by contract.
    [CompactMember(1)]
    public string AppName = string.Empty;

    [CompactMember(2)]
    public string AndroidPackageName = string.Empty;

    [CompactMember(3)]
    public string IosPackageName = string.Empty;

    [CompactMember(4)]
    public string ListUrl = string.Empty;

    [CompactMember(5)]
    public string UpdateURL = string.Empty;

    [CompactMember(6)]
    public string LicenseNote = string.Empty;

    [CompactMember(7)]
    public string Contact = string.Empty;

    /// <summary>When the record was published; nothing in the shell reads it.</summary>
    [CompactMember(8)]
    public DateTime PublishTime = DateTime.MinValue;

    [CompactMember(9)]
    public int LoginAppID = -1;

    [CompactMember(10)]
    public string Key = string.Empty;
#pragma warning restore CA1051

    /// <summary>The packaged record, or null when the file is absent or cannot be decoded (logged).</summary>
    public static GamePatcher? Load()
    {
        byte[]? file = FixedScript.ReadFileInPackage(FileName);
        return file is null ? null : Decode(file);
    }

    /// <summary>The record from the entry <paramref name="id"/> + ".bytes" of the packaged file read as a zip archive.</summary>
    public static GamePatcher? LoadInZip(string id)
    {
        byte[]? file = FixedScript.ReadFileInPackage(FileName);
        if (file is null)
            return null;
        return Decode(GetZipFileBytes(file, BuildKeys.ArchivePassPhrase, id + ".bytes"));
    }

    /// <summary>The contents of one entry of the zip archive held in <paramref name="src"/>.</summary>
    /// <param name="password">The archive's pass phrase; none when null or empty.</param>
    /// <exception cref="FileNotFoundException">The archive has no entry <paramref name="filepath"/>.</exception>
    /// <exception cref="InvalidDataException">The entry holds more than <see cref="MaxZipEntryBytes"/> bytes.</exception>
    public static byte[] GetZipFileBytes(byte[] src, string password, string filepath)
    {
        using var memory = new MemoryStream(src, writable: false);
        using var archive = new ZipFile(memory);
        if (!string.IsNullOrEmpty(password))
            archive.Password = password;
        ZipEntry? entry = archive.GetEntry(filepath)
            ?? throw new FileNotFoundException("The file " + filepath + " was not found in the zip archive.");
        using Stream contents = archive.GetInputStream(entry);
        return ReadEntry(contents, filepath);
    }

    // The sizes in the archive's headers are not trusted: the entry is read as it inflates, up to the bound.
    private static byte[] ReadEntry(Stream contents, string filepath)
    {
        using var copy = new MemoryStream();
        byte[] buffer = new byte[16 * 1024];
        int count;
        while ((count = contents.Read(buffer)) > 0)
        {
            if (copy.Length + count > MaxZipEntryBytes)
                throw new InvalidDataException($"The entry {filepath} of the zip archive holds more than {MaxZipEntryBytes} bytes.");
            copy.Write(buffer, 0, count);
        }

        return copy.ToArray();
    }

    private static GamePatcher? Decode(byte[] enciphered)
    {
        byte[] deflated = new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(enciphered);
        try
        {
            return CompactRecord.Deserialize<GamePatcher>(deflated);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return null;
        }
    }
}
