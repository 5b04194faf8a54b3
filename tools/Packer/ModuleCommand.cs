namespace Korvane.Packer;

/// <summary>module --dll FILE --modules DIR --out DIR</summary>
internal sealed class ModuleCommand : IPackerCommand
{
    public string Name => "module";

    public string Summary => "encipher a built game-logic module into the source of HotUpdateResources";

    public string Usage => $$"""
        Usage: module --dll FILE --modules DIR --out DIR
        Enciphers a built game-logic module with the game-logic key the client is built with, and copies
        the metadata images of the shell's modules beside it, into the source folder of the content package
        HotUpdateResources:
          DIR/Dlls/{{ShellModules.GameLogicModule}}.bytes       the module (whatever its own file name: the client loads this one)
          DIR/Dlls/AotDlls/IMAGE.bytes   {{string.Join(", ", ShellModules.MetadataImages)}}
        Other files in DIR are kept. Pack DIR as Android/HotUpdateResources afterwards.
          --dll FILE      the built module, a .NET assembly that references the shell's modules
          --modules DIR   the client's build output folder, such as src/Client/bin/Release/net10.0; the
                          images are taken from there, or else from the .NET runtime
          --out DIR       the source folder of HotUpdateResources

        """;

    public int Run(IReadOnlyList<string> args)
    {
        var options = new PackerArguments(args, "--dll", "--modules", "--out");
        string dll = options.Required("--dll");
        string modules = options.Required("--modules");
        string output = Path.GetFullPath(options.Required("--out"));
        GameLogicFiles.Write(output, dll, modules);
        Console.WriteLine($"Wrote {GameLogicFiles.ModuleFile(output)} and {ShellModules.MetadataImages.Count} metadata images.");
        return 0;
    }
}
