using Korvane.Content;
using Korvane.Packer;

IPackerCommand[] commands =
[
    new KeygenCommand(),
    new ModuleCommand(),
    new PackageCommand(),
    new PackagesCommand(),
    new ConfigCommand(),
    new ArchiveCommand(),
    new SampleCommand(),
];

if (args is [] or ["--help" or "-h" or "help"])
{
    TextWriter writer = args.Length == 0 ? Console.Error : Console.Out;
    writer.WriteLine("Usage: Korvane.Packer <command> [options]    (dotnet run --project tools/Packer -- <command> [options])");
    foreach (IPackerCommand c in commands)
        writer.WriteLine($"  {c.Name,-10} {c.Summary}");
    writer.WriteLine("Each command prints its options with --help.");
    return args.Length == 0 ? PackerException.BadUsage : 0;
}

if (commands.FirstOrDefault(c => c.Name == args[0]) is not { } command)
{
    Console.Error.WriteLine($"Unknown command '{args[0]}'. The commands are {string.Join(", ", commands.Select(c => c.Name))}; --help lists them.");
    return PackerException.BadUsage;
}

if (args.Skip(1).Any(a => a is "--help" or "-h"))
{
    Console.Out.Write(command.Usage);
    return 0;
}

try
{
    return command.Run(args[1..]);
}
catch (PackerException ex)
{
    Console.Error.WriteLine($"{command.Name}: {ex.Message}");
    if (ex.ExitCode == PackerException.BadUsage)
        Console.Error.WriteLine($"Run {command.Name} --help for its options.");
    return ex.ExitCode;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ContentPackageException or ArgumentException)
{
    // The messages of these name the file or folder.
    Console.Error.WriteLine($"{command.Name}: {ex.Message}");
    return PackerException.Failed;
}
