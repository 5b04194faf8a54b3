using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Korvane.XOR;

namespace Korvane.Packer;

/// <summary>
/// The game logic's files in the source folder of the content package "HotUpdateResources": the module enciphered
/// with the game-logic key at Dlls/MODULE.bytes, and the metadata images of the shell's modules at
/// Dlls/AotDlls/IMAGE.bytes, under the names the client is built to load.
/// </summary>
internal static class GameLogicFiles
{
    private const long MaxModuleBytes = 256L << 20;

    public static string ModuleFile(string packageSource) => Path.Combine(packageSource, "Dlls", ShellModules.GameLogicModule + ".bytes");

    public static void Write(string packageSource, string moduleFile, string modulesFolder)
    {
        string module = Path.GetFullPath(moduleFile);
        byte[] plain = ReadModule(module);
        string folder = Path.GetFullPath(modulesFolder);
        if (!Directory.Exists(folder))
            throw new PackerException($"the modules folder {folder} does not exist; give the client's build output folder");
        string[] images = ShellModules.MetadataImages.Select(image => FindImage(image, folder)).ToArray();

        OutputFile.Write(ModuleFile(packageSource), new XOREncryption(BuildKeys.GameLogicKey).EncryptData(plain));
        for (int i = 0; i < images.Length; i++)
            OutputFile.Write(Path.Combine(packageSource, "Dlls", "AotDlls", ShellModules.MetadataImages[i] + ".bytes"), File.ReadAllBytes(images[i]));
    }

    // The launcher's hot-update runtime loads only a .NET assembly; a native file or one enciphered already is refused here.
    private static byte[] ReadModule(string path)
    {
        if (!File.Exists(path))
            throw new PackerException($"the game-logic module {path} does not exist; build it first");
        if (new FileInfo(path).Length > MaxModuleBytes)
            throw new PackerException($"the game-logic module {path} is larger than {MaxModuleBytes >> 20} MiB");
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using var reader = new PEReader(new MemoryStream(bytes));
            if (reader.HasMetadata && reader.GetMetadataReader().IsAssembly)
                return bytes;
        }
        catch (BadImageFormatException)
        {
        }

        throw new PackerException($"the game-logic module {path} is no .NET assembly (give the built .dll, not an enciphered .bytes file)");
    }

    private static string FindImage(string image, string modulesFolder) =>
        new[] { modulesFolder, RuntimeEnvironment.GetRuntimeDirectory() }
            .Select(folder => Path.Combine(folder, image)).FirstOrDefault(File.Exists)
        ?? throw new PackerException($"the module {image} is neither in the modules folder {modulesFolder} nor in the .NET runtime folder");
}
