using Korvane.XOR;

namespace Korvane.Client;

/// <summary>Checks a packaged folder before the client starts from it, so that a wrong one is named, not just quit on.</summary>
internal static class PackagedFolder
{
    public const string Remedy =
        "Pass --package with a packaged folder made by the packer (dotnet run --project tools/Packer -- sample, or its config command for the configuration).";

    /// <summary>The folder's configuration record.</summary>
    /// <param name="remedy">What the user should do about a folder that cannot be used.</param>
    /// <exception cref="StartUpException">The folder is missing, holds no configuration, or the configuration cannot be read.</exception>
    public static GamePatcher ReadConfiguration(string folder, string remedy)
    {
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
            throw new StartUpException($"The packaged folder {full} does not exist. {remedy}");
        string file = Path.Combine(full, GamePatcher.FileName);
        if (!File.Exists(file))
            throw new StartUpException($"The packaged folder {full} holds no {GamePatcher.FileName}, so it is empty or not a packaged folder. {remedy}");

        try
        {
            byte[] enciphered = File.ReadAllBytes(file);
            return CompactRecord.Deserialize<GamePatcher>(new XOREncryption(BuildKeys.ConfigurationKey).DecryptData(enciphered));
        }
        catch (Exception ex)
        {
            throw new StartUpException(
                $"The packaged configuration {file} cannot be read: {ex.Message} It is damaged, cut short or made with another configuration key. {remedy}",
                inner: ex);
        }
    }
}
